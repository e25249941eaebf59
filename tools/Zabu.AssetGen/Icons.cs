/*
 * Draws a set of small PNG pictures with vector strokes and fills and saves them under the Buttons
 * and Icons folders. Generate pairs an output path with a drawing callback and passes both to
 * Gfx.Save, which takes the pixel size as well. The callbacks place their shapes at fixed
 * coordinates on a 128-unit square and share no changing state, so the order of the saves doesn't
 * matter. Line supplies the white pen, while Card, Coin and Layered build pictures whose outlines
 * overlap.
 */
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>Sound toggle buttons and the white line icons, all 128x128 on transparent ground.</summary>
internal static class Icons
{
    /// <summary>
    /// Canvas side. The drawing methods use literal coordinates made for 128, so changing this
    /// value alone would resize the canvas but not the shapes on it.
    /// </summary>
    private const int S = 128;
    private static readonly SKColor Light = Gfx.Hex(0xF6F1E4);
    private static readonly SKColor Dark = Gfx.Hex(0x263238);

    public static void Generate(string imagesDir)
    {
        var buttons = Path.Combine(imagesDir, "Buttons");
        Gfx.Save(Path.Combine(buttons, "SoundOnBtn.png"), S, S, c => Speaker(c, Light, on: true));
        Gfx.Save(Path.Combine(buttons, "SoundOffBtn.png"), S, S, c => Speaker(c, Light, on: false));
        Gfx.Save(Path.Combine(buttons, "SoundOnBtn_Dark.png"), S, S, c => Speaker(c, Dark, on: true));
        Gfx.Save(Path.Combine(buttons, "SoundOffBtn_Dark.png"), S, S, c => Speaker(c, Dark, on: false));

        var icons = Path.Combine(imagesDir, "Icons");
        Gfx.Save(Path.Combine(icons, "LastTrick.png"), S, S, LastTrick);
        Gfx.Save(Path.Combine(icons, "Tokens.png"), S, S, Tokens);
        Gfx.Save(Path.Combine(icons, "Leave.png"), S, S, Leave);
        Gfx.Save(Path.Combine(icons, "About.png"), S, S, About);
        Gfx.Save(Path.Combine(icons, "Contact.png"), S, S, Contact);
        Gfx.Save(Path.Combine(icons, "Language.png"), S, S, Language);
        Gfx.Save(Path.Combine(icons, "Back.png"), S, S, BackArrow);
        Gfx.Save(Path.Combine(icons, "Rules.png"), S, S, Rules);
        Gfx.Save(Path.Combine(icons, "Options.png"), S, S, Gear);
        Gfx.Save(Path.Combine(icons, "Hint.png"), S, S, Bulb);
        Gfx.Save(Path.Combine(icons, "Undo.png"), S, S, Undo);
        // Twice as wide, since ArrowKeys puts two 128-unit arrows next to each other.
        Gfx.Save(Path.Combine(icons, "ArrowKeys.png"), 2 * S, S, ArrowKeys);
        Gfx.Save(Path.Combine(icons, "Previous.png"), S, S, Chevron);
        Gfx.Save(Path.Combine(icons, "Next.png"), S, S, c =>
        {
            // Together with the flip below, this maps x to 128 - x, so the chevron's tip moves
            // from 40 to 88. Without the shift the mirrored shape would land at negative x,
            // outside the picture.
            c.Translate(S, 0);
            c.Scale(-1, 1);
            Chevron(c);
        });
    }

    /// <summary>A bold chevron pointing left, for stepping back through pages and tricks (mirrored for on).</summary>
    private static void Chevron(SKCanvas c)
    {
        using var pen = Line(16);
        pen.StrokeJoin = SKStrokeJoin.Round;
        using var head = new SKPath();
        head.MoveTo(80, 24);
        head.LineTo(40, 64);
        head.LineTo(80, 104);
        c.DrawPath(head, pen);
    }

    /// <summary>An arrow curving back over to the left: take back the last card.</summary>
    private static void Undo(SKCanvas c)
    {
        using var pen = Line(10);
        using var bend = new SKPath();
        bend.MoveTo(34, 52);
        bend.LineTo(80, 52);
        // The control points pull the curve to the right without touching it: it bulges to about x
        // = 99.5, not 108.
        bend.CubicTo(104, 52, 108, 96, 80, 98);
        bend.LineTo(52, 98);
        c.DrawPath(bend, pen);
        using var head = new SKPath();
        head.MoveTo(56, 28);
        head.LineTo(32, 52);
        head.LineTo(56, 76);
        c.DrawPath(head, pen);
    }

