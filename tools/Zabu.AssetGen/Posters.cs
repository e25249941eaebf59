/*
 * Paints the victory and defeat posters and the menu logos, and saves each as a PNG in the folder
 * its screen uses. Generate passes Gfx.Save a size and a drawing callback, and the callbacks lead
 * to Victory, Defeat or Logo. Those paint from back to front, so the order of their calls decides
 * what covers what. Both posters share the Panel and Band rectangles, and the smaller helpers
 * place their art to suit them. Scattered details come from Rng with fixed seeds, so a rerun
 * repeats them. The typefaces come from Fonts, which Program opens before it calls Generate.
 */
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>The end-of-game victory and defeat posters and the main-menu logos, each with its word in its own script.</summary>
internal static class Posters
{
    /// <summary>
    /// Much of the poster art uses literal coordinates that assume this size, such as 450 for the
    /// middle, so changing a constant alone leaves that art off centre.
    /// </summary>
    public const int PosterW = 900, PosterH = 520;
    public const int LogoW = 1000, LogoH = 360;

    // Sinhala uses ZWJ between the virama and ra so the ra is written as the rakaransaya.
    private const string SinhalaVictory = "\u0DA2\u0DBA\u0D9C\u0DCA\u200D\u0DBB\u0DC4\u0DAB\u0DBA";
    private const string SinhalaDefeat = "\u0DB4\u0DBB\u0DCF\u0DA2\u0DBA";
    private const string TamilVictory = "\u0BB5\u0BC6\u0BB1\u0BCD\u0BB1\u0BBF";
    private const string TamilDefeat = "\u0BA4\u0BCB\u0BB2\u0BCD\u0BB5\u0BBF";

    // The game's name as a Sinhala and a Tamil reader would write it: Sinhala sa + ba + u; Tamil ja (the usual letter for a foreign z) + ba + u.
    public const string SinhalaName = "\u0DC3\u0DB6\u0DD4";
    public const string TamilName = "\u0B9C\u0BAA\u0BC1";

    /// <summary>
    /// Spans x 14 to 886 and y 12 to 504. The wider margin at the bottom leaves room for the
    /// shadow, which PanelBase drops 5 pixels.
    /// </summary>
    private static readonly SKRect Panel = new(14, 12, PosterW - 14, PosterH - 16);
    /// <summary>
    /// The front strip of the ribbon, centred on x 450. Ribbon hangs its tails from it and Confetti
    /// derives its no-go area from it, so moving it moves both.
    /// </summary>
    private static readonly SKRect Band = new(150, 300, 750, 410);

    public static void Generate(string imagesDir)
    {
        var scene = Path.Combine(imagesDir, "GameSceneImgs");
        Gfx.Save(Path.Combine(scene, "VictoryPosterEn.png"), PosterW, PosterH, c => Victory(c, Fonts.LatinBold, "VICTORY"));
        Gfx.Save(Path.Combine(scene, "VictoryPosterSn.png"), PosterW, PosterH, c => Victory(c, Fonts.SinhalaBold, SinhalaVictory));
        Gfx.Save(Path.Combine(scene, "VictoryPosterTm.png"), PosterW, PosterH, c => Victory(c, Fonts.TamilBold, TamilVictory));
        Gfx.Save(Path.Combine(scene, "LostEn.png"), PosterW, PosterH, c => Defeat(c, Fonts.LatinBold, "DEFEAT"));
        Gfx.Save(Path.Combine(scene, "LostSn.png"), PosterW, PosterH, c => Defeat(c, Fonts.SinhalaBold, SinhalaDefeat));
        Gfx.Save(Path.Combine(scene, "LostTm.png"), PosterW, PosterH, c => Defeat(c, Fonts.TamilBold, TamilDefeat));

        var menu = Path.Combine(imagesDir, "MainMenu");
        // A null face and word choose the Latin-only layout in Logo.
        Gfx.Save(Path.Combine(menu, "LogoEn.png"), LogoW, LogoH, c => Logo(c, null, null));
        Gfx.Save(Path.Combine(menu, "LogoSn.png"), LogoW, LogoH, c => Logo(c, Fonts.SinhalaBold, SinhalaName));
        Gfx.Save(Path.Combine(menu, "LogoTm.png"), LogoW, LogoH, c => Logo(c, Fonts.TamilBold, TamilName));
    }

