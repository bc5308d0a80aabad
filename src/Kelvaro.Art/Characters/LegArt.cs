/*
 * Draws the hip piece and the legs with their shoes, on a canvas where the soles stand at about y
 * = 0 and the waist is at −242. The caller draws the hips once and a leg once per side; the two
 * share no state but both switch on Legwear, so a new kind of legwear needs thought in both. Each
 * leg finishes by drawing its shoe, which therefore covers the lower end of the leg, sock or cuff.
 * Shoes are chosen separately from legwear, so the combinations have to fit one another.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.FigureRig;

namespace Kelvaro.Art.Characters;

/// <summary>The trousers (hip piece) and the two legs with their shoes.</summary>
internal static class LegArt
{
    /// <summary>
    /// Height of the waist above the ground line, negative because y grows downwards. Hems are
    /// absolute values, so changing this stretches the hip piece instead of moving it.
    /// </summary>
    private const float Waist = -242;

    /// <summary>
    /// Skirt and metal hips are complete in their own cases and return early. Shorts, trousers,
    /// suits and other values continue to the shared cut below the switch.
    /// </summary>
    public static void Pants(SKCanvas c, CharacterDesign s)
    {
        switch (s.Legwear)
        {
            case Legwear.Skirt:
            {
                using var skirt = Shapes.Soft(10, (-86, Waist), (86, Waist), (118, -150), (-118, -150));
                // The fill, rim, gloss and outline are separate calls here so that the pleats can
                // go between them: over the colour but beneath the shading and the outline.
                Ink.Gradient(c, skirt, s.PantsColour);
                Ink.Inside(c, skirt, cc =>
                {
                    foreach (var x in new[] { -60f, -20f, 20f, 60f })
                    {
                        using var pleat = new SKPath();
                        // Pleats fan out with the cloth: the one at 60 starts at x 48 and ends at
                        // 78 on the hem, following sides that widen from 86 to 118.
                        pleat.MoveTo(x * 0.8f, Waist + 24); pleat.LineTo(x * 1.3f, -150);
                        Ink.Stroke(cc, pleat, 4, Palette.Dark(s.PantsColour, 0.3f));
                    }
                });
                Ink.Rim(c, skirt, Palette.Alpha(Palette.Dark(s.PantsColour, 0.3f), 0.6f), 0.08f);
                Ink.Gloss(c, skirt, 0.25f);
                Ink.Outline(c, skirt);
                Waistband(c, s.PantsColour, false);
                return;
            }
            case Legwear.Metal:
            {
                using var hips = Shapes.Soft(22, (-90, Waist), (90, Waist), (74, -150), (-74, -150));
                Ink.Shape(c, hips, s.PantsColour, gloss: 0.35f);
                foreach (var side in new[] { -1, 1 })
                {
                    // The joints share HipX with Leg, so each sits on the centre line of its
                    // piston.
                    using var joint = Shapes.Circle(side * HipX, HipY + 12, 18);
                    Ink.Shape(c, joint, s.Accent, line: 5);
                }
                using var seam = new SKPath();
                seam.MoveTo(-80, Waist + 22); seam.LineTo(80, Waist + 22);
                Ink.Stroke(c, seam, 4);
                return;
            }
        }

        // Shorts reach 16 units lower than the other cuts.
        var bottom = s.Legwear == Legwear.Shorts ? -136f : -152f;
        var p = new SKPath();
        p.MoveTo(0, Waist);
        p.LineTo(88, Waist);
        p.QuadTo(98, Waist + 40, 74, bottom);
        p.LineTo(8, bottom);
        // Rising 24 units at the axis makes the notch between the legs; after mirroring it is 16
        // wide at the hem, from x −8 to 8. As with the skull, only the right half is traced and
        // both ends stay at x = 0.
        p.LineTo(0, bottom - 24);
        p.Close();
        using var piece = SymmetricShapes.Symmetric(p);
        Ink.Gradient(c, piece, s.PantsColour);
        // The cuff is a plain 240-wide bar along the lowest 14 units, confined to the shorts'
        // shape, and has to precede the outline.
        if (s.Legwear == Legwear.Shorts)
            Ink.Inside(c, piece, cc =>
            {
                using var cuff = Ink.Fill(Palette.Dark(s.PantsColour, 0.18f));
                cc.DrawRect(-120, bottom - 14, 240, 14, cuff);
            });
        Ink.Rim(c, piece, Palette.Alpha(Palette.Dark(s.PantsColour, 0.3f), 0.6f), 0.08f);
        Ink.Gloss(c, piece, 0.22f);
        Ink.Outline(c, piece);
        // Only Trousers get pockets; a suit differs by its accent-coloured belt.
        if (s.Legwear == Legwear.Trousers)
            foreach (var side in new[] { -1, 1 })
            {
                using var pocket = new SKPath();
                pocket.MoveTo(side * 46, Waist + 22);
                pocket.QuadTo(side * 56, Waist + 46, side * 80, Waist + 48);
                Ink.Stroke(c, pocket, 4, Palette.Dark(s.PantsColour, 0.4f));
            }
        // The belt goes on last, since it covers the top edge and outline of the cloth from y −248
        // to −224.
        Waistband(c, s.Legwear == Legwear.Suit ? s.Accent : Palette.Hex("#5A3A2A"), true);
    }

    /// <summary>
    /// Shared by the skirt, which passes no buckle, and the belted cuts. Band, buckle and hole are
    /// all centred on Waist + 6, so the 30-high buckle stands 3 units beyond the 24-high band at
    /// top and bottom.
    /// </summary>
    private static void Waistband(SKCanvas c, SKColor colour, bool buckle)
    {
        using var band = Shapes.RoundRect(-90, Waist - 6, 180, 24, 10);
        Ink.Shape(c, band, Palette.Dark(colour, 0.12f), line: 5, gloss: 0.2f);
        if (!buckle) return;
        using var b = Shapes.RoundRect(-17, Waist - 9, 34, 30, 8);
        Ink.Shape(c, b, Palette.Gold, line: 5);
        using var hole = Shapes.RoundRect(-7, Waist + 1, 14, 10, 3);
        Ink.Flat(c, hole, Palette.Dark(Palette.Gold, 0.3f), 0);
    }

    /// <summary>One leg from the hip down, with its shoe; <paramref name="side"/> −1 is the viewer's left.</summary>
    public static void Leg(SKCanvas c, CharacterDesign s, int side)
    {
        // Side must be −1 or 1, because it scales the hip distance and also turns the shoe's
        // details outwards.
        var x = side * HipX;
        switch (s.Legwear)
        {
            case Legwear.Metal:
            {
                using var piston = Shapes.RoundRect(x - 14, HipY - 8, 28, 150, 14);
                Ink.Shape(c, piston, Palette.Dark(s.PantsColour, 0.1f), gloss: 0.35f);
                using var knee = Shapes.Circle(x, -116, 18);
                Ink.Shape(c, knee, s.PantsColour);
                break;
            }
            case Legwear.Shorts:
            case Legwear.Skirt:
            {
                // Shorts and skirts show a bare leg, with the sock painted over its lower part
                // from y −100 to −38.
                using var leg = Shapes.RoundRect(x - 20, HipY - 10, 40, 150, 20);
                Ink.Shape(c, leg, s.Skin, gloss: 0);
                using var sock = Shapes.RoundRect(x - 22, -100, 44, 62, 14);
                Ink.Shape(c, sock, s.Socks, line: 5, gloss: 0);
                using var stripe = Ink.Fill(Palette.Dark(s.Socks, 0.18f));
                // The stripe is 38 wide on a 44-wide sock, leaving 3 units at each side so that it
                // does not run over the sock's outline.
                c.DrawRect(x - 19, -88, 38, 8, stripe);
                break;
            }
            default:
            {
                var colour = s.PantsColour;
                // Trousers, suits and other legwear share this covered leg; its cuff ends at y
                // −44, and a boot shaft starting at −104 hides it.
                using var leg = Shapes.RoundRect(x - 29, HipY - 12, 58, 152, 24);
                Ink.Shape(c, leg, colour, shade: 0.14f, gloss: 0.2f);
                using var cuff = Shapes.RoundRect(x - 31, -66, 62, 22, 10);
                Ink.Shape(c, cuff, Palette.Dark(colour, 0.12f), line: 5, gloss: 0);
                break;
            }
        }
        // The shoe is centred 6 units further out than the leg, so the feet point slightly apart.
        ShoeArt(c, s, side, x + side * 6);
    }

    /// <summary>
    /// Here x is the centre of the shoe, already shifted by Leg; side is needed only for details
    /// that differ between left and right.
    /// </summary>
    private static void ShoeArt(SKCanvas c, CharacterDesign s, int side, float x)
    {
        switch (s.Shoe)
        {
            case Shoe.Boot:
            {
                using var shaft = Shapes.RoundRect(x - 32, -104, 64, 80, 14);
                Ink.Shape(c, shaft, s.ShoeColour, gloss: 0.25f);
                using var top = Shapes.RoundRect(x - 36, -110, 72, 22, 10);
                Ink.Shape(c, top, Palette.Light(s.ShoeColour, 0.15f), line: 5, gloss: 0);
                // The foot overlaps the shaft, which ends at −24, by 20 units and is painted
                // later, hiding the shaft's lower edge.
                using var foot = Shapes.RoundRect(x - 46, -44, 92, 42, 20);
                Ink.Shape(c, foot, s.ShoeColour, gloss: 0.3f);
                using var buckle = Shapes.RoundRect(x - 12, -82, 24, 20, 5);
                Ink.Flat(c, buckle, Palette.Gold, 4);
                break;
            }
            case Shoe.Flat:
            {
                using var foot = Shapes.RoundRect(x - 40, -36, 80, 34, 17);
                Ink.Shape(c, foot, s.ShoeColour, gloss: 0.35f);
                using var strap = new SKPath();
                strap.MoveTo(x - 22, -34); strap.LineTo(x + 22, -34);
                // Two strokes on one line, 12 and then 5 wide, leave a border of 3.5 units on
                // either side of the strap.
                Ink.Stroke(c, strap, 12);
                Ink.Stroke(c, strap, 5, Palette.Dark(s.ShoeColour, 0.15f));
                using var bow = Shapes.Circle(x + side * 14, -34, 7);
                Ink.Flat(c, bow, Palette.White, 3.5f);
                break;
            }
            case Shoe.Moon:
            {
                using var foot = Shapes.RoundRect(x - 50, -78, 100, 76, 30);
                Ink.Shape(c, foot, s.ShoeColour, gloss: 0.35f);
                // The sole overlaps the foot from y −22 and carries the boot down to the ground
                // line at 0, as the foot itself stops at −2.
                using var sole = Shapes.RoundRect(x - 52, -22, 104, 22, 10);
                Ink.Shape(c, sole, Palette.Hex("#E8ECF4"), line: 5, gloss: 0);
                using var stripe = Ink.Fill(Palette.Alpha(SKColors.White, 0.85f));
                c.DrawRoundRect(new SKRect(x - 36, -58, x + 36, -48), 5, 5, stripe);
                break;
            }
            case Shoe.Block:
            {
                // The foot widens from 68 at the top to 100 at the ground, and the 104-wide sole
                // covers its base.
                using var foot = Shapes.Soft(10, (x - 34, -56), (x + 34, -56), (x + 50, -2), (x - 50, -2));
                Ink.Shape(c, foot, s.ShoeColour, gloss: 0.3f);
                using var sole = Shapes.RoundRect(x - 52, -16, 104, 16, 6);
                Ink.Flat(c, sole, Palette.Hex("#2C3552"), 5);
                break;
            }
            default:
            {
                using var upper = new SKPath();
                upper.MoveTo(x - 48, -10);
                upper.CubicTo(x - 50, -46, x - 30, -62, x, -62);
                upper.CubicTo(x + 30, -62, x + 50, -46, x + 48, -10);
                // The flat closing edge at y −10 is hidden by the sole, which starts at −16 and
                // also trims the bottom of the toe cap. The sole must therefore follow both.
                upper.Close();
                Ink.Shape(c, upper, s.ShoeColour, gloss: 0.35f);
                using var toe = Shapes.Ellipse(x + side * 4, -20, 30, 14);
                Ink.Flat(c, toe, Palette.Light(s.ShoeColour, 0.55f), 4);
                using var sole = Shapes.RoundRect(x - 50, -16, 100, 16, 8);
                Ink.Shape(c, sole, SKColors.White, line: 5, gloss: 0, shade: 0.1f);
                foreach (var dy in new[] { -52f, -42f })
                {
                    using var lace = new SKPath();
                    lace.MoveTo(x - 12, dy); lace.LineTo(x + 12, dy);
                    Ink.Stroke(c, lace, 5, SKColors.White);
                }
                break;
            }
        }
    }
}
