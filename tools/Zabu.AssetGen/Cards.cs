/*
 * Draws the playing-card pictures and writes them as PNG files into a Cards folder: 32 faces, the
 * back, four suit logos and two team tokens. Generate is the entry point; it hands Gfx.Save a size
 * and a drawing callback for each picture, and the callback paints in layers, so later calls cover
 * earlier ones. Face starts from Blank and then adds a large ace pip, a Court picture or a Layout
 * of pips. Suits are numbered 0 to 3 and positions 1 to 8. Rank letters use Fonts.LatinBold, so
 * Fonts.Open must run first for the shipped font to appear.
 */
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>Card faces 1..32, the back, the four suit logos and the two team tokens.</summary>
internal static class Cards
{
    public const int W = 240, H = 336;
    private const float Corner = 16;

    /// <summary>
    /// Indexed by position minus one. The order matters beyond the label: Face derives the pip
    /// count from the position, and DrawCrown tells king, queen and jack apart as 2, 3 and 4.
    /// </summary>
    private static readonly string[] Ranks = ["A", "K", "Q", "J", "10", "9", "8", "7"];
    public static readonly SKColor Cream = Gfx.Hex(0xFCF8EE);
    public static readonly SKColor TeamRed = Gfx.Hex(0xC8372D);
    public static readonly SKColor TeamBlue = Gfx.Hex(0x2F6FD0);
    private static readonly SKColor Gold = Gfx.Hex(0xE0B13A);
    private static readonly SKColor Navy = Gfx.Hex(0x1F3B73);

    public static void Generate(string imagesDir)
    {
        var dir = Path.Combine(imagesDir, "Cards");
        for (var v = 1; v <= 32; v++)
        {
            // Card numbers run suit by suit, eight to a suit. For v = 9 the integer division gives
            // suit 1 and position 9 - 8 = 1, an ace; v = 32 gives suit 3 and position 8, a seven.
            var suit = (v - 1) / 8;
            var pos = v - 8 * suit;
            Gfx.Save(Path.Combine(dir, $"{v}.png"), W, H, c => Face(c, suit, pos));
        }
        Gfx.Save(Path.Combine(dir, "Back.png"), W, H, Back);
        for (var s = 0; s < 4; s++)
        {
            var suit = s;
            Gfx.Save(Path.Combine(dir, $"Suit{s}.png"), 160, 160, c => SuitLogo(c, suit, 160));
        }
        Gfx.Save(Path.Combine(dir, "RedToken.png"), 96, 96, c => Token(c, TeamRed, 96));
        Gfx.Save(Path.Combine(dir, "BlueToken.png"), 96, 96, c => Token(c, TeamBlue, 96));
    }