    /// <summary>
    /// Must run before the rest of the scene, since the fill covers the whole panel. The shadow is
    /// 2 pixels narrower on each side and 5 lower, so it shows mainly along the bottom. The caller
    /// keeps ownership of the fill.
    /// </summary>
    private static void PanelBase(SKCanvas c, SKPaint fill)
    {
        using (var shadow = Gfx.Shadow(5, Gfx.Alpha(SKColors.Black, 0.35f)))
            c.DrawRoundRect(new SKRect(Panel.Left + 2, Panel.Top + 5, Panel.Right - 2, Panel.Bottom + 5), 40, 40, shadow);
        c.DrawRoundRect(Panel, 40, 40, fill);
    }

    /// <summary>
    /// Drawn last so that the border lies over the art that was clipped at the panel's edge. The 6
    /// pixel stroke is centred on the outline and reaches 3 pixels outside it, so the clip must be
    /// lifted by then.
    /// </summary>
    private static void PanelEdge(SKCanvas c, SKColor edge, SKColor inner)
    {
        using (var line = Gfx.Stroke(edge, 6))
            c.DrawRoundRect(Panel, 40, 40, line);
        using var thin = Gfx.Stroke(inner, 2);
        c.DrawRoundRect(SKRect.Inflate(Panel, -12, -12), 30, 30, thin);
    }

    private static void Victory(SKCanvas c, SKTypeface face, string word)
    {
        // The farthest corners of the panel are about 531 pixels from this centre, so a radius of
        // 560 brings the darkest gold almost to them without a flat outer ring.
        using var fill = Gfx.Radial(new SKPoint(450, 200), 560,
            [Gfx.Hex(0xFFF3C0), Gfx.Hex(0xF5C64E), Gfx.Hex(0xCB8B1F)], [0, 0.45f, 1]);
        PanelBase(c, fill);

        // The rays run far past the panel, so they and the confetti are clipped to its rounded
        // shape. Restore lifts the clip again before the remaining art is drawn.
        c.Save();
        using (var clip = Gfx.RoundRect(Panel, 40))
            c.ClipPath(clip, antialias: true);
        Rays(c, new SKPoint(450, 190), 22, Gfx.Alpha(SKColors.White, 0.16f));
        Confetti(c, 2024);
        c.Restore();

        // The branches start near y 338, below the band's top at 300, so the ribbon drawn later
        // hides their lower ends. The trophy's foot ends at y 236, clear of the band.
        Laurel(c, 450, 190, 150);
        Trophy(c, 450, 40);
        Ribbon(c, face, word, Gfx.Hex(0xE0483A), Gfx.Hex(0xA8271F), Gfx.Hex(0x741A14), Gfx.Hex(0xFFF8E6));
        PanelEdge(c, Gfx.Hex(0x8C5A12), Gfx.Alpha(Gfx.Hex(0xFFF4CF), 0.85f));
    }

