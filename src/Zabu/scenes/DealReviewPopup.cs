using System.Numerics;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The deal review: the trick's four cards in a cross on the left, what they cost on the right, the steps below.</summary>
public static class DealReviewPopup
{
    private const float W = 1760, H = 880, CardW = 140, CardH = 196;
    private static readonly Vector2 Cross = new(-470, 10);
    /// <summary>Cards by seat index (bottom, right, top, left), from the cross's centre.</summary>
    private static readonly Vector2[] Places = { new(0, -200), new(270, 0), new(0, 200), new(-270, 0) };

    public static DealReviewScript Build(GameObject root, GameObject popupBg)
    {
        var popup = Popup(root, "DealReviewPopup", W, H);
        // Low enough to leave a table's top-right controls clear.
        popup.rect.Place(0.5f, 0.5f, 0, -62, W, H);
        var s = new DealReviewScript { popup = popup, popupBg = popupBg };
        s.titleTxt = StyledText(At(popup, "Title", 0.5f, 1, Cross.X, -60, 760, 70), "Text", 48, Accent, bold: true);
        var trumps = At(popup, "Trumps", 0.5f, 1, 400, -60, 640, 56);
        s.trumpLogo = Picture(At(trumps, "Logo", 0, 0.5f, 30, 0, 52, 52), "Images/Cards/Suit0", preserveAspect: true);
        s.trumpsTxt = StyledText(At(trumps, "Caption", 0.5f, 0.5f, 40, 0, 540, 52), "Text", 32, Ink);

        var cross = At(popup, "Trick", 0.5f, 0.5f, Cross.X, Cross.Y, 10, 10);
        for (int i = 0; i < 4; i++)
        {
            var p = Places[i];
            // Behind the card: red for a card that cost its side, gold inside it for the trick's winner.
            var costly = At(cross, $"Costly{i + 1}", 0.5f, 0.5f, p.X, p.Y, CardW + 36, CardH + 36);
            Fill(costly, Red, 20);
            var frame = At(cross, $"Winner{i + 1}", 0.5f, 0.5f, p.X, p.Y, CardW + 20, CardH + 20);
            Fill(frame, Gold, 14);
            s.costlyFrames[i] = costly;
            s.winnerFrames[i] = frame;
            s.cards[i] = Picture(At(cross, $"Card{i + 1}", 0.5f, 0.5f, p.X, p.Y, CardW, CardH), "Images/Cards/Back");
            // Clear of the red frame a costly card wears.
            var name = StyledText(At(cross, $"Name{i + 1}", 0.5f, 0.5f, p.X, p.Y - CardH / 2 - 38, 250, 40), "Text", 28, Ink, bold: true);
            name.enableWordWrapping = false;
            s.seatNames[i] = name;
            // The best card at the card's lower right, smaller, its tag a badge across its foot:
            // the card's face stays readable and a long word is not lost on the picture.
            // High enough that the badge stays above the seat's name under the card.
            var best = At(cross, $"Best{i + 1}", 0.5f, 0.5f, p.X + CardW / 2 + 45, p.Y + 12, 96, 170);
            Fill(At(best, "Ring", 0.5f, 0, 0, 70, 104, 143), Accent, 10);
            s.bestCards[i] = Picture(At(best, "Card", 0.5f, 0, 0, 70, 92, 129), "Images/Cards/Back");
            var badge = At(best, "Badge", 0.5f, 0, 0, 14, 150, 42);
            Fill(badge, Accent, 21);
            var tag = StyledText(At(badge, "Tag", 0.5f, 0.5f, 0, 0, 136, 40), "Text", 26, Cream, bold: true);
            tag.enableWordWrapping = false;
            s.bestTags[i] = tag;
            s.bests[i] = best;
            costly.SetActive(false);
            frame.SetActive(false);
            best.SetActive(false);
        }

        var steps = At(popup, "Steps", 0.5f, 0, Cross.X, 60, 560, 90);
        (_, s.prevBtn) = ArrowButton(steps, "PrevBtn", 0, 0.5f, 55, 0, 110, 90, Accent, Cream, () => s.Step(-1), next: false);
        (_, s.nextBtn) = ArrowButton(steps, "NextBtn", 1, 0.5f, -55, 0, 110, 90, Accent, Cream, () => s.Step(1), next: true);
        s.trickTxt = StyledText(At(steps, "Trick", 0.5f, 0.5f, 0, 0, 300, 60), "Text", 34, Ink, bold: true);

        var column = At(popup, "Lines", 0.5f, 0.5f, 420, -10, 820, 700);
        Fill(column, Ink.WithAlpha(0.05f), 24);
        s.takenTxt = StyledText(At(column, "Taken", 0.5f, 1, 0, -50, 760, 56), "Text", 34, Accent, TextAlignment.Left, bold: true);
        var lines = At(column, "Text", 0.5f, 1, 0, -90 - 222, 770, 444);
        s.linesTxt = StyledText(lines, "Text", 32, Ink, TextAlignment.TopLeft);
        s.summaryTxt = StyledText(At(column, "Summary", 0.5f, 0, 0, 85, 760, 130), "Text", 32, Ink, TextAlignment.Left, bold: true);
        Fill(At(column, "Rule", 0.5f, 0, 0, 160, 760, 3), Ink.WithAlpha(0.2f));

        // The page with every hand seen, and back: under the column of lines.
        (_, s.viewBtn, s.viewTxt) = TextButton(popup, "ViewBtn", 0.5f, 0, 420, 42, 700, 64, Gold, Ink, s.ToggleView, 28);

        var (_, close, _) = IconButton(popup, "CloseBtn", 1, 1, -70, -70, 90, "Images/Icons/Back", s.Close, Accent, "options_close");
        BackControl(popup, close);
        popup.AddComponent(s);
        return s;
    }
}