    /// <summary>A blank card shape at the origin, used by the faces, the back and the logo's card fan.</summary>
    public static void Blank(SKCanvas c, float w, float h, float radius)
    {
        // The 2-wide edge is centred on this rectangle and so reaches 1 unit outside it. The 1.5
        // inset keeps the whole line, with its soft border, inside the w by h area.
        var r = new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f);
        using var fill = Gfx.Vertical(r, Gfx.Hex(0xFFFDF7), Gfx.Hex(0xF5EFDF));
        c.DrawRoundRect(r, radius, radius, fill);
        using var edge = Gfx.Stroke(Gfx.Hex(0xB8AE96), 2);
        c.DrawRoundRect(r, radius, radius, edge);
    }

    private static void Face(SKCanvas c, int suit, int pos)
    {
        Blank(c, W, H, Corner);
        var colour = Pips.Colour(suit);
        using var ink = Gfx.Fill(colour);

        // The corner index, then the same again turned half a circle for the opposite corner.
        for (var turn = 0; turn < 2; turn++)
        {
            c.Save();
            // Turning about the card's centre sends (x, y) to (W - x, H - y), so the small pip at
            // (27, 70) also appears upside down at (213, 266).
            if (turn == 1)
                c.RotateDegrees(180, W / 2f, H / 2f);
            // TextIn only ever shrinks, so a wide label such as "10" is scaled down to the 38-unit
            // box while narrower ones may keep more of the size.
            using var rank = Gfx.TextIn(Fonts.LatinBold, Ranks[pos - 1], new SKRect(8, 12, 46, 50), 44);
            c.DrawPath(rank, ink);
            using var small = Pips.At(suit, 27, 70, 24);
            c.DrawPath(small, ink);
            c.Restore();
        }

        // Position 1 is the ace, 2 to 4 are the court cards, and the remaining 5 to 8 are number
        // cards.
        if (pos == 1)
        {
            using var big = Pips.At(suit, W / 2f, H / 2f, 118);
            using var halo = Gfx.Fill(Gfx.Alpha(colour, 0.08f));
            c.DrawCircle(W / 2f, H / 2f, 78, halo);
            c.DrawPath(big, ink);
        }
        else if (pos <= 4)
            Court(c, suit, pos);
        else
        {
            var count = 15 - pos; // position 5 is the ten, 8 the seven
            foreach (var (x, y) in Layout(count))
            {
                // Columns 0, 1, 2 land on x = 72, 120, 168 and rows 0 to 1 on y = 72 to 264, so
                // column 1 with row 0.5 is the exact centre of the 240 by 336 card.
                var px = 72 + x * 48;
                var py = 72 + y * 192;
                // Pips below the middle are drawn flipped; the strict comparison leaves a pip on
                // the middle row upright.
                using var pip = Pips.At(suit, px, py, 44, flipped: y > 0.5f);
                c.DrawPath(pip, ink);
            }
        }
    }

    /// <summary>Pip spots for the number cards as (column 0..2, row 0..1), the familiar arrangements.</summary>
    private static IEnumerable<(float X, float Y)> Layout(int count)
    {
        // The outer columns take four rows for nine and ten (8 pips) and three rows for seven and
        // eight (6 pips). The switch below adds the one or two centre pips that bring the total to
        // count.
        var sides = count >= 9 ? new[] { 0f, 1 / 3f, 2 / 3f, 1f } : [0f, 0.5f, 1f];
        foreach (var y in sides)
        {
            yield return (0, y);
            yield return (2, y);
        }
        switch (count)
        {
            case 7: yield return (1, 0.25f); break;
            // Centre pips sit halfway between side rows: 0.25 lies between 0 and 0.5 here, as 1/6
            // lies between 0 and 1/3 for the ten.
            case 8: yield return (1, 0.25f); yield return (1, 0.75f); break;
            case 9: yield return (1, 0.5f); break;
            case 10: yield return (1, 1 / 6f); yield return (1, 5 / 6f); break;
        }
    }

    private static void Court(SKCanvas c, int suit, int pos)
    {
        var colour = Pips.Colour(suit);
        // The panel spans x 50 to 190 and y 52 to 284. Crown, letter and pip are stacked inside it
        // with fixed heights, so a change to one has to leave room for the others.
        var frame = new SKRect(50, 52, W - 50, H - 52);
        using (var tint = Gfx.Vertical(frame, Gfx.Mix(Cream, colour, 0.06f), Gfx.Mix(Cream, colour, 0.14f)))
            c.DrawRoundRect(frame, 12, 12, tint);
        using (var line = Gfx.Stroke(colour, 2.5f))
            c.DrawRoundRect(frame, 12, 12, line);
        using (var thin = Gfx.Stroke(Gfx.Alpha(colour, 0.35f), 1.2f))
            c.DrawRoundRect(SKRect.Inflate(frame, -6, -6), 8, 8, thin);

        DrawCrown(c, W / 2f, 118, 92, pos);

        var letter = Ranks[pos - 1];
        using var mono = Gfx.TextIn(Fonts.LatinBold, letter, new SKRect(70, 138, W - 70, 232), 120);
        // The same letter path is painted twice, first as a faint shadow moved 3 units right and
        // down, then in full colour on top. Save and Restore keep the shift from reaching the
        // second pass.
        using (var shade = Gfx.Fill(Gfx.Alpha(Gfx.Dark(colour, 0.5f), 0.25f)))
        {
            c.Save();
            c.Translate(3, 3);
            c.DrawPath(mono, shade);
            c.Restore();
        }
        using (var ink = Gfx.Fill(colour))
            c.DrawPath(mono, ink);

        using var pip = Pips.At(suit, W / 2f, 258, 30);
        using var pipInk = Gfx.Fill(colour);
        c.DrawPath(pip, pipInk);
    }

    /// <summary>A gold crown sitting on y = baseY: five points for the king, three with pearls for the queen, a low band for the jack.</summary>
    public static void DrawCrown(SKCanvas c, float cx, float baseY, float width, int pos)
    {
        var half = width / 2;
        // With the width of 92 that Court passes, the jack's crown is about 31 high and the other
        // two about 51.
        var height = pos == 4 ? width * 0.34f : width * 0.55f;
        var top = baseY - height;
        var p = new SKPath();
        p.MoveTo(cx - half, baseY);
        var points = pos == 2 ? 5 : 3;
        var dip = pos == 4 ? height * 0.45f : height * 0.55f;
        p.LineTo(cx - half, top + height * 0.1f);
        for (var i = 0; i < points; i++)
        {
            // Points are spread evenly from edge to edge. With width 92, five points and cx = 120
            // they fall at 74, 97, 120, 143 and 166; each valley is halfway between two
            // neighbours.
            var x0 = cx - half + width * i / (points - 1);
            if (i > 0)
            {
                var xm = cx - half + width * (i - 0.5f) / (points - 1);
                p.LineTo(xm, top + dip);
            }
            // Integer division picks the middle point (2 of 0 to 4, or 1 of 0 to 2), which reaches
            // the full height; the others stop a tenth lower.
            var peak = i == points / 2 ? top : top + height * 0.1f;
            p.LineTo(x0, peak);
        }
        p.LineTo(cx + half, baseY);
        p.Close();

        var box = new SKRect(cx - half, top, cx + half, baseY);
        using (var fill = Gfx.Vertical(box, Gfx.Hex(0xF6D46A), Gfx.Hex(0xC8921E)))
            c.DrawPath(p, fill);
        using (var edge = Gfx.Stroke(Gfx.Hex(0x8A5E12), 2.2f))
            c.DrawPath(p, edge);

        // Band across the base, and jewels on the points.
        var band = new SKRect(cx - half, baseY - height * 0.22f, cx + half, baseY);
        using (var bandFill = Gfx.Fill(Gfx.Hex(0xB07A16)))
            c.DrawRect(band, bandFill);
        using var jewel = Gfx.Fill(pos == 3 ? Gfx.Hex(0xFFFFFF) : Gfx.Hex(0xC62828));
        using var jewelEdge = Gfx.Stroke(Gfx.Hex(0x8A5E12), 1.2f);
        // Repeats the point formulas of the outline loop, so both have to change together or the
        // jewels drift off the tips.
        for (var i = 0; i < points; i++)
        {
            var x0 = cx - half + width * i / (points - 1);
            var peak = i == points / 2 ? top : top + height * 0.1f;
            var r = pos == 3 ? width * 0.055f : width * 0.04f;
            c.DrawCircle(x0, peak, r, jewel);
            c.DrawCircle(x0, peak, r, jewelEdge);
        }
        using var gem = Gfx.Fill(Gfx.Hex(0x2F6FD0));
        c.DrawCircle(cx, band.MidY, height * 0.08f, gem);
    }

    private static void Back(SKCanvas c)
    {
        Blank(c, W, H, Corner);
        var inner = new SKRect(12, 12, W - 12, H - 12);
        using (var fill = Gfx.Vertical(inner, Gfx.Light(Navy, 0.12f), Gfx.Dark(Navy, 0.2f)))
            c.DrawRoundRect(inner, 10, 10, fill);

        // Diagonal lattice clipped to the inner panel.
        c.Save();
        // The clip stays in force until Restore, which must come before the rim and medallion are
        // drawn.
        using (var clip = Gfx.RoundRect(inner, 10))
            c.ClipPath(clip, antialias: true);
        using (var lattice = Gfx.Stroke(Gfx.Alpha(Gfx.Light(Navy, 0.45f), 0.45f), 2))
        {
            // Each pass draws two crossing 45-degree lines that are H wide. Starting at -H lets
            // lines enter from the left, without which the lower and upper left corners would stay
            // bare.
            for (var k = -H; k < W + H; k += 24)
            {
                c.DrawLine(k, 0, k + H, H, lattice);
                c.DrawLine(k, H, k + H, 0, lattice);
            }
        }
        c.Restore();

        using (var rim = Gfx.Stroke(Gold, 3))
            c.DrawRoundRect(SKRect.Inflate(inner, -8, -8), 8, 8, rim);

        // Medallion with the four suits.
        var cx = W / 2f;
        var cy = H / 2f;
        using (var disc = Gfx.Radial(new SKPoint(cx, cy - 14), 62, [Gfx.Hex(0xFFFBEF), Gfx.Hex(0xEFE4C8)]))
            c.DrawCircle(cx, cy, 56, disc);
        using (var ring = Gfx.Stroke(Gold, 5))
            c.DrawCircle(cx, cy, 56, ring);
        (float dx, float dy)[] spots = [(0, -24), (24, 0), (0, 24), (-24, 0)];
        // Suits 0 to 3 go to the top, right, bottom and left of the medallion.
        for (var s = 0; s < 4; s++)
        {
            using var pip = Pips.At(s, cx + spots[s].dx, cy + spots[s].dy, 26);
            using var ink = Gfx.Fill(Pips.Colour(s));
            c.DrawPath(pip, ink);
        }
    }

    private static void SuitLogo(SKCanvas c, int suit, int size)
    {
        var colour = Pips.Colour(suit);
        var mid = size / 2f;
        using var pip = Pips.At(suit, mid, mid, size * 0.84f);
        // A thin cream outline so the black suits read on the dark table too.
        using (var outline = Gfx.Stroke(Cream, size * 0.05f))
            c.DrawPath(pip, outline);
        // The fill goes on after the outline and covers its inner half: at size 160 the stroke is
        // 8 wide and 4 remain visible. The gradient follows the pip's own bounds, so it spans the
        // symbol and not the whole picture.
        var b = pip.Bounds;
        using (var fill = Gfx.Vertical(b, Gfx.Light(colour, 0.22f), Gfx.Dark(colour, 0.12f)))
            c.DrawPath(pip, fill);
    }

    private static void Token(SKCanvas c, SKColor team, int size)
    {
        var m = size / 2f;
        // The margin of 3 leaves room for the outer half of the rim and for the shadow. At size 96
        // the radius is 45.
        var r = size / 2f - 3;
        using (var shadow = Gfx.Shadow(2, Gfx.Alpha(SKColors.Black, 0.35f)))
            c.DrawCircle(m, m + 1.5f, r - 1, shadow);
        // Moving the gradient's centre up and to the left of the disc makes the token look lit
        // from that side.
        using (var body = Gfx.Radial(new SKPoint(m - r * 0.3f, m - r * 0.35f), r * 1.5f, [Gfx.Light(team, 0.35f), team, Gfx.Dark(team, 0.3f)], [0, 0.55f, 1]))
            c.DrawCircle(m, m, r, body);
        using (var rim = Gfx.Stroke(Gfx.Dark(team, 0.4f), 2.5f))
            c.DrawCircle(m, m, r, rim);
        using (var ring = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.7f), 2.5f))
            c.DrawCircle(m, m, r * 0.72f, ring);
        using var star = Star(m, m, r * 0.48f, r * 0.2f, 5);
        using (var starFill = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.92f)))
            c.DrawPath(star, starFill);
    }

    /// <summary>
    /// Builds a closed star from points * 2 corners that alternate between the outer and inner
    /// radius. The first corner points straight up, as y grows downwards, and each step turns by
    /// 180 / points degrees, 36 for five points. The caller disposes the path.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