    private static void Defeat(SKCanvas c, SKTypeface face, string word)
    {
        using var fill = Gfx.Vertical(Panel, Gfx.Hex(0x97A5B8), Gfx.Hex(0x4D5B70));
        PanelBase(c, fill);

        c.Save();
        using (var clip = Gfx.RoundRect(Panel, 40))
            c.ClipPath(clip, antialias: true);
        using (var glow = Gfx.Radial(new SKPoint(450, 150), 420, [Gfx.Alpha(SKColors.White, 0.22f), Gfx.Alpha(SKColors.White, 0)]))
            c.DrawRect(Panel, glow);
        // Soft rain falling from the cloud.
        var rng = new Rng(77);
        using (var drop = Gfx.Stroke(Gfx.Alpha(Gfx.Hex(0xDCE6F2), 0.55f), 4))
            for (var i = 0; i < 16; i++)
            {
                // Each drop slants 5 pixels left over 16 down. The lowest ends near y 286, above
                // the ribbon's top at 300. The cloud is painted afterwards and reaches y 178, so
                // it covers the tops of the highest drops and the rain seems to come from behind
                // it.
                var x = rng.Range(330, 570);
                var y = rng.Range(175, 270);
                c.DrawLine(x, y, x - 5, y + 16, drop);
            }
        c.Restore();

        Cloud(c, 450, 130);
        // Two cards lying face down, a gentle reminder of the hand that got away.
        FaceDownCard(c, 170, 200, -18);
        // Mirrors the left card: 170 and 730 both lie 280 from the middle, with opposite tilts.
        // The lowest corners reach about y 279, just clear of the band.
        FaceDownCard(c, 730, 200, 18);
        Ribbon(c, face, word, Gfx.Hex(0x6D7D93), Gfx.Hex(0x4E5C70), Gfx.Hex(0x36414F), Gfx.Hex(0xEEF2F7));
        PanelEdge(c, Gfx.Hex(0x36414F), Gfx.Alpha(Gfx.Hex(0xE3EAF3), 0.6f));
    }

    /// <summary>
    /// Cuts the circle into count equal sectors and paints every second one, so 22 gives 11 wedges
    /// of about 16 degrees. The count should be even: with 5, sectors 4 and 0 would both be painted
    /// and would touch. The length of 1200 overshoots the panel, so the caller must set a clip.
    /// </summary>
    private static void Rays(SKCanvas c, SKPoint centre, int count, SKColor colour)
    {
        using var paint = Gfx.Fill(colour);
        for (var i = 0; i < count; i += 2)
        {
            var a0 = i * MathF.PI * 2 / count;
            var a1 = (i + 1) * MathF.PI * 2 / count;
            using var wedge = new SKPath();
            wedge.MoveTo(centre);
            wedge.LineTo(centre.X + 1200 * MathF.Cos(a0), centre.Y + 1200 * MathF.Sin(a0));
            wedge.LineTo(centre.X + 1200 * MathF.Cos(a1), centre.Y + 1200 * MathF.Sin(a1));
            wedge.Close();
            c.DrawPath(wedge, paint);
        }
    }

    private static void Confetti(SKCanvas c, ulong seed)
    {
        SKColor[] colours = [Gfx.Hex(0xE53935), Gfx.Hex(0x1E88E5), Gfx.Hex(0x43A047), Gfx.Hex(0xFFFFFF), Gfx.Hex(0xEC407A), Gfx.Hex(0x8E24AA), Gfx.Hex(0x00ACC1)];
        var rng = new Rng(seed);
        // Covers x 80 to 820 and y 290 to 450, enough for the ribbon with its tails. Only a
        // piece's centre is tested, so its edge may still poke a few pixels into either area.
        var keepClear = new SKRect(Band.Left - 70, Band.Top - 10, Band.Right + 70, Band.Bottom + 40);
        var trophyArea = new SKRect(330, 30, 570, 290);
        var placed = 0;
        // Counts accepted pieces only, so exactly 70 are drawn however many positions are
        // rejected.
        while (placed < 70)
        {
            // All five values are drawn before the position is tested, so a rejected piece uses up
            // the same share of the random sequence as an accepted one. Adding, removing or
            // reordering a draw changes the whole scatter.
            var x = rng.Range(30, PosterW - 30);
            var y = rng.Range(24, PosterH - 24);
            var kind = rng.Int(3);
            var colour = colours[rng.Int(colours.Length)];
            var angle = rng.Range(0, 180);
            if (keepClear.Contains(x, y) || trophyArea.Contains(x, y))
                continue;
            placed++;
            using var paint = Gfx.Fill(Gfx.Alpha(colour, 0.9f));
            c.Save();
            // Turns about the piece's own centre; the Save and Restore around it stop the angles
            // from adding up.
            c.RotateDegrees(angle, x, y);
            switch (kind)
            {
                case 0: c.DrawRect(new SKRect(x - 4, y - 8, x + 4, y + 8), paint); break;
                case 1: c.DrawCircle(x, y, 4.5f, paint); break;
                default:
                    using (var curl = Gfx.Stroke(Gfx.Alpha(colour, 0.9f), 3.5f))
                    using (var p = new SKPath())
                    {
                        p.MoveTo(x - 10, y);
                        p.CubicTo(x - 5, y - 8, x, y + 8, x + 10, y);
                        c.DrawPath(p, curl);
                    }
                    break;
            }
            c.Restore();
        }
    }

