using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The rules popup, the same at the main menu and at the table.</summary>
public static class RulesPopup
{
    public const string Icon = "Images/Icons/Rules";

    /// <summary>
    /// Builds the hidden popup under root; close hides it (and the dimming, as the scene decides).
    /// A scene with controls in its top corners passes a shorter height and a lower centre so that
    /// the close control stays clear of them.
    /// </summary>
    public static GameObject Build(GameObject root, SoundManager sound, Action<GameObject> close, float height = 1000, float y = 0)
    {
        var popup = Popup(root, "RulesPopup", 1680, height);
        popup.rect.Place(0.5f, 0.5f, 0, y, 1680, height);
        var s = new RulesPopupScript { soundManager = sound };
        Picture(At(popup, "Icon", 0, 1, 90, -85, 90, 90), Icon, Accent, preserveAspect: true);
        s.Title = StyledText(At(popup, "Title", 0.5f, 1, -100, -85, 800, 100), "Text", 58, Accent, bold: true);
        // From under the title to the popup's foot, a paragraph to each rule with its bullet beside it.
        var body = At(popup, "Body", 0.5f, 1, 0, -152 - (height - 187) / 2, 1520, height - 187);
        s.paragraphs = new Label[RulesPopupScript.ParagraphKeys.Length];
        var bullets = new Label?[s.paragraphs.Length];
        for (int i = 0; i < s.paragraphs.Length; i++)
        {
            s.paragraphs[i] = StackedText(body, $"Rule{i + 1}");
            s.paragraphs[i].lineSpacing = 1.1f;
            bullets[i] = StackedText(body, $"Bullet{i + 1}");
            bullets[i]!.text = "•";
        }
        // Every rule at the full size: a language whose rules take more room turns a page instead of shrinking them.
        s.body = body.AddComponent(new ParagraphStack { paragraphs = s.paragraphs, bullets = bullets, indent = 40, gap = 10, maxSize = 33, minSize = 33, paged = true, footer = 80 });
        var turn = At(popup, "RulePages", 0.5f, 0, 0, 60, 420, 70);
        (_, s.prevPageBtn) = ArrowButton(turn, "PrevBtn", 0.5f, 0.5f, -140, 0, 110, 64, Accent, Cream, () => s.RulesPageClickEvt(-1), next: false);
        (_, s.nextPageBtn) = ArrowButton(turn, "NextBtn", 0.5f, 0.5f, 140, 0, 110, 64, Accent, Cream, () => s.RulesPageClickEvt(1), next: true);
        s.pageTxt = Text(At(turn, "Page", 0.5f, 0.5f, 0, 0, 140, 56), "", 32, Ink, font: Fonts.English);
        s.pageControls = turn;
        turn.SetActive(false);
        // Between the title and the close control: the other page's name, as long as it is in any language.
        (_, _, s.PageBtnTxt) = TextButton(popup, "PageBtn", 1, 1, -340, -85, 400, 84, Accent, Cream, s.PageClickEvt, 32);
        KeysPage(popup, s, height);
        var (_, closeBtn, _) = IconButton(popup, "CloseBtn", 1, 1, -80, -80, 96, "Images/Icons/Back", () => close(popup), Accent, tip: "options_close");
        BackControl(popup, closeBtn);   // the back key closes it, as it closes every other popup
        DefaultControl(popup, closeBtn);
        popup.AddComponent(s);
        return popup;
    }

    /// <summary>A label the body's stack places: on an object of its own, in the language's font.</summary>
    private static Label StackedText(GameObject body, string name)
    {
        var go = At(body, name, 0, 1, 0, 0, 40, 40);
        var l = Text(go, "", 33, Ink, TextAlignment.TopLeft, autoSize: false);
        go.AddComponent(new TextStyle { text = l });
        return l;
    }

    /// <summary>The keys, one a row: the key as printed on a keyboard, then what it does.</summary>
    private static void KeysPage(GameObject popup, RulesPopupScript s, float height)
    {
        // Under the title, down to the popup's foot.
        float pageH = height - 200;
        var page = At(popup, "Keys", 0.5f, 1, 0, -160 - pageH / 2, 1520, pageH);
        int rows = RulesPopupScript.KeyRows.Length;
        float step = Math.Min(100, pageH / rows);
        var texts = new Label[rows];
        var keys = new SizeGroup();
        var says = new SizeGroup();
        for (int i = 0; i < rows; i++)
        {
            float y = -step / 2 - i * step;
            var cap = At(page, $"Key{i + 1}", 0, 1, 220, y, 420, step - 10);
            Fill(cap, Accent.WithAlpha(0.12f), 16);
            var (printed, picture, _) = RulesPopupScript.KeyRows[i];
            var textGo = Stretch(cap, "Text", 8);
            if (picture != null)
            {
                // The keys' text on the left half, their picture on the right.
                textGo.rect.Stretch(8, 8, 210, 8);
                Picture(At(cap, "Picture", 1, 0.5f, -110, 0, 150, step - 34), picture, Accent, preserveAspect: true);
            }
            var capText = Text(textGo, printed, 36, Accent, bold: true, font: Fonts.English);
            capText.enableWordWrapping = false;
            keys.Add(capText);
            // A long text takes a second line rather than shrinking every row to its size.
            texts[i] = StyledText(At(page, $"Does{i + 1}", 0, 1, 480 + 520, y, 1040, step - 10), "Text", 32, Ink, TextAlignment.Left);
            says.Add(texts[i]);
        }
        s.keysPage = page;
        s.keyTexts = texts;
        page.SetActive(false);
    }
}
