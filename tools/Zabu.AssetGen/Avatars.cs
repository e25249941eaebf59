/*
 * Draws a set of portrait and panel PNGs from code alone, with Skia shapes instead of source
 * images. Generate turns each number into a Look through LookFor, and Person paints that Look
 * inside the round badge made by Frame. PersonInside layers the picture from back to front and
 * ends with Features and Accessory, so the order of the drawing calls decides what covers what.
 * Robot and Silhouette reuse Frame with fixed coordinates, while SeatPanel paints a rectangular
 * card without it. Nothing is random and the static tables are only read, so the same tables and
 * formulas give the same pictures. On the canvas y grows downwards, so subtracting from Cy moves
 * up.
 */
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>The 31 player avatars, the robot for computer seats, the empty-seat silhouette and the team seat panels.</summary>
internal static class Avatars
{
    /// <summary>
    /// Side of the square avatar canvas. Frame, Robot and Silhouette use literal coordinates made
    /// for 256, such as the centre 128, so changing this alone would not rescale them.
    /// </summary>
    private const int S = 256;
    /// <summary>
    /// Centre of a person's face, which the head, hair and features are placed from. It lies 12
    /// above the canvas centre at 128, which leaves room for the shoulders.
    /// </summary>
    private const float Cx = 128, Cy = 116;

    /// <summary>
    /// LookFor picks from this table and the next ones by a remainder of their length. Adding,
    /// removing or reordering entries therefore recolours existing avatars.
    /// </summary>
    private static readonly SKColor[] Backgrounds =
    [
        Gfx.Hex(0xF4C7A1), Gfx.Hex(0xA8D8C8), Gfx.Hex(0xC7C1EE), Gfx.Hex(0xF7E08F), Gfx.Hex(0x9FC9F0), Gfx.Hex(0xF2AFC0),
        Gfx.Hex(0xB9DE9A), Gfx.Hex(0xF0B88A), Gfx.Hex(0x9ED7E0), Gfx.Hex(0xE3C6A8), Gfx.Hex(0xD4B4E6), Gfx.Hex(0xC3E3A5),
    ];

    private static readonly SKColor[] Shirts =
    [
        Gfx.Hex(0x3C6FB8), Gfx.Hex(0xD0543C), Gfx.Hex(0x3E9A6A), Gfx.Hex(0x8A55B0), Gfx.Hex(0xE39A2E), Gfx.Hex(0x2F8C9C),
        Gfx.Hex(0xC2417A), Gfx.Hex(0x5A6472), Gfx.Hex(0x7F9E3A), Gfx.Hex(0xB5543A),
    ];

    private static readonly SKColor[] Skins =
    [
        Gfx.Hex(0xFBDCC4), Gfx.Hex(0xF1C29E), Gfx.Hex(0xE0A97E), Gfx.Hex(0xC98E62), Gfx.Hex(0xA86F48), Gfx.Hex(0x865434), Gfx.Hex(0x643D26),
    ];

    /// <summary>
    /// Besides the hair itself, these colours feed the brows, beard and moustache, and the index
    /// helps to pick the iris.
    /// </summary>
    private static readonly SKColor[] Hairs =
    [
        Gfx.Hex(0x2A2222), Gfx.Hex(0x4B2F1F), Gfx.Hex(0x7B4B2A), Gfx.Hex(0x9C3B1E), Gfx.Hex(0xE2B65A), Gfx.Hex(0xBDBDBD),
        Gfx.Hex(0xD7722C), Gfx.Hex(0x5E3A78),
    ];

    /// <summary>
    /// Chosen by Index / 10, because scarf wearers come at indices 9, 19 and 29. Those give entries
    /// 0, 1 and 2, so the three differ.
    /// </summary>
    private static readonly SKColor[] Scarves = [Gfx.Hex(0x4FA37A), Gfx.Hex(0xD9646E), Gfx.Hex(0x5B7FCF), Gfx.Hex(0xE0A43A)];

    private static readonly SKColor[] Irises = [Gfx.Hex(0x6B4226), Gfx.Hex(0x3D7CC9), Gfx.Hex(0x3F8F55)];

    /// <summary>
    /// LookFor casts k % 10 to this type, so the number of members and that 10 must change
    /// together, and reordering members changes which avatar gets which style.
    /// </summary>
    private enum Hair { Crop, Long, Bun, Curly, Bald, Spiky, Ponytail, Bob, Swept, Scarf }
    /// <summary>
    /// LookFor casts a remainder of 9 to this type, so that 9 must match the number of members.
    /// SquareGlasses must stay right after RoundGlasses, since LookFor steps from one to the other
    /// by adding 0 or 1.
    /// </summary>
    private enum Extra { None, RoundGlasses, SquareGlasses, Earrings, Beanie, Bow, Beard, Moustache, Freckles }