    /// <summary>Two laurel branches rising from the bottom of a circle round (cx, cy).</summary>
    private static void Laurel(SKCanvas c, float cx, float cy, float r)
    {
        using var leaf = Gfx.Fill(Gfx.Hex(0x4C8B3F));
        using var leafLight = Gfx.Fill(Gfx.Hex(0x6FAE57));
        using var stem = Gfx.Stroke(Gfx.Hex(0x3A6B2F), 5);
        foreach (var side in new[] { -1f, 1f })
        {
            using var branch = new SKPath();
            var first = true;
            // The angle runs from near the bottom, out to the side and up towards the top. With r
            // 150 round (450, 190) and side 1, 100 degrees gives about (424, 338), 180 gives (300,
            // 190) and 235 gives about (364, 67). Side 1 is therefore the left branch and -1 the
            // right.
            for (var deg = 100f; deg <= 235; deg += 5)
            {
                var t = MathF.PI - deg * MathF.PI / 180;
                var x = cx - side * r * MathF.Cos(t);
                var y = cy + r * MathF.Sin(t);
                if (first) branch.MoveTo(x, y); else branch.LineTo(x, y);
                first = false;
            }
            c.DrawPath(branch, stem);

            var n = 0;
            // Ten leaf pairs, at 108 to 225 degrees; n counts them so the colours can alternate.
            for (var deg = 108f; deg <= 232; deg += 13, n++)
            {
                var t = MathF.PI - deg * MathF.PI / 180;
                var x = cx - side * r * MathF.Cos(t);
                var y = cy + r * MathF.Sin(t);
                // Tangent of the branch, so the leaves lean along it; one leaf out, one in.
                var along = MathF.Atan2(MathF.Cos(t), side * MathF.Sin(t)) * 180 / MathF.PI;
                foreach (var lean in new[] { -38f, 38f })
                {
                    c.Save();
                    c.Translate(x, y);
                    // The leaf is drawn pointing up from its base at the origin, so 90 degrees are
                    // added to bring it onto the tangent. Multiplying lean by side keeps the two
                    // branches mirror images.
                    c.RotateDegrees(along + 90 + lean * side);
                    // Leaves shrink along the branch, from full size at 108 degrees to 0.61 at
                    // 225.
                    var size = 1 - (deg - 108) / 300;
                    // The two leaves of a pair get different greens, and the greens swap sides at
                    // the next pair.
                    c.DrawOval(new SKRect(-9 * size, -38 * size, 9 * size, 0), (n + (lean > 0 ? 1 : 0)) % 2 == 0 ? leaf : leafLight);
                    c.Restore();
                }
            }
        }
    }