    /// <summary>The left and right arrow keys side by side, for the list of keys.</summary>
    private static void ArrowKeys(SKCanvas c)
    {
        BackArrow(c);
        // The right arrow is the left one mirrored into the right half.
        c.Save();
        // Mirrors about the middle of the double-width canvas: x becomes 256 - x, so the tip at 28
        // lands at 228. Save and Restore keep the flip from leaking to the caller.
        c.Translate(2 * S, 0);
        c.Scale(-1, 1);
        BackArrow(c);
        c.Restore();
    }

    /// <summary>A gear of eight square teeth with a round hole, for the options.</summary>
    private static void Gear(SKCanvas c)
    {
        const float cx = 64, cy = 64, outer = 58, inner = 42, hole = 17, tooth = 20;
        using var white = Gfx.Fill(SKColors.White);
        // Clear erases whatever lies beneath it to transparency, whatever the paint's colour, so
        // the hole is a real opening rather than a painted disc.
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45, cx, cy);
            // The tooth reaches from the rim right to the centre, so the disc drawn later covers
            // its inner end and no gap can show. Only the outer 16 units (42 to 58) stay visible.
            c.DrawRoundRect(new SKRect(cx - tooth / 2, cy - outer, cx + tooth / 2, cy), 4, 4, white);
            c.Restore();
        }
        c.DrawCircle(cx, cy, inner, white);
        // Must come last: anything white drawn after it would fill the hole again.
        c.DrawCircle(cx, cy, hole, clear);
    }

    /// <summary>A light bulb with its screw base and three rays, for the hint.</summary>
    private static void Bulb(SKCanvas c)
    {
        using var pen = Line(7);
        using var glass = new SKPath();
        glass.MoveTo(50, 86);
        glass.CubicTo(48, 72, 34, 66, 34, 50);
        glass.CubicTo(34, 32, 48, 22, 64, 22);
        glass.CubicTo(80, 22, 94, 32, 94, 50);
        glass.CubicTo(94, 66, 80, 72, 78, 86);
        // Closing adds the straight edge from (78, 86) back to (50, 86), just above the two base
        // lines.
        glass.Close();
        c.DrawPath(glass, pen);
        c.DrawLine(52, 98, 76, 98, pen);
        c.DrawLine(56, 109, 72, 109, pen);
        using var thin = Line(6);
        c.DrawLine(64, 4, 64, 11, thin);
        c.DrawLine(18, 22, 24, 28, thin);
        c.DrawLine(110, 22, 104, 28, thin);
        // The filament.
        using var filament = new SKPath();
        filament.MoveTo(56, 62);
        filament.LineTo(60, 54);
        filament.LineTo(64, 62);
        filament.LineTo(68, 54);
        filament.LineTo(72, 62);
        using var wire = Line(4);
        c.DrawPath(filament, wire);
    }

    /// <summary>
    /// Makes a new paint per call. The caller owns it and disposes it, hence the using at the call
    /// sites.
    /// </summary>
    private static SKPaint Line(float width = 8) => Gfx.Stroke(SKColors.White, width);

    private static void Speaker(SKCanvas c, SKColor colour, bool on)
    {
        using var body = new SKPath();
        body.MoveTo(18, 50);
        body.LineTo(38, 50);
        body.LineTo(64, 26);
        body.LineTo(64, 102);
        body.LineTo(38, 78);
        body.LineTo(18, 78);
        body.Close();
        using var fill = Gfx.Fill(colour);
        c.DrawPath(body, fill);
        // The stroke is centred on the outline, so it grows the filled body by 3 units all round.
        using var soften = Gfx.Stroke(colour, 6);
        c.DrawPath(body, soften);

        using var line = Gfx.Stroke(colour, 9);
        if (on)
        {
            using var waves = new SKPath();
            // Both arcs are centred on (62, 64), with radii 22 and 42. They run from -48 to +48
            // degrees, evenly about the horizontal, and AddArc starts a new contour, so no line
            // joins them.
            waves.AddArc(new SKRect(62 - 22, 64 - 22, 62 + 22, 64 + 22), -48, 96);
            waves.AddArc(new SKRect(62 - 42, 64 - 42, 62 + 42, 64 + 42), -48, 96);
            c.DrawPath(waves, line);
        }
        else
        {
            c.DrawLine(80, 46, 112, 82, line);
            c.DrawLine(112, 46, 80, 82, line);
        }
    }

    /// <summary>Strokes outlines front to back, hiding the parts of each that lie behind the shapes already drawn.</summary>
    private static void Layered(SKCanvas c, SKPaint pen, params SKPath[] frontToBack)
    {
        using var covered = new SKPath();
        foreach (var shape in frontToBack)
        {
            c.Save();
            // The first shape meets an empty path, which excludes nothing, so it is drawn whole.
            // Clips only ever narrow, so the surrounding Save and Restore are needed to start
            // afresh for the next shape.
            c.ClipPath(covered, SKClipOperation.Difference, antialias: true);
            c.DrawPath(shape, pen);
            c.Restore();
            // Added only after the shape is stroked; any earlier and the clip would cut away the
            // inner half of its own outline.
            covered.AddPath(shape);
        }
    }

    /// <summary>
    /// Builds a rounded rectangle centred on (cx, cy) and turned about that same centre, so the
    /// tilt doesn't move it. Positive degrees turn clockwise on screen. The caller disposes the
    /// path.
    /// </summary>
    private static SKPath Card(float cx, float cy, float w, float h, float degrees)
    {
        var p = Gfx.RoundRect(new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), 7);
        p.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return p;
    }

    private static void LastTrick(SKCanvas c)
    {
        using var pen = Line(7);
        using var front = Card(69, 67, 32, 44, 12);
        using var back = Card(57, 61, 32, 44, -12);
        Layered(c, pen, front, back);

        // A counter-clockwise arrow round the cards, the usual sign for "look back".
        const float cx = 64, cy = 64, r = 48, start = 40, sweep = -290;
        using var arc = new SKPath();
        // A negative sweep runs counter-clockwise on screen, from 40 to -250 degrees, and leaves a
        // 70-degree gap. The end is the same as 110 degrees, which puts the tip near (47.6,
        // 109.1), at the lower left.
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        c.DrawPath(arc, pen);
        var end = (start + sweep) * MathF.PI / 180;
        var tip = new SKPoint(cx + r * MathF.Cos(end), cy + r * MathF.Sin(end));
        var dir = new SKPoint(MathF.Sin(end), -MathF.Cos(end)); // travel direction for a decreasing angle
        using var head = new SKPath();
        foreach (var turn in new[] { 0.65f, -0.65f })
        {
            // Each barb is the reversed travel direction turned by 0.65 radians (about 37 degrees)
            // to one side, 17 units long and ending at the tip. Since it is computed from the end
            // angle, the head follows any change to start or sweep.
            var back2 = new SKPoint(-dir.X, -dir.Y);
            var rx = back2.X * MathF.Cos(turn) - back2.Y * MathF.Sin(turn);
            var ry = back2.X * MathF.Sin(turn) + back2.Y * MathF.Cos(turn);
            head.MoveTo(tip.X + rx * 17, tip.Y + ry * 17);
            head.LineTo(tip);
        }
        c.DrawPath(head, pen);
    }

    /// <summary>
    /// Outline of a short cylinder: two ovals 11 units apart, joined by a rectangle. The union
    /// drops the inner edges, so stroking it shows only the silhouette, from top - 12 to top + 23.
    /// The caller disposes the result.
    /// </summary>
    private static SKPath Coin(float cx, float top)
    {
        const float rx = 38, ry = 12, depth = 11;
        var p = Gfx.Oval(cx, top, rx, ry);
        p = p.Op(Gfx.Oval(cx, top + depth, rx, ry), SKPathOp.Union)!;
        using var side = new SKPath();
        side.AddRect(new SKRect(cx - rx, top, cx + rx, top + depth));
        return p.Op(side, SKPathOp.Union)!;
    }

    private static void Tokens(SKCanvas c)
    {
        using var pen = Line(6);
        // Listed from the top of the pile down, because Layered expects the front shape first. The
        // coin at 28 reaches down to 51 and so hides the upper part of the one at 45, which starts
        // at 33.
        float[] tops = [28, 45, 62, 79];
        float[] xs = [62, 67, 60, 65];
        var coins = tops.Select((t, i) => Coin(xs[i], t)).ToArray();
        Layered(c, pen, coins);
        foreach (var coin in coins)
            coin.Dispose();
        // Only the top coin shows its face, with a star struck on it.
        c.DrawOval(new SKRect(62 - 38, 28 - 12, 62 + 38, 28 + 12), pen);
        using var star = Cards.Star(62, 28, 9, 4, 5);
        using var white = Gfx.Fill(SKColors.White);
        c.Save();
        // Scaling about the star's own centre keeps it at (62, 28) while widening and flattening
        // it to match the foreshortened face.
        c.Scale(1.3f, 0.6f, 62, 28);
        c.DrawPath(star, white);
        c.Restore();
    }

    private static void Leave(SKCanvas c)
    {
        using var pen = Line();
        using var door = new SKPath();
        // The frame is left open on the right between y = 42 and 86, so the arrow at y = 64 passes
        // out through the gap.
        door.MoveTo(74, 42);
        door.LineTo(74, 18);
        door.LineTo(24, 18);
        door.LineTo(24, 110);
        door.LineTo(74, 110);
        door.LineTo(74, 86);
        c.DrawPath(door, pen);
        using var dot = Gfx.Fill(SKColors.White);
        c.DrawCircle(38, 66, 5, dot);
        c.DrawLine(52, 64, 110, 64, pen);
        using var head = new SKPath();
        head.MoveTo(92, 46);
        head.LineTo(110, 64);
        head.LineTo(92, 82);
        c.DrawPath(head, pen);
    }

    private static void About(SKCanvas c)
    {
        using var pen = Line();
        c.DrawCircle(64, 64, 48, pen);
        using var dot = Gfx.Fill(SKColors.White);
        c.DrawCircle(64, 40, 6.5f, dot);
        using var stem = Line(11);
        c.DrawLine(64, 58, 64, 90, stem);
    }

    private static void Contact(SKCanvas c)
    {
        using var pen = Line();
        var r = new SKRect(16, 30, 112, 98);
        c.DrawRoundRect(r, 9, 9, pen);
        using var flap = new SKPath();
        flap.MoveTo(20, 36);
        flap.LineTo(64, 70);
        flap.LineTo(108, 36);
        c.DrawPath(flap, pen);
    }

    private static void Language(SKCanvas c)
    {
        using var pen = Line(7);
        c.DrawCircle(64, 64, 48, pen);
        using var thin = Line(5);
        c.DrawOval(new SKRect(64 - 21, 16, 64 + 21, 112), thin);
        c.DrawLine(64, 16, 64, 112, thin);
        c.DrawLine(16, 64, 112, 64, thin);
        // Half the width of the circle 26 units above or below its centre: the root of 48² - 26²
        // is about 40.3. The two parallels therefore run from about 23.7 to 104.3 and end on the
        // circle.
        var chord = MathF.Sqrt(48 * 48 - 26 * 26);
        c.DrawLine(64 - chord, 64 - 26, 64 + chord, 64 - 26, thin);
        c.DrawLine(64 - chord, 64 + 26, 64 + chord, 64 + 26, thin);
    }

    /// <summary>
    /// Also drawn twice by ArrowKeys, so a change here alters that picture too.
    /// </summary>
    private static void BackArrow(SKCanvas c)
    {
        using var pen = Line(10);
        c.DrawLine(30, 64, 102, 64, pen);
        using var head = new SKPath();
        head.MoveTo(60, 32);
        head.LineTo(28, 64);
        head.LineTo(60, 96);
        c.DrawPath(head, pen);
    }

    /// <summary>An open book: how to play.</summary>
    private static void Rules(SKCanvas c)
    {
        using var pen = Line(7);
        using var pages = new SKPath();
        // Two pages curving down to the spine, each with a slight sag at its top edge.
        pages.MoveTo(64, 34);
        // One closed outline: left page, bottom edge, then the right page as a mirror image (x
        // becomes 128 - x). Move points in pairs to keep the book even.
        pages.CubicTo(50, 24, 32, 22, 16, 26);
        pages.LineTo(16, 96);
        pages.CubicTo(32, 92, 50, 94, 64, 104);
        pages.CubicTo(78, 94, 96, 92, 112, 96);
        pages.LineTo(112, 26);
        pages.CubicTo(96, 22, 78, 24, 64, 34);
        pages.Close();
        c.DrawPath(pages, pen);
        c.DrawLine(64, 34, 64, 104, pen);
        using var thin = Line(5);
        foreach (float y in new[] { 44f, 60f, 76f })
        {
            // The outer ends sit 4 units higher than the ends near the spine, so the text lines
            // slope with the pages.
            c.DrawLine(28, y - 4, 52, y, thin);
            c.DrawLine(76, y, 100, y - 4, thin);
        }
    }
}