    /// <summary>
    /// Bg, Shirt, Skin and HairColour are indexes into the colour tables and are used unchecked, so
    /// a value out of range throws. Face, Eyes and Mouth run from 0 to 3 and choose branches in the
    /// drawing code. Index is the zero-based number of the avatar, one less than its file name.
    /// </summary>
    private sealed record Look(int Index, int Bg, int Shirt, int Skin, Hair Hair, int HairColour, int Face, int Eyes, int Mouth, Extra Extra, bool Blush);

    public static void Generate(string imagesDir)
    {
        var dir = Path.Combine(imagesDir, "ProfPics");
        for (var i = 1; i <= 31; i++)
        {
            // Files are named from 1 but the formulas count from 0, so 1.png shows look 0 and
            // 31.png look 30.
            var look = LookFor(i - 1);
            Gfx.Save(Path.Combine(dir, $"{i}.png"), S, S, c => Person(c, look));
        }
        Gfx.Save(Path.Combine(dir, "100.png"), S, S, Robot);
        Gfx.Save(Path.Combine(dir, "ProfPic.png"), S, S, Silhouette);
        Gfx.Save(Path.Combine(dir, "RedBg.png"), 320, 400, c => SeatPanel(c, Cards.TeamRed));
        Gfx.Save(Path.Combine(dir, "BlueBg.png"), 320, 400, c => SeatPanel(c, Cards.TeamBlue));
    }

    /// <summary>Spreads the features with different strides so neighbouring avatars differ in almost every trait.</summary>
    private static Look LookFor(int k)
    {
        // Ten styles in turn, so avatars ten apart share a style and must differ through the other
        // traits.
        var hair = (Hair)(k % 10);
        // Stepping by 4 through nine extras reaches each one once in nine avatars: 0, 4, 8, 3, 7,
        // 2, 6, 1, 5. Adding k / 9 shifts the next round by one, so k = 9 gives 1 instead of 0
        // again.
        var extra = (Extra)((k * 4 + k / 9) % 9);
        // The or-patterns all belong to the test on extra, so the whole rule applies to scarves
        // only. A scarf hides the ears, hair and jaw that these extras need. For example, k = 19
        // yields (76 + 2) % 9 = 6, a beard, and gets square glasses instead because 19 is odd.
        if (hair == Hair.Scarf && extra is Extra.Beanie or Extra.Bow or Extra.Earrings or Extra.Beard or Extra.Moustache)
            extra = Extra.RoundGlasses + k % 2;
        if (hair == Hair.Bald && extra == Extra.Bow)
            extra = Extra.Beard;
        var hairColour = (k * 3 + 2) % Hairs.Length;
        // No hair is painted under a scarf, so here the colour shows only in the brows and in the
        // choice of iris.
        if (hair == Hair.Scarf)
            hairColour = k % Hairs.Length;
        // The strides 5 and 3 share no factor with the lengths they run over (12 backgrounds, 10
        // shirts, 7 skins, 4 faces), so every entry comes up before one repeats. A shirt or skin
        // table whose length is a multiple of 3 would leave entries unused. Mouth adds k / 4 so
        // that it does not stay paired with Face, which also repeats every four avatars.
        return new Look(
            Index: k,
            Bg: k * 5 % Backgrounds.Length,
            Shirt: (k * 3 + 1) % Shirts.Length,
            Skin: k * 3 % Skins.Length,
            Hair: hair,
            HairColour: hairColour,
            Face: (k * 3 + 1) % 4,
            Eyes: k / 2 % 4,
            Mouth: (k + k / 4) % 4,
            Extra: extra,
            Blush: k % 3 == 0);
    }

