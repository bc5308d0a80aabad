/*
 * Draws a character's head and facial features as vector shapes on the caller's canvas, with x = 0
 * as the middle of the face and heights measured from HeadY, y growing downwards. Head and Face
 * are separate entry points: Face has to end up above Head, because the filled skull or visor
 * would otherwise hide the features. Both pick their variant from the CharacterDesign and pass on
 * to private helpers. No state is kept between calls, so within each method the painting order
 * alone decides what covers what. Paired details come from loops over side −1 and 1, where
 * multiplying an x offset by side mirrors it.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.FigureRig;

namespace Kelvaro.Art.Characters;

/// <summary>The head (skull, ears, headgear) and the face (eyes, brows, nose, mouth) of a character.</summary>
internal static class HeadArt
{
    /// <summary>
    /// Traces only the right half of the skull, from the crown at (0, top) round to the chin on the
    /// same axis, and leaves the left half to the mirroring step. Both ends must stay at x = 0 or
    /// the halves will not meet. An unknown shape number falls back to the round head. The caller
    /// owns the returned path and disposes it, as HumanHead does.
    /// </summary>
    public static SKPath HeadOutline(int shape)
    {
        var p = new SKPath();
        // The crown sits 110 above HeadY and the chin 218 below the crown, so the round and oval
        // heads end at HeadY + 108 and the broad jaw at HeadY + 106.
        var top = HeadY - 110;
        p.MoveTo(0, top);
        switch (shape)
        {
            case 1: // oval, softer chin
                p.CubicTo(70, top, 106, top + 44, 106, top + 104);
                p.CubicTo(106, top + 170, 62, top + 218, 0, top + 218);
                break;
            case 2: // broad jaw
                p.CubicTo(74, top, 114, top + 40, 114, top + 100);
                p.CubicTo(114, top + 176, 96, top + 214, 0, top + 216);
                break;
            default: // round
                p.CubicTo(66, top, 112, top + 46, 112, top + 108);
                p.CubicTo(112, top + 172, 68, top + 218, 0, top + 218);
                break;
        }
        p.Close();
        return SymmetricShapes.Symmetric(p);
    }

    /// <summary>
    /// Build decides the whole construction. An astronaut is a human head with the hood painted
    /// over it, so a change to HumanHead also shows inside the hood.
    /// </summary>
    public static void Head(SKCanvas c, CharacterDesign s)
    {
        switch (s.Build)
        {
            case Build.Robot: RobotHead(c, s); return;
            case Build.Astronaut: HumanHead(c, s); AstronautHood(c, s); return;
            default: HumanHead(c, s); return;
        }
    }

    private static void HumanHead(SKCanvas c, CharacterDesign s)
    {
        // Ear centres follow the skull's width: the broad jaw reaches x = 114 and gets ears at
        // 112, the other outlines reach 106 or 112 and get ears at 106. Widening an outline in
        // HeadOutline without changing this buries the ears.
        var earX = s.HeadShape == 2 ? 112 : 106;
        foreach (var side in new[] { -1, 1 })
        {
            // Ears are painted before the skull, which then covers their inner part and leaves no
            // seam where they join.
            using var ear = Shapes.Ellipse(side * earX, HeadY + 6, 22, 28);
            Ink.Shape(c, ear, s.Skin, gloss: 0);
            using var inner = new SKPath();
            inner.MoveTo(side * (earX - 6), HeadY - 8);
            inner.QuadTo(side * (earX + 10), HeadY + 4, side * (earX - 4), HeadY + 20);
            Ink.Stroke(c, inner, 4, Palette.Dark(s.Skin, 0.35f));
        }
        using var head = HeadOutline(s.HeadShape);
        Ink.Shape(c, head, s.Skin, shade: 0.12f, gloss: 0.3f);
    }

    private static void AstronautHood(SKCanvas c, CharacterDesign s)
    {
        using var outer = Shapes.RoundRect(-132, HeadY - 136, 264, 262, 118);
        using var opening = Shapes.Ellipse(0, HeadY + 8, 92, 100);
        // The face opening is cut out of the hood rather than painted on it, so the head drawn
        // earlier shows through. The hood spans x −132 to 132 and so hides the ears at ±106.
        using var hood = Shapes.Minus(outer, opening);
        Ink.Shape(c, hood, s.ShirtColour, shade: 0.14f);
        using var stripe = Shapes.RoundRect(-16, HeadY - 138, 32, 50, 14);
        Ink.Shape(c, stripe, s.Accent, line: 5, gloss: 0);
        foreach (var side in new[] { -1, 1 })
        {
            using var disc = Shapes.Circle(side * 124, HeadY + 12, 30);
            Ink.Shape(c, disc, s.Accent);
            using var dot = Shapes.Circle(side * 124, HeadY + 12, 11);
            Ink.Flat(c, dot, Palette.Light(s.Accent, 0.55f), 4);
        }
    }

    private static void RobotHead(SKCanvas c, CharacterDesign s)
    {
        // The stalk runs from HeadY − 132 to HeadY − 98, while the head box starts at HeadY − 108;
        // the box is painted later and hides the lowest 10 units, so the antenna looks planted.
        using var stalk = Shapes.RoundRect(-6, HeadY - 132, 12, 34, 6);
        Ink.Flat(c, stalk, Palette.Dark(s.Skin, 0.2f), 5);
        using var ball = Shapes.Circle(0, HeadY - 126, 15);
        Ink.Shape(c, ball, s.Accent);
        foreach (var side in new[] { -1, 1 })
        {
            // The right bolt covers x 96 to 128 and the head's edge is at 108, so 12 units vanish
            // behind the head and 20 stick out.
            using var bolt = Shapes.RoundRect(side * 112 - 16, HeadY - 26, 32, 56, 12);
            Ink.Shape(c, bolt, Palette.Dark(s.Skin, 0.2f), gloss: 0);
        }
        using var head = Shapes.RoundRect(-108, HeadY - 108, 216, 206, 52);
        Ink.Shape(c, head, s.Skin, shade: 0.14f, gloss: 0.45f);
        // The visor spans HeadY − 62 to HeadY + 56 and is the dark ground for the features Face
        // adds: LED eyes are centred at HeadY − 10. Moving one calls for moving the other.
        using var visor = Shapes.RoundRect(-84, HeadY - 62, 168, 118, 34);
        Ink.Shape(c, visor, Palette.Hex("#2C3552"), line: 5, shade: 0, gloss: 0.18f);
        // The rivets lie outside the visor, which ends at x ±84, and inside the head box, which
        // ends at ±108.
        foreach (var (x, y) in new[] { (-90f, -90f), (90f, -90f), (-90f, 80f), (90f, 80f) })
        {
            using var rivet = Shapes.Circle(x, HeadY + y, 6);
            Ink.Flat(c, rivet, Palette.Light(s.Skin, 0.4f), 3);
        }
    }

    /// <summary>
    /// Paints from the skin outwards: cheeks, eyes, glasses, brows and nose, then the mouth. Eyes,
    /// Mouth and Glasses are read independently of Build, which matters only for the blush, brows
    /// and nose.
    /// </summary>
    public static void Face(SKCanvas c, CharacterDesign s)
    {
        // These are compile-time constants, so HeadY has to remain a const in FigureRig.
        const float eyeY = HeadY - 6, eyeX = 40, mouthY = HeadY + 52;
        // An astronaut gets rosy cheeks even when Blush is false.
        if (s.Blush || s.Build == Build.Astronaut)
            foreach (var side in new[] { -1, 1 })
            {
                using var blush = Ink.Fill(Palette.Alpha(Palette.Hex("#FF6F8E"), 0.38f));
                c.DrawOval(new SKRect(side * 66 - 19, HeadY + 26, side * 66 + 19, HeadY + 44), blush);
            }
        if (s.Freckles)
            foreach (var side in new[] { -1, 1 })
                foreach (var (dx, dy) in new[] { (-10f, 0f), (4f, -6f), (10f, 8f) })
                {
                    using var dot = Ink.Fill(Palette.Alpha(Palette.Dark(s.Skin, 0.45f), 0.6f));
                    // Multiplying the whole sum by side mirrors the freckles: the right cheek has
                    // them at x 56, 70 and 76, the left at −56, −70 and −76, with the same
                    // heights.
                    c.DrawCircle(side * (66 + dx), HeadY + 24 + dy, 3.2f, dot);
                }

        switch (s.Eyes)
        {
            case Eyes.Led:
                foreach (var side in new[] { -1, 1 }) LedEye(c, side * 38, eyeY - 4, s.Iris);
                break;
            case Eyes.Happy:
                foreach (var side in new[] { -1, 1 })
                {
                    using var arc = new SKPath();
                    arc.MoveTo(side * eyeX - 17, eyeY + 6);
                    // A quadratic curve passes only halfway towards its control point, so the top
                    // of the smiling eye is at eyeY − 7, not eyeY − 20.
                    arc.QuadTo(side * eyeX, eyeY - 20, side * eyeX + 17, eyeY + 6);
                    Ink.Stroke(c, arc, 8);
                }
                break;
            case Eyes.Patch:
                // The patch goes over the eye on the viewer's right, at +eyeX; the brow loop below
                // skips side 1 to match, so swap both together.
                RoundEye(c, -eyeX, eyeY, s.Iris);
                Patch(c, eyeX, eyeY);
                break;
            default:
                // Lashes and Sleepy are additions to the ordinary round eye and must follow it,
                // since the lid works by covering the eye's upper half.
                foreach (var side in new[] { -1, 1 })
                {
                    RoundEye(c, side * eyeX, eyeY, s.Iris);
                    if (s.Eyes == Eyes.Lashes) Lashes(c, side, side * eyeX, eyeY);
                    if (s.Eyes == Eyes.Sleepy) Lid(c, side * eyeX, eyeY, s.Skin);
                }
                break;
        }

        // Glasses are left out for patched and LED eyes, whatever the Glasses flag says.
        if (s.Glasses && s.Eyes is not (Eyes.Patch or Eyes.Led)) Glasses(c, eyeX, eyeY, s.GlassesColour);

        if (s.Build != Build.Robot)
        {
            foreach (var side in new[] { -1, 1 })
            {
                if (s.Eyes == Eyes.Patch && side == 1) continue;
                using var brow = new SKPath();
                var bx = side * eyeX;
                // A smirk raises only the brow on the viewer's left, by 8 units; negative is up.
                var lift = s.Mouth == Mouth.Smirk && side == -1 ? -8 : 0;
                brow.MoveTo(bx - side * 18, eyeY - 38 + lift);
                brow.QuadTo(bx, eyeY - 50 + lift, bx + side * 20, eyeY - 40 + lift);
                Ink.Stroke(c, brow, 8, s.Brow);
            }
            using var nose = new SKPath();
            nose.MoveTo(-8, HeadY + 22);
            nose.QuadTo(0, HeadY + 30, 8, HeadY + 22);
            Ink.Stroke(c, nose, 5, Palette.Dark(s.Skin, 0.42f));
        }
        MouthShape(c, s, mouthY);
    }

    private static void Glasses(SKCanvas c, float eyeX, float y, SKColor frame)
    {
        // Each frame is stroked twice on the same path: 11 wide, then 5 wide in the frame colour,
        // which leaves a 3-unit border on both sides. The bridge does the same with 10 and 4.
        foreach (var side in new[] { -1, 1 })
        {
            using var lens = Shapes.RoundRect(side * eyeX - 30, y - 26, 60, 52, 22);
            using (var tint = Ink.Fill(Palette.Alpha(SKColors.White, 0.22f))) c.DrawPath(lens, tint);
            Ink.Stroke(c, lens, 11);
            Ink.Stroke(c, lens, 5, frame);
            using var glint = new SKPath();
            glint.MoveTo(side * eyeX - 18, y - 8); glint.LineTo(side * eyeX - 8, y - 18);
            Ink.Stroke(c, glint, 4, Palette.Alpha(SKColors.White, 0.8f));
        }
        using var bridge = new SKPath();
        // With eyeX at 40 and lenses 60 wide, the inner lens edges are at ±10, which is where the
        // bridge starts and ends.
        bridge.MoveTo(-eyeX + 30, y - 6);
        bridge.QuadTo(0, y - 16, eyeX - 30, y - 6);
        Ink.Stroke(c, bridge, 10);
        Ink.Stroke(c, bridge, 4, frame);
    }

    /// <summary>
    /// The offsets of iris, pupil and highlights are not multiplied by a side, so both eyes look
    /// the same way and catch light from the same upper-left direction.
    /// </summary>
    private static void RoundEye(SKCanvas c, float x, float y, SKColor iris)
    {
        using var white = Shapes.Ellipse(x, y, 20, 25);
        Ink.Flat(c, white, SKColors.White, 5);
        using var ir = Shapes.Ellipse(x + 2, y + 3, 14, 17);
        using (var p = Ink.Fill(iris)) c.DrawPath(ir, p);
        using (var p = Ink.Fill(Palette.Ink)) c.DrawCircle(x + 2, y + 4, 7.5f, p);
        using (var p = Ink.Fill(SKColors.White))
        {
            c.DrawCircle(x - 3, y - 4, 5, p);
            c.DrawCircle(x + 7, y + 10, 2.4f, p);
        }
    }

    private static void Lashes(SKCanvas c, int side, float x, float y)
    {
        for (var i = 0; i < 3; i++)
        {
            using var lash = new SKPath();
            // Angles run −150°, −126° and −102°, and the final −1 turns their leftward cosine
            // outwards. For the right eye the roots are about 16.5, 11 and 4 units right of
            // centre, climbing from y − 11.5 to y − 22.5.
            var a = (-150 + i * 24) * MathF.PI / 180f;
            var sx = x + side * 19 * MathF.Cos(a) * -1;
            var sy = y + 23 * MathF.Sin(a);
            lash.MoveTo(sx, sy);
            lash.LineTo(sx + side * 10, sy - 8 + i * 4);
            Ink.Stroke(c, lash, 5);
        }
    }

    private static void Lid(SKCanvas c, float x, float y, SKColor skin)
    {
        using var lid = new SKPath();
        // A 180° sweep from 180° is the upper half of the oval, whose middle is (−25 + 21) / 2 =
        // −2. The closing edge therefore lies at y − 2, exactly where the lash line is stroked.
        lid.AddArc(new SKRect(x - 21, y - 25, x + 21, y + 21), 180, 180);
        lid.Close();
        using (var p = Ink.Fill(Palette.Dark(skin, 0.08f))) c.DrawPath(lid, p);
        using var line = new SKPath();
        line.MoveTo(x - 21, y - 2);
        line.LineTo(x + 21, y - 2);
        Ink.Stroke(c, line, 5);
    }

    private static void Patch(SKCanvas c, float x, float y)
    {
        using var strap = new SKPath();
        // The strap's ends are fixed on the face and do not follow x. At x = 40 it passes y + 3,
        // just behind the patch's centre, so moving the patch sideways means redrawing the strap.
        strap.MoveTo(-100, y - 56);
        strap.LineTo(104, y + 30);
        Ink.Stroke(c, strap, 9);
        using var patch = Shapes.Ellipse(x, y + 2, 25, 23);
        Ink.Shape(c, patch, Palette.Hex("#2B2733"), line: 5, gloss: 0.25f);
    }

    private static void LedEye(SKCanvas c, float x, float y, SKColor glow)
    {
        // The blurred halo is larger than the eye, 48 × 40 against 34 × 28, and goes first so that
        // its soft edge shows around the sharp shape.
        using (var halo = Ink.Fill(Palette.Alpha(glow, 0.45f)))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawRoundRect(new SKRect(x - 24, y - 20, x + 24, y + 20), 14, 14, halo);
        }
        using var eye = Shapes.RoundRect(x - 17, y - 14, 34, 28, 12);
        using (var p = Ink.Fill(glow)) c.DrawPath(eye, p);
        using (var p = Ink.Fill(Palette.Light(glow, 0.75f))) c.DrawRoundRect(new SKRect(x - 10, y - 8, x + 2, y), 4, 4, p);
    }

    private static void MouthShape(SKCanvas c, CharacterDesign s, float y)
    {
        switch (s.Mouth)
        {
            case Mouth.Grin:
            {
                using var m = new SKPath();
                m.MoveTo(-34, y - 12);
                m.QuadTo(0, y - 18, 34, y - 12);
                m.QuadTo(30, y + 30, 0, y + 30);
                m.QuadTo(-30, y + 30, -34, y - 12);
                m.Close();
                using (var p = Ink.Fill(Palette.Hex("#8A2A3A"))) c.DrawPath(m, p);
                // Teeth and tongue are drawn larger than the mouth, the teeth 80 wide against 68,
                // and rely on being confined to its shape. The outline comes last to cover their
                // cut edges.
                Ink.Inside(c, m, cc =>
                {
                    using var teeth = Ink.Fill(SKColors.White);
                    cc.DrawRect(-40, y - 20, 80, 16, teeth);
                    using var tongue = Ink.Fill(Palette.Hex("#FF7A8A"));
                    cc.DrawOval(new SKRect(-20, y + 12, 20, y + 38), tongue);
                });
                Ink.Outline(c, m, 5);
                break;
            }
            case Mouth.Cat:
            {
                using var m = new SKPath();
                m.MoveTo(-26, y - 8);
                m.QuadTo(-13, y + 10, 0, y - 4);
                m.QuadTo(13, y + 10, 26, y - 8);
                Ink.Stroke(c, m, 6);
                break;
            }
            case Mouth.Smirk:
            {
                using var m = new SKPath();
                m.MoveTo(-28, y - 4);
                m.QuadTo(6, y + 18, 32, y - 14);
                Ink.Stroke(c, m, 7);
                using var tooth = Shapes.RoundRect(4, y + 1, 10, 10, 3);
                Ink.Flat(c, tooth, Palette.Gold, 3);
                break;
            }
            case Mouth.Grille:
            {
                using var m = Shapes.RoundRect(-38, y - 16, 76, 26, 10);
                Ink.Flat(c, m, Palette.Hex("#1B2133"), 4);
                // Five bars, 6 wide and 13 apart, sit at x −26 to 26 inside the 76-wide plate.
                // They take the iris colour, matching the glow of LED eyes.
                for (var i = -2; i <= 2; i++)
                {
                    using var bar = Ink.Fill(Palette.Alpha(s.Iris, 0.85f));
                    c.DrawRoundRect(new SKRect(i * 13 - 3, y - 10, i * 13 + 3, y + 4), 2, 2, bar);
                }
                break;
            }
            default:
            {
                using var m = new SKPath();
                m.MoveTo(-30, y - 8);
                m.QuadTo(0, y + 24, 30, y - 8);
                Ink.Stroke(c, m, 7);
                break;
            }
        }
    }
}
