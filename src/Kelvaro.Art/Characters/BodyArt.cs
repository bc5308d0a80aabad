/*
 * Paints the torso and arms of a character in figure coordinates, where x = 0 is the centre line
 * and more negative y is higher. Body builds the torso in layers: things behind it, the filled
 * outline, patterns clipped to it, then shading, outline and trims on top. Arm moves the canvas to
 * a shoulder, draws limb and sleeve in local coordinates and hands over to Palm before restoring
 * the canvas. Robots branch off early in both and use their own shapes, taking only colours and
 * hands from the design.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.FigureRig;

namespace Kelvaro.Art.Characters;

/// <summary>The torso (with neck and clothing details) and the two arms.</summary>
internal static class BodyArt
{
    /// <summary>
    /// Heights of the neckline and of the shirt's lower edge; most torso details are placed
    /// relative to these, so moving one shifts them together.
    /// </summary>
    private const float Neck = -374, Hem = -206;

    /// <summary>
    /// Traces the right half only, starting and ending on x = 0, and leaves the left half to
    /// Symmetric. The caller disposes the result.
    /// </summary>
    private static SKPath Torso(bool dress)
    {
        var p = new SKPath();
        p.MoveTo(0, Neck - 8);
        p.LineTo(40, Neck - 8);
        p.QuadTo(64, Neck - 6, 80, Neck - 2);
        p.QuadTo(108, Neck + 6, 108, Neck + 40);
        if (dress)
        {
            // The dress narrows to 92 at the waist, flares to about 128 and ends at -156, which is
            // 50 lower than a shirt's hem.
            p.LineTo(92, -292);
            p.QuadTo(120, -220, 128, -170);
            p.QuadTo(130, -156, 112, -156);
            p.LineTo(0, -156);
        }
        else
        {
            p.LineTo(96, Hem - 14);
            p.QuadTo(96, Hem, 80, Hem);
            p.LineTo(0, Hem);
        }
        p.Close();
        return SymmetricShapes.Symmetric(p);
    }

    public static void Body(SKCanvas c, CharacterDesign s)
    {
        // A robot leaves before any shirt code runs, so its Shirt value has no effect on the
        // torso.
        if (s.Build == Build.Robot) { RobotBody(c, s); return; }
        if (s.Shirt == Shirt.Hoodie)
        {
            // The hood must come before the neck and torso, which cover its middle and lower part
            // and leave it showing behind the shoulders.
            using var hood = Shapes.RoundRect(-72, Neck - 34, 144, 56, 28);
            Ink.Shape(c, hood, Palette.Dark(s.ShirtColour, 0.1f), gloss: 0);
        }
        // The neck reaches down to -362 while the torso starts at -382, so the torso hides the
        // joint.
        using (var neck = Shapes.RoundRect(-23, Neck - 36, 46, 48, 14)) Ink.Shape(c, neck, Palette.Dark(s.Skin, 0.08f), gloss: 0);

        using var torso = Torso(s.Shirt == Shirt.Dress);
        Ink.Gradient(c, torso, s.ShirtColour);
        // Patterns come after the base colour but before rim, gloss and outline, so the shading
        // also falls on them and the line stays unbroken.
        Ink.Inside(c, torso, cc => Details(cc, s, torso));
        Ink.Rim(c, torso, Palette.Alpha(Palette.Dark(s.ShirtColour, 0.35f), 0.55f), 0.09f);
        Ink.Gloss(c, torso, 0.28f);
        Ink.Outline(c, torso);
        Trim(c, s);
    }

    /// <summary>Pattern and panels drawn inside the shirt outline.</summary>
    private static void Details(SKCanvas c, CharacterDesign s, SKPath torso)
    {
        // Tee and Plate have no case here and keep a plain front.
        switch (s.Shirt)
        {
            case Shirt.Striped:
            case Shirt.Vest:
                using (var band = Ink.Fill(s.Accent))
                    for (var y = Neck + 18f; y < -150; y += 36) c.DrawRect(-140, y, 280, 15, band);
                break;
            case Shirt.Jacket:
            {
                // The panel overshoots neckline and hem by a few units so that the clip, not its
                // own edge, ends it; the two zips then follow its sides.
                using var inner = Shapes.Polygon(new(-30, Neck - 10), new(30, Neck - 10), new(22, Hem + 4), new(-22, Hem + 4));
                Ink.Flat(c, inner, s.Accent, 0);
                using var zipL = new SKPath();
                zipL.MoveTo(-30, Neck - 6); zipL.LineTo(-22, Hem);
                using var zipR = new SKPath();
                zipR.MoveTo(30, Neck - 6); zipR.LineTo(22, Hem);
                Ink.Stroke(c, zipL, 5); Ink.Stroke(c, zipR, 5);
                break;
            }
            case Shirt.Suit:
            {
                using var panel = Shapes.RoundRect(-46, -322, 92, 66, 14);
                Ink.Shape(c, panel, s.Accent, line: 5);
                var lamps = new[] { Palette.Hex("#56E39F"), Palette.Hex("#FFE066"), Palette.Hex("#62C3FF") };
                for (var i = 0; i < 3; i++)
                {
                    // Lamps sit at x = -26, 0 and 26, on the middle height of the panel (-322 + 33
                    // = -289).
                    using var lamp = Shapes.Circle(-26 + i * 26, -289, 9);
                    Ink.Flat(c, lamp, lamps[i], 3.5f);
                }
                using var belt = Ink.Fill(Palette.Dark(s.ShirtColour, 0.12f));
                c.DrawRect(-140, Hem - 26, 280, 12, belt);
                break;
            }
            case Shirt.Hoodie:
            {
                // The pocket's lower edge lies 2 below the hem, so it is trimmed there and appears
                // to run into it.
                using var pocket = Shapes.Soft(10, (-56, -262), (56, -262), (70, Hem + 2), (-70, Hem + 2));
                Ink.Flat(c, pocket, Palette.Dark(s.ShirtColour, 0.08f), 5);
                foreach (var x in new[] { -16f, 16f })
                {
                    using var cord = new SKPath();
                    cord.MoveTo(x, Neck + 2); cord.LineTo(x * 1.2f, Neck + 62);
                    Ink.Stroke(c, cord, 5, SKColors.White);
                    using var tip = Shapes.Circle(x * 1.2f, Neck + 66, 5);
                    Ink.Flat(c, tip, SKColors.White, 3);
                }
                break;
            }
            case Shirt.Dress:
            {
                using var sash = Ink.Fill(s.Accent);
                c.DrawRect(-140, -306, 280, 18, sash);
                using var dots = Ink.Fill(Palette.Alpha(SKColors.White, 0.55f));
                // A fixed seed, created anew on each call, gives every dress the same 14 dots each
                // time it is drawn.
                var r = new Rng("dress");
                for (var i = 0; i < 14; i++) c.DrawCircle(r.Range(-110, 110), r.Range(-280, -170), 6, dots);
                break;
            }
            case Shirt.Emblem:
            {
                using var badge = Shapes.Circle(0, -296, 36);
                Ink.Shape(c, badge, SKColors.White, line: 5, gloss: 0);
                using var star = Shapes.Star(0, -294, 26, 11, 5, 0, 3);
                Ink.Shape(c, star, s.Accent, line: 4, gloss: 0.3f);
                break;
            }
        }
    }

    /// <summary>Collars and trims drawn over the outline.</summary>
    private static void Trim(SKCanvas c, CharacterDesign s)
    {
        // These pieces may cross the torso outline, which is why they are drawn unclipped after
        // it.
        switch (s.Shirt)
        {
            case Shirt.Vest:
                foreach (var side in new[] { -1, 1 })
                {
                    // Multiplying x by side mirrors the panel. Between the two a strip of striped
                    // shirt stays visible, 60 wide at the neck and 48 at the hem.
                    using var panel = Shapes.Soft(8, (side * 30, Neck - 6), (side * 92, Neck + 4), (side * 94, Hem + 2), (side * 24, Hem + 2));
                    Ink.Shape(c, panel, Palette.Hex("#3A2F45"), gloss: 0.2f);
                }
                foreach (var y in new[] { -320f, -280f, -240f })
                {
                    // At x = -36 the buttons sit on the left panel, just beside its inner edge.
                    using var button = Shapes.Circle(-36, y, 7);
                    Ink.Flat(c, button, Palette.Gold, 3.5f);
                }
                break;
            case Shirt.Dress:
                foreach (var side in new[] { -1, 1 })
                {
                    // The two ellipses overlap by 8 at the centre, with the right one on top.
                    using var collar = Shapes.Ellipse(side * 22, Neck + 4, 26, 16);
                    Ink.Shape(c, collar, SKColors.White, line: 5, gloss: 0);
                }
                break;
            case Shirt.Suit:
            {
                using var ring = Shapes.RoundRect(-44, Neck - 14, 88, 24, 12);
                Ink.Shape(c, ring, Palette.Steel, line: 5, gloss: 0.4f);
                break;
            }
            // Listed without drawing so that these two do not fall into the default case and get a
            // round neckline over their own front.
            case Shirt.Hoodie:
            case Shirt.Jacket:
                break;
            default:
            {
                using var neckline = new SKPath();
                neckline.MoveTo(-38, Neck - 6);
                neckline.QuadTo(0, Neck + 34, 38, Neck - 6);
                // A 14 wide stroke under a 6 wide one leaves a 4 wide border on both sides of the
                // neckline.
                Ink.Stroke(c, neckline, 14);
                Ink.Stroke(c, neckline, 6, Palette.Dark(s.ShirtColour, 0.22f));
                break;
            }
        }
    }

    private static void RobotBody(SKCanvas c, CharacterDesign s)
    {
        using (var neck = Shapes.RoundRect(-26, Neck - 36, 52, 44, 10)) Ink.Shape(c, neck, Palette.Dark(s.ShirtColour, 0.25f), gloss: 0);
        // Both rings lie above the top edge of the box at Neck - 6, so they stay visible when the
        // box is drawn over the neck.
        foreach (var y in new[] { Neck - 24, Neck - 10 })
        {
            using var ring = new SKPath();
            ring.MoveTo(-26, y); ring.LineTo(26, y);
            Ink.Stroke(c, ring, 4);
        }
        using var box = Shapes.RoundRect(-102, Neck - 6, 204, 168, 34);
        Ink.Shape(c, box, s.ShirtColour, shade: 0.15f, gloss: 0.4f);
        using var screen = Shapes.RoundRect(-56, Neck + 26, 112, 70, 16);
        Ink.Shape(c, screen, Palette.Hex("#2C3552"), line: 5, shade: 0, gloss: 0.2f);
        using var heart = new SKPath();
        // The heart starts at its lower tip, climbs the left lobe to the notch at Neck + 50 and
        // returns down the mirrored right lobe.
        heart.MoveTo(0, Neck + 84);
        heart.CubicTo(-34, Neck + 60, -22, Neck + 34, 0, Neck + 50);
        heart.CubicTo(22, Neck + 34, 34, Neck + 60, 0, Neck + 84);
        heart.Close();
        // The blurred half-transparent copy goes first, so only its soft edge shows around the
        // sharp heart and looks like light on the screen.
        using (var glow = Ink.Fill(Palette.Alpha(s.Accent, 0.5f)))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(heart, glow);
        }
        using (var p = Ink.Fill(s.Accent)) c.DrawPath(heart, p);
        var lamps = new[] { Palette.Hex("#56E39F"), Palette.Hex("#FFE066"), Palette.Hex("#62C3FF") };
        for (var i = 0; i < 3; i++)
        {
            using var lamp = Shapes.Circle(-30 + i * 30, Neck + 126, 9);
            Ink.Flat(c, lamp, lamps[i], 4);
        }
        // The y values are offsets from Neck, which puts the rivets about 18 to 20 units in from
        // the box edges.
        foreach (var (x, y) in new[] { (-84f, 14f), (84f, 14f), (-84f, 144f), (84f, 144f) })
        {
            using var rivet = Shapes.Circle(x, Neck + y, 6);
            Ink.Flat(c, rivet, Palette.Light(s.ShirtColour, 0.5f), 3);
        }
    }

    /// <summary>One arm, hanging from its shoulder and turned a little outwards.</summary>
    public static void Arm(SKCanvas c, CharacterDesign s, int side)
    {
        // Side must be -1 for the arm at negative x or 1 for the other; it serves as both selector
        // and mirror factor.
        var hand = side < 0 ? s.LeftHand : s.RightHand;
        c.Save();
        // Moving before rotating makes the shoulder the pivot. From here y runs down the arm, and
        // 7 degrees swings its end at 134 about 16 units outwards.
        c.Translate(side * ShoulderX, ShoulderY);
        c.RotateDegrees(side < 0 ? 7 : -7);
        var inward = -side; // the thumb points towards the body
        if (s.Build == Build.Robot)
        {
            using var upper = Shapes.RoundRect(-15, -6, 30, 134, 15);
            Ink.Shape(c, upper, Palette.Dark(s.ShirtColour, 0.15f), gloss: 0.35f);
            using var shoulder = Shapes.Circle(0, 0, 30);
            Ink.Shape(c, shoulder, s.ShirtColour);
            using var elbow = Shapes.Circle(0, 70, 17);
            Ink.Shape(c, elbow, s.Accent, line: 5);
        }
        else
        {
            var sleeveColour = s.Shirt == Shirt.Vest ? Palette.Light(s.ShirtColour, 0.2f) : s.ShirtColour;
            using var arm = Shapes.RoundRect(-20, 0, 40, 134, 20);
            Ink.Shape(c, arm, s.Skin, gloss: 0);
            // Hoodies and jackets have long sleeves whatever LongSleeves says. The long value
            // stops just short of the arm's end at 134.
            var sleeveLength = s.LongSleeves || s.Shirt is Shirt.Hoodie or Shirt.Jacket ? 132f : 62f;
            // The sleeve starts 26 above the pivot to cover the shoulder, so 26 is added to the
            // height to make it end at sleeveLength.
            using var sleeve = Shapes.RoundRect(-28, -26, 56, sleeveLength + 26, 26);
            Ink.Shape(c, sleeve, sleeveColour, shade: 0.14f, gloss: 0.25f);
            // A short sleeve gets bands at 6 and 42, a long one also at 78 and 114. They cover
            // part of the line already drawn, so the outline is repeated on top.
            if (s.Shirt == Shirt.Striped)
                Ink.Inside(c, sleeve, cc =>
                {
                    using var band = Ink.Fill(s.Accent);
                    for (var y = 6f; y < sleeveLength; y += 36) cc.DrawRect(-40, y, 80, 15, band);
                    Ink.Outline(cc, sleeve);
                });
            // True only for the long sleeve, whose cuff hides the ends of both sleeve and arm.
            if (sleeveLength > 100)
            {
                using var cuff = Shapes.RoundRect(-29, sleeveLength - 20, 58, 24, 10);
                Ink.Shape(c, cuff, Palette.Dark(sleeveColour, 0.12f), line: 5, gloss: 0);
            }
        }
        // Has to run before Restore, because the hand is placed in the arm's moved and turned
        // coordinates.
        Palm(c, s, hand, inward);
        c.Restore();
    }

    private static void Palm(SKCanvas c, CharacterDesign s, Hand hand, int inward)
    {
        // Centre of the hand in arm coordinates, beyond the arm's end at 134 but close enough for
        // the palm to overlap it.
        const float y = 156;
        switch (hand)
        {
            case Hand.Hook:
            {
                using var hook = new SKPath();
                hook.MoveTo(0, y - 10);
                hook.LineTo(0, y + 26);
                // The arc must start where the shaft ends, at (0, y + 26). For inward -1 the oval
                // lies to the left and that point is its 0 degree side; for inward 1 it is the 180
                // degree side, and the sweep is reversed to curl the hook towards the body.
                hook.ArcTo(new SKRect(inward < 0 ? -44 : 0, y + 4, inward < 0 ? 0 : 44, y + 48), 0 + (inward < 0 ? 0 : 180), inward < 0 ? 200 : -200, false);
                Ink.Stroke(c, hook, 20);
                Ink.Stroke(c, hook, 10, Palette.Hex("#D5DCE8"));
                using var cuff = Shapes.RoundRect(-30, y - 40, 60, 36, 14);
                Ink.Shape(c, cuff, Palette.Hex("#8A5A3A"), line: 5);
                break;
            }
            case Hand.Claw:
            {
                foreach (var side in new[] { -1, 1 })
                {
                    using var finger = Shapes.Soft(6, (side * 6, y - 18), (side * 28, y - 6), (side * 24, y + 30), (side * 10, y + 34), (side * 12, y + 8));
                    Ink.Shape(c, finger, s.GloveColour, line: 5, gloss: 0);
                }
                // Drawn after both fingers to cover their roots.
                using var wrist = Shapes.Circle(0, y - 16, 20);
                Ink.Shape(c, wrist, Palette.Dark(s.GloveColour, 0.1f));
                break;
            }
            // Glove and Bare share one shape and differ in colour and in the glove's cuff. The
            // thumb goes first so that the palm covers its base.
            default:
            {
                var colour = hand == Hand.Glove ? s.GloveColour : s.Skin;
                using var thumb = Shapes.Ellipse(inward * 22, y - 6, 11, 16);
                Ink.Shape(c, thumb, colour, gloss: 0);
                using var palm = Shapes.Ellipse(0, y, 27, 29);
                Ink.Shape(c, palm, colour, gloss: 0.25f);
                if (hand == Hand.Glove)
                {
                    using var cuff = Shapes.RoundRect(-30, y - 40, 60, 22, 10);
                    Ink.Shape(c, cuff, Palette.Dark(colour, 0.1f), line: 5, gloss: 0);
                }
                break;
            }
        }
    }
}