    /// <summary>
    /// Paints the disc, then runs the callback clipped to it, then the ring. The callback may draw
    /// past the circle, but must match each Save with a Restore, or the Restore here would undo the
    /// wrong state and leave the clip on.
    /// </summary>
    private static void Frame(SKCanvas c, SKColor bg, Action inside)
    {
        using (var disc = Gfx.Radial(new SKPoint(Cx, 96), 150, [Gfx.Light(bg, 0.35f), bg]))
            c.DrawCircle(128, 128, 125, disc);
        c.Save();
        using (var clip = Gfx.Circle(128, 128, 125))
            c.ClipPath(clip, antialias: true);
        inside();
        c.Restore();
        // Drawn after the clip is lifted. The stroke is 5 wide at radius 124 and so covers 121.5
        // to 126.5, hiding the clipped edge at 125 while staying within the canvas.
        using var ring = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.9f), 5);
        c.DrawCircle(128, 128, 124, ring);
    }

    private static void Person(SKCanvas c, Look look)
    {
        Frame(c, Backgrounds[look.Bg], () => PersonInside(c, look));
    }

    /// <summary>
    /// Layers, from the back: shirt, neck, collar, back hair, ears, head, chin shade, front hair or
    /// scarf, features, accessory. Moving a step changes what hides what; long hair, for instance,
    /// falls over the shoulders only because the shirt comes first.
    /// </summary>
    private static void PersonInside(SKCanvas c, Look look)
    {
        var skin = Skins[look.Skin];
        var skinShade = Gfx.Dark(skin, 0.16f);
        var hair = Hairs[look.HairColour];
        var scarf = Scarves[look.Index / 10 % Scarves.Length];
        // Half width and half height of the head. The hair, features and accessories are placed
        // from these two numbers, so they follow the face shape without a case of their own for
        // each.
        var (rx, ry) = look.Face switch { 0 => (54f, 58f), 1 => (49f, 63f), 2 => (60f, 55f), _ => (55f, 59f) };

        // Face 3 is a rounded box and the others are ovals. The path is kept because it serves
        // both as the fill and as the clip for the chin shade.
        using var head = look.Face == 3
            ? Gfx.RoundRect(new SKRect(Cx - rx, Cy - ry, Cx + rx, Cy + ry), 44)
            : Gfx.Oval(Cx, Cy, rx, ry);

        // Shoulders and neck.
        var shirt = Shirts[look.Shirt];
        // Runs down to 330, far below the canvas, so the rounded lower corners never show and the
        // shirt seems to continue past the badge.
        var body = new SKRect(Cx - 92, 196, Cx + 92, 330);
        using (var shirtFill = Gfx.Vertical(body, Gfx.Light(shirt, 0.1f), Gfx.Dark(shirt, 0.15f)))
            c.DrawRoundRect(body, 72, 72, shirtFill);
        // Starts 24 above the chin, where the head will cover it, and ends at 212, over the shirt.
        using (var neck = Gfx.Fill(skinShade))
            c.DrawRoundRect(new SKRect(Cx - 18, Cy + ry - 24, Cx + 18, 212), 10, 10, neck);
        using (var collar = Gfx.Stroke(Gfx.Light(shirt, 0.35f), 6))
        {
            using var v = new SKPath();
            v.MoveTo(Cx - 26, 200);
            // With both ends at 200 and the control point at 226, the curve's lowest point is (200
            // + 2 * 226 + 200) / 4 = 213, just where the neck ends at 212, so the collar covers
            // that edge.
            v.QuadTo(Cx, 226, Cx + 26, 200);
            c.DrawPath(v, collar);
        }

        // Hair that sits behind the head.
        using var hairPaint = Gfx.Fill(hair);
        // Crop, Bald, Spiky and Swept have nothing behind the head and pass through untouched.
        switch (look.Hair)
        {
            case Hair.Long:
                c.DrawRoundRect(new SKRect(Cx - rx - 14, Cy - ry - 6, Cx + rx + 14, Cy + ry + 34), 46, 46, hairPaint);
                break;
            case Hair.Bob:
                c.DrawRoundRect(new SKRect(Cx - rx - 12, Cy - ry - 8, Cx + rx + 12, Cy + ry * 0.6f), 40, 40, hairPaint);
                break;
            case Hair.Curly:
                // Thirteen overlapping circles around the head. As y points down, 270 degrees is
                // the top, so the run from 150 to 390 starts a little below the middle on the
                // left, goes over the top and ends level with its start on the right.
                for (var a = 150; a <= 390; a += 20)
                {
                    var t = a * MathF.PI / 180;
                    c.DrawCircle(Cx + (rx + 2) * MathF.Cos(t), Cy - 6 + (ry + 2) * MathF.Sin(t), 22, hairPaint);
                }
                break;
            case Hair.Bun:
                c.DrawCircle(Cx, Cy - ry - 10, 26, hairPaint);
                break;
            case Hair.Ponytail:
                c.Save();
                // The pivot is near the top of the tail, so turning by -20 degrees swings the
                // lower end outwards: 66 below the pivot, it moves about 23 to the right.
                c.RotateDegrees(-20, Cx + rx + 8, Cy - 10);
                c.DrawOval(new SKRect(Cx + rx - 8, Cy - 30, Cx + rx + 24, Cy + 56), hairPaint);
                c.Restore();
                break;
            case Hair.Scarf:
                using (var cloth = Gfx.Fill(scarf))
                    c.DrawRoundRect(new SKRect(Cx - rx - 18, Cy - ry - 16, Cx + rx + 18, Cy + ry + 44), 64, 64, cloth);
                break;
        }

        // Ears and head.
        using (var skinPaint = Gfx.Fill(skin))
        {
            // The scarf cloth covers the sides of the head, and ears painted here would lie on top
            // of it.
            if (look.Hair != Hair.Scarf)
            {
                c.DrawCircle(Cx - rx + 1, Cy + 6, 12, skinPaint);
                c.DrawCircle(Cx + rx - 1, Cy + 6, 12, skinPaint);
            }
            c.DrawPath(head, skinPaint);
        }
        using (var shade = Gfx.Fill(Gfx.Alpha(skinShade, 0.35f)))
        {
            // Only the top 18 units of this wide oval reach into the head, and the clip cuts off
            // the rest, leaving a soft shadow along the chin.
            c.Save();
            c.ClipPath(head, antialias: true);
            c.DrawOval(new SKRect(Cx - rx - 30, Cy + ry - 18, Cx + rx + 30, Cy + ry + 60), shade);
            c.Restore();
        }

        // Hair that sits in front.
        using (var front = FrontHair(look.Hair, rx, ry))
            if (front is not null)
                c.DrawPath(front, hairPaint);
        // FrontHair returns null for this style, so the hair colour appears only as two tufts at
        // the temples.
        if (look.Hair == Hair.Bald)
        {
            c.DrawOval(new SKRect(Cx - rx - 2, Cy - 30, Cx - rx + 10, Cy - 4), hairPaint);
            c.DrawOval(new SKRect(Cx + rx - 10, Cy - 30, Cx + rx + 2, Cy - 4), hairPaint);
            using var shine = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.3f));
            c.DrawOval(new SKRect(Cx - 26, Cy - ry + 8, Cx + 4, Cy - ry + 22), shine);
        }
        if (look.Hair == Hair.Scarf)
        {
            using var outer = Gfx.Oval(Cx, Cy - 2, rx + 14, ry + 14);
            // The hole through which the face shows. It sits lower than the outer oval: its top is
            // 14 below the top of the head, covering the forehead, while its bottom is 2 below the
            // chin, leaving the chin free.
            using var opening = Gfx.Oval(Cx, Cy + 8, rx - 5, ry - 6);
            using var rim = outer.Op(opening, SKPathOp.Difference);
            using var cloth = Gfx.Fill(scarf);
            // Skia's path operations return null when they fail; the rim is then left out and the
            // rest of the avatar is still drawn.
            if (rim is not null)
                c.DrawPath(rim, cloth);
            using var fold = Gfx.Stroke(Gfx.Dark(scarf, 0.15f), 3);
            using var arc = Gfx.Oval(Cx, Cy + 8, rx - 1, ry - 2);
            c.Save();
            // Keeps only the part of the oval above y = 106, so the fold shows as an arch over the
            // forehead and not as a full ring.
            c.ClipRect(new SKRect(0, 0, S, Cy - 10));
            c.DrawPath(arc, fold);
            c.Restore();
        }

        // Accessories come after the features because glasses lie over the eyes, and the beard and
        // moustache over the lower face.
        Features(c, look, rx, ry, skin, hair);
        Accessory(c, look, rx, ry, hair, skin);
    }

    /// <summary>The hair cap over the top of the head, cut along a hairline that differs per style.</summary>
    private static SKPath? FrontHair(Hair style, float rx, float ry)
    {
        // Null means there is no front hair to draw; the caller tests for it. Any other style
        // returns a path that the caller must dispose.
        if (style is Hair.Bald or Hair.Scarf)
            return null;
        // An oval 4 larger than the head each way, so the hair stands out slightly from the skull.
        // Its overlap with the area above the hairline becomes the hair.
        using var cap = Gfx.Oval(Cx, Cy - 4, rx + 4, ry + 4);
        using var above = new SKPath();
        var left = Cx - rx - 12;
        var right = Cx + rx + 12;
        var top = Cy - ry - 40;
        // Each case draws just the hairline, from left to right. It must start at x = left and end
        // at x = right, because the shared lines below close the shape over the top of the head
        // from there. Both ends and the top lie outside the cap, so only the hairline cuts it.
        switch (style)
        {
            case Hair.Long:
                above.MoveTo(left, Cy + 10);
                above.QuadTo(Cx - rx * 0.6f, Cy - ry * 0.5f, Cx - 4, Cy - ry * 0.72f);
                above.LineTo(Cx + 4, Cy - ry * 0.72f);
                above.QuadTo(Cx + rx * 0.6f, Cy - ry * 0.5f, right, Cy + 10);
                break;
            case Hair.Bob:
                above.MoveTo(left, Cy + 6);
                above.LineTo(Cx - rx + 8, Cy - ry * 0.32f);
                above.LineTo(Cx + rx - 8, Cy - ry * 0.32f);
                above.LineTo(right, Cy + 6);
                break;
            case Hair.Ponytail:
            case Hair.Swept:
                above.MoveTo(left, Cy - ry * 0.05f);
                // A side parting: low on the left, highest at half of rx right of the middle, then
                // down again. Both styles share it; the swept one gains a quiff further down.
                above.QuadTo(Cx - rx * 0.2f, Cy - ry * 0.2f, Cx + rx * 0.5f, Cy - ry * 0.72f);
                above.QuadTo(Cx + rx * 0.8f, Cy - ry * 0.5f, right, Cy - ry * 0.2f);
                break;
            case Hair.Curly:
                above.MoveTo(left, Cy - ry * 0.2f);
                for (var i = 0; i <= 6; i++)
                {
                    var x = Cx - rx + 2 * rx * i / 6f;
                    // The ends are rx / 3 apart and the control point is midway between them but
                    // lower than both, so each piece sags on to the forehead as a lock.
                    // Alternating 0.55 and 0.45 makes the locks uneven.
                    above.QuadTo(x - rx / 6f, Cy - ry * 0.3f, x, Cy - ry * (i % 2 == 0 ? 0.55f : 0.45f));
                }
                above.LineTo(right, Cy - ry * 0.2f);
                break;
            default:
                above.MoveTo(left, Cy - ry * 0.15f);
                // The middle of the curve is at (0.15 + 2 * 0.75 + 0.15) / 4 = 0.45 of ry above
                // the face centre, about 26 units when ry is 58.
                above.QuadTo(Cx, Cy - ry * 0.75f, right, Cy - ry * 0.15f);
                break;
        }
        above.LineTo(right, top);
        above.LineTo(left, top);
        above.Close();
        // A failed operation gives an empty path, which draws nothing, so the caller needs no
        // further check.
        var path = cap.Op(above, SKPathOp.Intersect) ?? new SKPath();

        if (style == Hair.Spiky)
        {
            using var spikes = new SKPath();
            spikes.MoveTo(Cx - rx, Cy - ry * 0.55f);
            for (var i = 0; i < 6; i++)
            {
                var x0 = Cx - rx + 2 * rx * i / 6f;
                var x1 = x0 + 2 * rx / 6f;
                // The lift is 26 for the middle two and 18 for the rest, less 4 for each step from
                // the middle. The tips thus stand 8, 12, 24, 24, 12 and 8 above the head.
                var lift = i is 2 or 3 ? 26 : 18;
                spikes.LineTo((x0 + x1) / 2, Cy - ry - lift + MathF.Abs(i - 2.5f) * 4);
                spikes.LineTo(x1, Cy - ry * 0.7f);
            }
            spikes.LineTo(Cx + rx, Cy - ry * 0.3f);
            // This base is 0.3 of ry above the face centre, lower than the middle of the default
            // hairline at 0.45, so the union gives spiky hair a straight fringe.
            spikes.LineTo(Cx - rx, Cy - ry * 0.3f);
            spikes.Close();
            // If the union fails, the plain cap is kept.
            path = path.Op(spikes, SKPathOp.Union) ?? path;
        }
        if (style == Hair.Swept)
        {
            using var quiff = Gfx.Oval(Cx + rx * 0.2f, Cy - ry - 2, rx * 0.75f, 16);
            path = path.Op(quiff, SKPathOp.Union) ?? path;
        }
        return path;
    }

    private static void Features(SKCanvas c, Look look, float rx, float ry, SKColor skin, SKColor hair)
    {
        // Accessory works out the same eye height and spacing for itself, so change both together
        // or the glasses will miss the eyes.
        var eyeY = Cy + 4;
        var dx = rx * 0.4f;
        var ink = Gfx.Hex(0x2A1E1A);
        using var dark = Gfx.Fill(ink);
        using var white = Gfx.Fill(SKColors.White);
        using var line = Gfx.Stroke(ink, 4.5f);

        foreach (var side in new[] { -1f, 1f })
        {
            var x = Cx + side * dx;
            // Highlights and irises are shifted the same way in both eyes, not mirrored, so that
            // the light comes from one side and the gaze has one direction. Only the lashes use
            // side, to point outwards.
            switch (look.Eyes)
            {
                case 0:
                    c.DrawCircle(x, eyeY, 7, dark);
                    c.DrawCircle(x - 2.2f, eyeY - 2.4f, 2.3f, white);
                    break;
                case 1:
                    using (var arc = new SKPath())
                    {
                        arc.MoveTo(x - 9, eyeY + 3);
                        arc.QuadTo(x, eyeY - 8, x + 9, eyeY + 3);
                        c.DrawPath(arc, line);
                    }
                    break;
                case 2:
                    c.DrawCircle(x, eyeY, 11, white);
                    using (var rim = Gfx.Stroke(Gfx.Alpha(ink, 0.6f), 2))
                        c.DrawCircle(x, eyeY, 11, rim);
                    // Skin and hair index together choose the iris: avatar 4 has skin 5 and hair
                    // 6, and 11 % 3 gives entry 2.
                    using (var iris = Gfx.Fill(Irises[(look.Skin + look.HairColour) % Irises.Length]))
                        c.DrawCircle(x + 1, eyeY + 1, 6.5f, iris);
                    c.DrawCircle(x + 1, eyeY + 1, 3.2f, dark);
                    c.DrawCircle(x - 1.5f, eyeY - 2, 2, white);
                    break;
                default:
                    c.DrawCircle(x, eyeY, 6.5f, dark);
                    c.DrawCircle(x - 2, eyeY - 2.2f, 2.1f, white);
                    using (var lash = Gfx.Stroke(ink, 3))
                    {
                        c.DrawLine(x + side * 5, eyeY - 4, x + side * 11, eyeY - 9, lash);
                        c.DrawLine(x + side * 7, eyeY - 1, x + side * 13, eyeY - 4, lash);
                    }
                    break;
            }

            // Eyebrows follow the hair colour, darkened so blond and grey brows still show.
            using var brow = Gfx.Stroke(Gfx.Dark(hair, 0.3f), 4.5f);
            using var b = new SKPath();
            var tilt = look.Mouth % 2 == 0 ? 2f : -1f;
            b.MoveTo(x - 10, eyeY - 15 + tilt * side * 0);
            // An even Mouth puts the control point 23 above the eye and an odd one 20, so the
            // middle of the brow lies 19 or 17.5 above it.
            b.QuadTo(x, eyeY - 21 - tilt, x + 10, eyeY - 15);
            c.DrawPath(b, brow);
        }

        using (var nose = Gfx.Stroke(Gfx.Dark(skin, 0.25f), 3.5f))
        {
            using var n = new SKPath();
            n.MoveTo(Cx - 5, Cy + 20);
            n.QuadTo(Cx, Cy + 25, Cx + 5, Cy + 20);
            c.DrawPath(n, nose);
        }

        if (look.Blush)
        {
            using var blush = Gfx.Fill(Gfx.Alpha(Gfx.Hex(0xF06C7E), 0.32f));
            c.DrawCircle(Cx - rx * 0.62f, Cy + 22, 10, blush);
            c.DrawCircle(Cx + rx * 0.62f, Cy + 22, 10, blush);
        }

        var my = Cy + 36;
        var lip = Gfx.Hex(0x7A2E2E);
        switch (look.Mouth)
        {
            case 1:
                using (var open = new SKPath())
                {
                    open.MoveTo(Cx - 18, my - 4);
                    open.LineTo(Cx + 18, my - 4);
                    // The open mouth reaches Cy + 54, one unit above the chin of the shortest
                    // face, whose ry is 55. A larger mouth or a shorter face would push it off the
                    // head.
                    open.QuadTo(Cx + 16, my + 18, Cx, my + 18);
                    open.QuadTo(Cx - 16, my + 18, Cx - 18, my - 4);
                    open.Close();
                    using var inside = Gfx.Fill(Gfx.Hex(0x6E2430));
                    c.DrawPath(open, inside);
                    c.Save();
                    // The teeth and tongue are drawn larger than the opening, and this clip trims
                    // them to its outline.
                    c.ClipPath(open, antialias: true);
                    c.DrawRect(new SKRect(Cx - 20, my - 6, Cx + 20, my + 1), white);
                    using var tongue = Gfx.Fill(Gfx.Hex(0xE9707A));
                    c.DrawOval(new SKRect(Cx - 10, my + 8, Cx + 10, my + 24), tongue);
                    c.Restore();
                }
                break;
            default:
                // Mouths 0 and 3 are 32 wide and 2 is 20 wide. The depth follows the width, so the
                // small smile is also flatter; 3 adds a dimple at either end.
                var half = look.Mouth == 2 ? 10f : 16f;
                using (var smile = Gfx.Stroke(lip, 4.5f))
                using (var m = new SKPath())
                {
                    m.MoveTo(Cx - half, my - 2);
                    m.QuadTo(Cx, my + half * 0.8f, Cx + half, my - 2);
                    c.DrawPath(m, smile);
                    if (look.Mouth == 3)
                    {
                        using var dimple = Gfx.Stroke(lip, 3);
                        c.DrawLine(Cx - half - 3, my - 5, Cx - half + 1, my + 1, dimple);
                        c.DrawLine(Cx + half + 3, my - 5, Cx + half - 1, my + 1, dimple);
                    }
                }
                break;
        }
    }

    private static void Accessory(SKCanvas c, Look look, float rx, float ry, SKColor hair, SKColor skin)
    {
        var eyeY = Cy + 4;
        var dx = rx * 0.4f;
        // Three places on from the shirt in a table of ten can never be the same entry, so hat and
        // square frames stand out from the clothes.
        var accent = Shirts[(look.Shirt + 3) % Shirts.Length];
        switch (look.Extra)
        {
            case Extra.RoundGlasses:
            {
                using var frame = Gfx.Stroke(Gfx.Hex(0x2B2B33), 4);
                using var glass = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.18f));
                foreach (var side in new[] { -1f, 1f })
                {
                    c.DrawCircle(Cx + side * dx, eyeY, 15, glass);
                    c.DrawCircle(Cx + side * dx, eyeY, 15, frame);
                }
                // The bridge runs between the inner edges of the lenses and needs dx to exceed the
                // lens radius. The narrowest face has dx = 19.6, leaving a gap of 9.2 here and 7.2
                // for the wider square frames.
                c.DrawLine(Cx - dx + 15, eyeY - 2, Cx + dx - 15, eyeY - 2, frame);
                break;
            }
            case Extra.SquareGlasses:
            {
                using var frame = Gfx.Stroke(Gfx.Dark(accent, 0.1f), 4.5f);
                foreach (var side in new[] { -1f, 1f })
                    c.DrawRoundRect(new SKRect(Cx + side * dx - 16, eyeY - 12, Cx + side * dx + 16, eyeY + 12), 6, 6, frame);
                c.DrawLine(Cx - dx + 16, eyeY - 3, Cx + dx - 16, eyeY - 3, frame);
                break;
            }
            case Extra.Earrings:
            {
                using var gold = Gfx.Fill(Gfx.Hex(0xF0C23B));
                using var edge = Gfx.Stroke(Gfx.Hex(0xA97E17), 1.5f);
                foreach (var side in new[] { -1f, 1f })
                {
                    // The ear ends at Cy + 18 and the ring starts at Cy + 16.5, so it overlaps the
                    // lobe slightly and seems to hang from it.
                    c.DrawCircle(Cx + side * (rx - 1), Cy + 22, 5.5f, gold);
                    c.DrawCircle(Cx + side * (rx - 1), Cy + 22, 5.5f, edge);
                }
                break;
            }
            case Extra.Beanie:
            {
                var hatTop = Cy - ry - 18;
                var rim = Cy - ry * 0.42f;
                // The oval is centred on the rim with a height that just reaches hatTop. Cutting
                // it at the rim leaves a dome, and the band drawn afterwards hides the straight
                // edge.
                using var dome = Gfx.Oval(Cx, rim, rx + 8, rim - hatTop);
                using var cut = new SKPath();
                cut.AddRect(new SKRect(0, 0, S, rim));
                using var hat = dome.Op(cut, SKPathOp.Intersect);
                using var fill = Gfx.Fill(accent);
                if (hat is not null)
                    c.DrawPath(hat, fill);
                using var band = Gfx.Fill(Gfx.Dark(accent, 0.2f));
                c.DrawRoundRect(new SKRect(Cx - rx - 10, rim - 8, Cx + rx + 10, rim + 12), 10, 10, band);
                using var pom = Gfx.Fill(Gfx.Light(accent, 0.45f));
                c.DrawCircle(Cx, hatTop, 14, pom);
                break;
            }
            case Extra.Bow:
            {
                using var bow = Gfx.Fill(Gfx.Hex(0xE6457A));
                // With 0.62 of rx and 0.72 of ry, the knot is about 95 per cent of the way from
                // the centre to the edge of an oval head, at the upper right.
                var bx = Cx + rx * 0.62f;
                var by = Cy - ry * 0.72f;
                using var wings = new SKPath();
                wings.MoveTo(bx, by);
                wings.LineTo(bx - 22, by - 14);
                wings.LineTo(bx - 22, by + 14);
                wings.Close();
                wings.MoveTo(bx, by);
                wings.LineTo(bx + 22, by - 14);
                wings.LineTo(bx + 22, by + 14);
                wings.Close();
                c.DrawPath(wings, bow);
                using var knot = Gfx.Fill(Gfx.Dark(Gfx.Hex(0xE6457A), 0.2f));
                c.DrawCircle(bx, by, 7, knot);
                break;
            }
            case Extra.Beard:
            {
                using var face = Gfx.Oval(Cx, Cy + 6, rx + 2, ry + 5);
                using var low = new SKPath();
                low.AddRect(new SKRect(0, Cy + 27, S, S));
                // Cut out of the beard around the mouth, which is already painted and would
                // otherwise be covered.
                using var mouth = Gfx.Oval(Cx, Cy + 38, 24, 14);
                using var beard0 = face.Op(low, SKPathOp.Intersect);
                // A failed first step makes this null as well, and the beard is then skipped.
                using var beard = beard0?.Op(mouth, SKPathOp.Difference);
                using var fill = Gfx.Fill(Gfx.Dark(hair, 0.12f));
                if (beard is not null)
                    c.DrawPath(beard, fill);
                break;
            }
            case Extra.Moustache:
            {
                using var fill = Gfx.Fill(Gfx.Dark(hair, 0.1f));
                // Each half is turned in its own Save and Restore, so the tilts do not add up. The
                // opposite angles lower both outer ends, and the halves overlap by 2 at the
                // middle.
                c.Save();
                c.RotateDegrees(-12, Cx - 10, Cy + 29);
                c.DrawOval(new SKRect(Cx - 22, Cy + 24, Cx + 1, Cy + 34), fill);
                c.Restore();
                c.Save();
                c.RotateDegrees(12, Cx + 10, Cy + 29);
                c.DrawOval(new SKRect(Cx - 1, Cy + 24, Cx + 22, Cy + 34), fill);
                c.Restore();
                break;
            }
            case Extra.Freckles:
            {
                using var dot = Gfx.Fill(Gfx.Alpha(Gfx.Dark(skin, 0.35f), 0.7f));
                foreach (var side in new[] { -1f, 1f })
                {
                    var x = Cx + side * rx * 0.55f;
                    c.DrawCircle(x - 6, Cy + 18, 2.2f, dot);
                    c.DrawCircle(x + 5, Cy + 17, 2.2f, dot);
                    c.DrawCircle(x, Cy + 25, 2.2f, dot);
                }
                break;
            }
        }
    }

    private static void Robot(SKCanvas c)
    {
        Frame(c, Gfx.Hex(0x7CC6CF), () =>
        {
            var metalTop = Gfx.Hex(0xEEF2F6);
            var metalBottom = Gfx.Hex(0xA9B4C0);
            var edge = Gfx.Hex(0x5E6B7A);
            var glow = Gfx.Hex(0x58EEFF);
            using var outline = Gfx.Stroke(edge, 3);

            var body = new SKRect(58, 190, 198, 320);
            using (var bodyFill = Gfx.Vertical(body, metalTop, metalBottom))
                c.DrawRoundRect(body, 36, 36, bodyFill);
            c.DrawRoundRect(body, 36, 36, outline);
            using (var neck = Gfx.Fill(Gfx.Hex(0x7C8896)))
                c.DrawRect(new SKRect(110, 166, 146, 194), neck);
            using (var heart = Gfx.Fill(Gfx.Hex(0xFF6B6B)))
                c.DrawCircle(128, 224, 10, heart);

            // The stalk and the ears reach a little inside the outline of the head, which is
            // painted after them and hides their inner ends.
            using (var stalk = Gfx.Stroke(edge, 5))
                c.DrawLine(128, 56, 128, 32, stalk);
            using (var ball = Gfx.Radial(new SKPoint(125, 25), 12, [Gfx.Hex(0xFF9A8A), Gfx.Hex(0xE2463A)]))
                c.DrawCircle(128, 28, 10, ball);

            using (var ear = Gfx.Fill(Gfx.Hex(0x8B97A5)))
            {
                c.DrawRoundRect(new SKRect(44, 92, 62, 138), 6, 6, ear);
                c.DrawRoundRect(new SKRect(194, 92, 212, 138), 6, 6, ear);
            }
            var head = new SKRect(58, 54, 198, 172);
            using (var headFill = Gfx.Vertical(head, metalTop, metalBottom))
                c.DrawRoundRect(head, 32, 32, headFill);
            c.DrawRoundRect(head, 32, 32, outline);

            var visor = new SKRect(74, 78, 182, 128);
            using (var visorFill = Gfx.Fill(Gfx.Hex(0x1E2A3A)))
                c.DrawRoundRect(visor, 22, 22, visorFill);
            // The halo is slightly larger than the eye and drawn first, so it shows as a glow
            // around it.
            using (var halo = Gfx.Shadow(6, Gfx.Alpha(glow, 0.8f)))
            {
                c.DrawCircle(104, 103, 12, halo);
                c.DrawCircle(152, 103, 12, halo);
            }
            using (var eye = Gfx.Fill(glow))
            {
                c.DrawCircle(104, 103, 10, eye);
                c.DrawCircle(152, 103, 10, eye);
            }
            using (var spark = Gfx.Fill(SKColors.White))
            {
                c.DrawCircle(100, 99, 3, spark);
                c.DrawCircle(148, 99, 3, spark);
            }
            using (var smile = Gfx.Stroke(Gfx.Hex(0x2E9DB0), 5))
            using (var m = new SKPath())
            {
                m.MoveTo(106, 145);
                m.QuadTo(128, 160, 150, 145);
                c.DrawPath(m, smile);
            }
            using (var bolt = Gfx.Fill(edge))
            {
                c.DrawCircle(72, 66, 3, bolt);
                c.DrawCircle(184, 66, 3, bolt);
                c.DrawCircle(72, 160, 3, bolt);
                c.DrawCircle(184, 160, 3, bolt);
            }
        });
    }

    private static void Silhouette(SKCanvas c)
    {
        Frame(c, Gfx.Hex(0xC4C8CD), () =>
        {
            using var grey = Gfx.Fill(Gfx.Hex(0x8E959D));
            c.DrawCircle(128, 104, 46, grey);
            // Like the shirts, this extends below the canvas and relies on the clip in Frame for
            // its lower edge.
            c.DrawOval(new SKRect(40, 168, 216, 330), grey);
        });
    }

    private static void SeatPanel(SKCanvas c, SKColor team)
    {
        var r = new SKRect(2, 2, 318, 398);
        using (var fill = Gfx.Vertical(r, Gfx.Light(team, 0.12f), Gfx.Dark(team, 0.3f)))
            c.DrawRoundRect(r, 28, 28, fill);
        c.Save();
        // The glow fills a plain rectangle, so without this clip it would spill into the rounded
        // corners. It fades out 220 from its centre, at about y = 260.
        using (var clip = Gfx.RoundRect(r, 28))
            c.ClipPath(clip, antialias: true);
        using (var glow = Gfx.Radial(new SKPoint(160, 40), 220, [Gfx.Alpha(SKColors.White, 0.16f), Gfx.Alpha(SKColors.White, 0)]))
            c.DrawRect(r, glow);
        c.Restore();
        using var rim = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.4f), 3);
        // Pulling the outline in by 4 and cutting the radius from 28 to 24 keeps its corners
        // parallel to those of the panel.
        c.DrawRoundRect(SKRect.Inflate(r, -4, -4), 24, 24, rim);
    }
}