    /// <summary>
    /// Here top is the upper limit and everything hangs from it: the cup and its stem down to 150,
    /// the plinth to 172 and the foot to 196.
    /// </summary>
    private static void Trophy(SKCanvas c, float cx, float top)
    {
        var gold = new[] { Gfx.Hex(0xFFF0A8), Gfx.Hex(0xF2B832), Gfx.Hex(0xB8771A) };
        var edge = Gfx.Hex(0x7A4A0C);
        using var outline = Gfx.Stroke(edge, 4);

        // Handles behind the cup.
        using (var handle = Gfx.Stroke(Gfx.Hex(0xD99A22), 11))
        {
            c.DrawOval(new SKRect(cx - 92, top + 18, cx - 36, top + 88), handle);
            c.DrawOval(new SKRect(cx + 36, top + 18, cx + 92, top + 88), handle);
        }
        using (var handleEdge = Gfx.Stroke(edge, 2))
        {
            // These ovals lie 6 pixels outside the handle ovals, where the 11 pixel stroke ends,
            // so they edge the outer side of each handle.
            c.DrawOval(new SKRect(cx - 98, top + 12, cx - 30, top + 94), handleEdge);
            c.DrawOval(new SKRect(cx + 30, top + 12, cx + 98, top + 94), handleEdge);
        }

        using var cup = new SKPath();
        cup.MoveTo(cx - 66, top + 6);
        cup.LineTo(cx + 66, top + 6);
        cup.CubicTo(cx + 66, top + 80, cx + 40, top + 116, cx + 12, top + 124);
        cup.LineTo(cx + 12, top + 150);
        cup.LineTo(cx - 12, top + 150);
        cup.LineTo(cx - 12, top + 124);
        cup.CubicTo(cx - 40, top + 116, cx - 66, top + 80, cx - 66, top + 6);
        cup.Close();
        var box = new SKRect(cx - 66, top, cx + 66, top + 150);
        // Both end points have y 0, so the colour changes only from left to right. The brightest
        // gold sits at 35 percent, about 20 pixels left of the middle, which makes the cup look
        // round.
        using (var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(box.Left, 0), new SKPoint(box.Right, 0), [gold[1], gold[0], gold[1], gold[2]], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp) })
            c.DrawPath(cup, body);
        c.DrawPath(cup, outline);

        var plinth = new SKRect(cx - 48, top + 150, cx + 48, top + 172);
        var foot = new SKRect(cx - 64, top + 172, cx + 64, top + 196);
        using (var baseFill = Gfx.Vertical(foot, Gfx.Hex(0x8A5A20), Gfx.Hex(0x5A3510)))
        {
            c.DrawRoundRect(plinth, 5, 5, baseFill);
            c.DrawRoundRect(foot, 6, 6, baseFill);
        }
        c.DrawRoundRect(plinth, 5, 5, outline);
        c.DrawRoundRect(foot, 6, 6, outline);
        using (var plate = Gfx.Fill(Gfx.Hex(0xF2C94C)))
            c.DrawRoundRect(new SKRect(cx - 28, top + 178, cx + 28, top + 190), 3, 3, plate);

        using var star = Cards.Star(cx, top + 58, 28, 12, 5);
        using (var starFill = Gfx.Fill(Gfx.Hex(0xFFF6D0)))
            c.DrawPath(star, starFill);
        using (var starEdge = Gfx.Stroke(Gfx.Hex(0xC08420), 2.5f))
            c.DrawPath(star, starEdge);
        using var shine = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.45f));
        // A narrow highlight on the left of the cup. It stops at top + 70, where the cup still
        // reaches about 57 pixels from the middle, so the strip stays on the metal.
        c.DrawRoundRect(new SKRect(cx - 52, top + 14, cx - 40, top + 70), 6, 6, shine);
    }

    private static void Cloud(SKCanvas c, float cx, float cy)
    {
        // The puffs are merged into one outline so that the edge stroke at the end follows the
        // silhouette and shows no seams inside the cloud.
        using var cloud = Gfx.Circle(cx - 70, cy + 10, 38);
        foreach (var (x, y, r) in new[] { (cx - 25f, cy - 22f, 50f), (cx + 35f, cy - 12f, 44f), (cx + 80f, cy + 14f, 32f) })
        {
            using var puff = Gfx.Circle(x, y, r);
            using var merged = cloud.Op(puff, SKPathOp.Union);
            // Op gives null when it fails, and the cloud then simply stays without this puff. The
            // result is copied into the existing path because a using variable can't be
            // reassigned.
            if (merged is not null)
            {
                cloud.Reset();
                cloud.AddPath(merged);
            }
        }
        using (var flat = new SKPath())
        {
            // Fills the hollows between the round puffs down to cy + 48, the bottom of the lowest
            // one, which gives the cloud a flat base.
            flat.AddRoundRect(new SKRect(cx - 100, cy, cx + 110, cy + 48), 24, 24);
            using var merged = cloud.Op(flat, SKPathOp.Union);
            if (merged is not null)
            {
                cloud.Reset();
                cloud.AddPath(merged);
            }
        }
        // Read only after all the merges, so the gradient spans the finished cloud.
        var b = cloud.Bounds;
        using (var fill = Gfx.Vertical(b, Gfx.Hex(0xEEF2F7), Gfx.Hex(0xB7C2D0)))
            c.DrawPath(cloud, fill);
        using var edge = Gfx.Stroke(Gfx.Alpha(Gfx.Hex(0x3E4A5A), 0.5f), 3);
        c.DrawPath(cloud, edge);
    }

    private static void FaceDownCard(SKCanvas c, float cx, float cy, float degrees)
    {
        const float w = 96, h = 134;
        c.Save();
        // Moves to the card's centre, turns, then steps back by half its size. The turn is thus
        // about the centre, and the drawing below can use the card's top left corner as its
        // origin.
        c.Translate(cx, cy);
        c.RotateDegrees(degrees);
        c.Translate(-w / 2, -h / 2);
        using (var shadow = Gfx.Shadow(4, Gfx.Alpha(SKColors.Black, 0.3f)))
            c.DrawRoundRect(new SKRect(3, 5, w + 3, h + 5), 8, 8, shadow);
        Cards.Blank(c, w, h, 8);
        var inner = new SKRect(6, 6, w - 6, h - 6);
        using (var back = Gfx.Vertical(inner, Gfx.Hex(0x5E6F88), Gfx.Hex(0x3F4C60)))
            c.DrawRoundRect(inner, 5, 5, back);
        using var ring = Gfx.Stroke(Gfx.Alpha(Gfx.Hex(0xE3EAF3), 0.6f), 2);
        c.DrawRoundRect(SKRect.Inflate(inner, -5, -5), 4, 4, ring);
        c.DrawCircle(w / 2, h / 2, 16, ring);
        c.Restore();
    }

    /// <summary>
    /// Paints the tails, the folds, the band and then the word, each over the one before. The band
    /// hides the upper inner ends of the tails, so they seem to pass behind it.
    /// </summary>
    private static void Ribbon(SKCanvas c, SKTypeface face, string word, SKColor top, SKColor bottom, SKColor edge, SKColor ink)
    {
        using var outline = Gfx.Stroke(edge, 3);
        using var tailFill = Gfx.Fill(Gfx.Dark(bottom, 0.12f));
        using var foldFill = Gfx.Fill(Gfx.Dark(bottom, 0.4f));
        foreach (var side in new[] { -1f, 1f })
        {
            // On the left the tail runs from x 174, tucked under the band, out to 74; the right
            // side mirrors this at 726 and 826.
            var inner = side < 0 ? Band.Left + 24 : Band.Right - 24;
            var outer = side < 0 ? Band.Left - 76 : Band.Right + 76;
            using var tail = new SKPath();
            tail.MoveTo(inner, Band.Top + 26);
            tail.LineTo(outer, Band.Top + 26);
            // Cuts the notch 34 pixels back towards the band, at y 382, halfway between the tail's
            // edges at 326 and 438.
            tail.LineTo(outer + side * -34, Band.Top + 82);
            tail.LineTo(outer, Band.Bottom + 28);
            tail.LineTo(inner, Band.Bottom + 28);
            tail.Close();
            c.DrawPath(tail, tailFill);
            c.DrawPath(tail, outline);
            using var fold = new SKPath();
            var edgeX = side < 0 ? Band.Left : Band.Right;
            // A dark triangle below the band's corner, joining its lower edge to the tail's, makes
            // the ribbon look folded back.
            fold.MoveTo(edgeX, Band.Bottom);
            fold.LineTo(inner, Band.Bottom + 28);
            fold.LineTo(inner, Band.Bottom);
            fold.Close();
            c.DrawPath(fold, foldFill);
        }
        using (var band = Gfx.Vertical(Band, Gfx.Light(top, 0.08f), bottom))
            c.DrawRect(Band, band);
        c.DrawRect(Band, outline);
        using (var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Gfx.Alpha(ink, 0.5f), PathEffect = SKPathEffect.CreateDash([10, 7], 0) })
        {
            c.DrawLine(Band.Left + 8, Band.Top + 9, Band.Right - 8, Band.Top + 9, stitch);
            c.DrawLine(Band.Left + 8, Band.Bottom - 9, Band.Right - 8, Band.Bottom - 9, stitch);
        }

        // The box is 520 by 70 pixels and lies inside the stitch lines at y 309 and 401.
        using var text = Gfx.TextIn(face, word, new SKRect(Band.Left + 40, Band.Top + 20, Band.Right - 40, Band.Bottom - 20), 90);
        c.Save();
        // The same outline is painted twice, first in a dark tone 4 pixels lower and then in ink,
        // which makes the letters look raised.
        c.Translate(0, 4);
        using (var shade = Gfx.Fill(Gfx.Alpha(Gfx.Dark(edge, 0.5f), 0.55f)))
            c.DrawPath(text, shade);
        c.Restore();
        using var fill = Gfx.Fill(ink);
        c.DrawPath(text, fill);
    }

    private static void Logo(SKCanvas c, SKTypeface? face, string? word)
    {
        // The pivot lies 10 pixels below the canvas, so only the cards above it show. The fan
        // takes the left side and the lettering the space from x 400 on.
        CardFan(c, 210, 370);

        var goldTop = Gfx.Hex(0xFFE58A);
        var goldMid = Gfx.Hex(0xF0AE2C);
        var goldLow = Gfx.Hex(0xB8701A);
        var brown = Gfx.Hex(0x4E2A08);

        if (face is null || word is null)
        {
            using var name = Gfx.TextIn(Fonts.LatinBold, "ZABU", new SKRect(400, 40, 980, 270), 260);
            Lettering(c, name, goldTop, goldMid, goldLow, brown, 16);
            // A row of the four suits under the name.
            var y = 316f;
            for (var s = 0; s < 4; s++)
            {
                // Taking 1.5 off centres the four pips on x 690, the middle of the name's box:
                // they land at 564, 648, 732 and 816.
                var x = 690 + (s - 1.5f) * 84;
                using var pip = Pips.At(s, x, y, 52);
                using var rim = Gfx.Stroke(Cards.Cream, 6);
                // The rim goes first because the ink then covers its inner half, leaving 3 pixels
                // of cream round the pip.
                c.DrawPath(pip, rim);
                using var ink = Gfx.Fill(Pips.Colour(s));
                c.DrawPath(pip, ink);
            }
        }
        else
        {
            using var main = Gfx.TextIn(face, word, new SKRect(400, 14, 980, 250), 260);
            Lettering(c, main, goldTop, goldMid, goldLow, brown, 16);
            using var latin = Spaced(Fonts.LatinBold, "ZABU", 64, 18);
            var b = latin.TightBounds;
            // Makes the word 56 pixels tall whatever size it was set in, so the 64 and 18 above
            // only fix the proportion of gap to letter. If the letters measured 45 high, the scale
            // would be about 1.24 and the gap about 22.
            var scale = 56 / b.Height;
            // The order matters: the word is centred on the origin first, so that scaling doesn't
            // shift it, and only then moved into place.
            latin.Transform(SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
                .PostConcat(SKMatrix.CreateScale(scale, scale))
                .PostConcat(SKMatrix.CreateTranslation(690, 308)));
            Lettering(c, latin, goldTop, goldMid, goldLow, brown, 8);
        }
    }

    /// <summary>
    /// Sets letters by their visible edges instead of the font's own spacing, so each gap is equal:
    /// a first letter 40 wide with a gap of 18 puts the next one's ink at 58. It goes char by char,
    /// which suits Latin but would break up joined Sinhala or Tamil clusters. The caller disposes
    /// of the path.
    /// </summary>
    private static SKPath Spaced(SKTypeface face, string text, float size, float gap)
    {
        var path = new SKPath();
        var x = 0f;
        foreach (var ch in text)
        {
            using var letter = Gfx.TextPath(face, ch.ToString(), size);
            var b = letter.TightBounds;
            path.AddPath(letter, x - b.Left, 0);
            x += b.Width + gap;
        }
        return path;
    }

    /// <summary>Gold lettering with a thick dark outline and a soft drop shadow, readable on both light and dark grounds.</summary>
    private static void Lettering(SKCanvas c, SKPath text, SKColor top, SKColor mid, SKColor low, SKColor edge, float outline)
    {
        var b = text.Bounds;
        c.Save();
        c.Translate(0, outline * 0.5f);
        using (var shadow = Gfx.Shadow(outline * 0.4f, Gfx.Alpha(SKColors.Black, 0.35f)))
        {
            // The shadow is thickened by the outline's width so that it matches the rimmed
            // letters; a plain fill would be mostly hidden beneath the rim.
            shadow.Style = SKPaintStyle.StrokeAndFill;
            shadow.StrokeWidth = outline;
            shadow.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(text, shadow);
        }
        c.Restore();
        // Half of this stroke falls inside the letters and is covered by the gold fill that
        // follows, so an outline of 16 shows as 8 pixels.
        using (var rim = Gfx.Stroke(edge, outline))
            c.DrawPath(text, rim);
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [top, mid, low], [0, 0.5f, 1], SKShaderTileMode.Clamp),
        })
            c.DrawPath(text, fill);
        using var gleam = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.35f), Math.Max(1.5f, outline * 0.12f));
        c.Save();
        // Keeps the gleam to the upper half of the word, as if lit from above. The 20 pixel margin
        // stops the clip from trimming the line at the outer edges.
        c.ClipRect(new SKRect(b.Left - 20, b.Top - 20, b.Right + 20, b.MidY));
        c.DrawPath(text, gleam);
        c.Restore();
    }

    /// <summary>Four aces fanned out from a point below them.</summary>
    private static void CardFan(SKCanvas c, float pivotX, float pivotY)
    {
        const float w = 116, h = 162;
        // Puts the two red suits in the middle and the black ones outside. Later cards lie over
        // earlier ones, so clubs ends up on top.
        int[] suits = [1, 2, 0, 3];
        for (var i = 0; i < 4; i++)
        {
            // Gives -33, -11, 11 and 33 degrees, evenly spread about the vertical.
            var angle = -33 + i * 22;
            c.Save();
            c.Translate(pivotX, pivotY);
            c.RotateDegrees(angle);
            // After the turn about the pivot, the origin moves to the card's top left corner. The
            // lower edge then sits 84 pixels from the pivot and the upper edge 246, so the cards
            // spread apart towards the top.
            c.Translate(-w / 2, -h - 84);
            using (var shadow = Gfx.Shadow(5, Gfx.Alpha(SKColors.Black, 0.35f)))
                c.DrawRoundRect(new SKRect(2, 4, w + 2, h + 4), 10, 10, shadow);
            Cards.Blank(c, w, h, 10);
            var suit = suits[i];
            using var ink = Gfx.Fill(Pips.Colour(suit));
            using var big = Pips.At(suit, w / 2, h / 2 + 4, 62);
            c.DrawPath(big, ink);
            using var letter = Gfx.TextIn(Fonts.LatinBold, "A", new SKRect(6, 8, 32, 36), 34);
            c.DrawPath(letter, ink);
            // Centred on x 19, the middle of the letter's box, so the small pip sits straight
            // under the A.
            using var small = Pips.At(suit, 19, 50, 20);
            c.DrawPath(small, ink);
            c.Restore();
        }
    }
}
