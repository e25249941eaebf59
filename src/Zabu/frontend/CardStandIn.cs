using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Frontend;

/// <summary>
/// A card face the game draws itself when its picture is missing or damaged: a plain cream card
/// with the rank and the suit in its corners and, large in the middle, the rank, the suit's sign
/// and its name in the player's language, so play goes on with every card known at a glance.
/// </summary>
public static class CardStandIn
{
    /// <summary>The size of the faces as shipped, so the stand-in sits in their places unscaled.</summary>
    public const int Width = 240, Height = 336;

    private const string Folder = "Images/Cards/";
    private static readonly string[] Ranks = ["A", "K", "Q", "J", "10", "9", "8", "7"];
    private static readonly string[] EnglishSuits = ["hearts", "spades", "diamonds", "clubs"];
    public static readonly SKColor Red = new(0xC6, 0x28, 0x28), Black = new(0x1E, 0x1F, 0x26), Cream = new(0xFB, 0xF6, 0xE9);

    /// <summary>Has the game's resources draw a stand-in for every card face they cannot load.</summary>
    public static void Install(GameContext game) => game.host.Resources.standIns = path => For(path, game);

    /// <summary>The card a picture's path shows (1..32), or 0 for any other picture.</summary>
    public static int CardOf(string path) =>
        path.StartsWith(Folder, StringComparison.Ordinal) && int.TryParse(path.AsSpan(Folder.Length), System.Globalization.NumberStyles.None, null, out int v)
        && TableRules.IsCard(v) && path.Length - Folder.Length == (v < 10 ? 1 : 2) ? v : 0;

    /// <summary>The rank as the card's corner shows it: A, K, Q, J, 10, 9, 8 or 7.</summary>
    public static string RankOf(int card) => Ranks[TableRules.InSuitPosition(card) - 1];

    // Asked on the thread that loads the picture (the game's): the words and faces are taken now, the drawing may come later on any thread.
    private static Func<Texture2D>? For(string path, GameContext game)
    {
        int card = CardOf(path);
        if (card == 0) return null;
        int suit = TableRules.SuitOf(card);
        var language = Languages.Find(game.host.Settings.GetString(PlayerPrefs.Key(StoredKeys.Language)));
        var word = game.Strings.Find("suit_" + suit) ?? EnglishSuits[suit];
        var latin = game.host.Resources.LoadFont(Fonts.EnglishPath);
        var wordFace = (language ?? Languages.English).Font(game.host.Resources).bold;
        return () => Draw(card, word, latin.bold, wordFace, "stand-in:" + path);
    }

    /// <summary>The stand-in for a card, its suit named by <paramref name="suitName"/>.</summary>
    public static Texture2D Draw(int card, string suitName, SKTypeface rankFace, SKTypeface wordFace, string name)
    {
        int suit = TableRules.SuitOf(card);
        var rank = RankOf(card);
        var ink = suit % 2 == 0 ? Red : Black;
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            var edge = new SKRect(3, 3, Width - 3, Height - 3);
            using (var face = new SKPaint { IsAntialias = true, Color = Cream }) c.DrawRoundRect(edge, 18, 18, face);
            using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x8A, 0x82, 0x72) }) c.DrawRoundRect(edge, 18, 18, line);
            using var paint = new SKPaint { IsAntialias = true, Color = ink };
            // The corners, the lower one upside down as on a real card.
            for (int corner = 0; corner < 2; corner++)
            {
                c.Save();
                if (corner == 1) c.RotateDegrees(180, Width / 2f, Height / 2f);
                Centred(c, rank, rankFace, 44, 36, 56, Width, paint);
                using (var pip = SuitShapes.At(suit, 36, 82, 34)) c.DrawPath(pip, paint);
                c.Restore();
            }
            Centred(c, rank, rankFace, 96, Width / 2f, 168, Width, paint);
            using (var pip = SuitShapes.At(suit, Width / 2f, 212, 62)) c.DrawPath(pip, paint);
            Centred(c, suitName, wordFace, 32, Width / 2f, 282, Width - 112, paint);
        }
        return Texture2D.FromBitmap(bitmap, name);
    }

    /// <summary>Shaped text centred on x at the baseline, made smaller until it fits the width.</summary>
    private static void Centred(SKCanvas c, string text, SKTypeface face, float size, float x, float baseline, float maxWidth, SKPaint paint)
    {
        using var shaper = new SKShaper(face);
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var width = shaper.Shape(text, font).Width;
        if (width > maxWidth && width > 0)
        {
            font.Size = size * maxWidth / width;
            width = shaper.Shape(text, font).Width;
        }
        c.DrawShapedText(shaper, text, x - width / 2, baseline, font, paint);
    }
}
