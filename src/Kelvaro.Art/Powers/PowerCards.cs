/*
 * Draws the power cards as 256 by 320 PNGs. Png looks the name up in Colour, then paints from back
 * to front: frame, a burst clipped to an inner panel, glow, symbol, foot ribbon with three stars,
 * and sparkles last. Symbol picks the picture by the same name and places it around (128, 150),
 * the centre that the burst and glow also use. A new power therefore needs an entry in Names, one
 * in Colour and a case in Symbol.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Powers;

/// <summary>The seven power cards: one colour and one symbol each, on the shared card frame.</summary>
internal static class PowerCards
{
    public const int Width = 256, Height = 320;

    public static readonly string[] Names = { "freeze", "lock", "hide", "delete", "speed", "big", "small" };

    /// <summary>
    /// These keys decide which names Png accepts; another name gives null. A key without a case in
    /// Symbol would give a card with no picture, because that switch has no default.
    /// </summary>
    private static readonly Dictionary<string, SKColor> Colour = new()
    {
        ["freeze"] = Palette.Hex("#3FA9F5"),
        ["lock"] = Palette.Hex("#9B6BF2"),
        ["hide"] = Palette.Hex("#22B3A6"),
        ["delete"] = Palette.Hex("#F0504F"),
        ["speed"] = Palette.Hex("#FF9F1C"),
        ["big"] = Palette.Hex("#39C16C"),
        ["small"] = Palette.Hex("#FF6FB5"),
    };

    public static byte[]? Png(string name)
    {
        if (!Colour.TryGetValue(name, out var colour)) return null;
        return Raster.Png(Width, Height, c =>
        {
            var frame = new SKRect(8, 8, Width - 8, Height - 12);
            Frames.Card(c, frame, colour, 34);
            // RoundRect takes a width and a height where SKRect takes corners: the panel ends at
            // (234, 294), which is 14 inside the frame on each side.
            using var inner = Shapes.RoundRect(22, 22, Width - 44, Height - 48, 24);
            Ink.Inside(c, inner, cc =>
                Emblems.Burst(cc, Width / 2f, 150, 260, 14, Palette.Alpha(SKColors.White, 0.16f), 8));
            Emblems.Glow(c, Width / 2f, 150, 100, Palette.Alpha(SKColors.White, 0.45f));
            Symbol(c, name, colour);
            // a ribbon at the foot, where the level pips of the shop go
            using var ribbon = Shapes.RoundRect(48, Height - 74, Width - 96, 34, 17);
            Ink.Shape(c, ribbon, Palette.Dark(colour, 0.25f), line: 5, gloss: 0);
            for (var i = 0; i < 3; i++)
            {
                // The star centres fall at x = 94, 128 and 162, and y = 263 is the middle of the
                // ribbon, which spans 246 to 280.
                using var pip = Shapes.Star(Width / 2f - 34 + i * 34, Height - 57, 11, 5, 5, 0, 1.5f);
                Ink.Flat(c, pip, Palette.Gold, 3);
            }
            // The card name is part of the seed, so cards do not share one. Each sparkle draws x,
            // y and size in that order, and an extra draw would shift the values of those after
            // it.
            var r = new Rng("sparkle:" + name);
            for (var i = 0; i < 4; i++) Ink.Sparkle(c, r.Range(40, Width - 40), r.Range(40, 230), r.Range(6, 12));
        });
    }

    private static void Symbol(SKCanvas c, string name, SKColor colour)
    {
        const float cx = Width / 2f, cy = 150;
        switch (name)
        {
            case "freeze":
                Emblems.At(c, cx, cy, 170, cc => Emblems.Snowflake(cc, Palette.Hex("#E6F7FF")));
                break;
            case "lock":
                Emblems.At(c, cx, cy + 4, 150, cc => Emblems.Padlock(cc, Palette.Gold));
                break;
            case "hide":
                // The faint ghost goes first so that the solid one, 38 to its right, overlaps it.
                Emblems.At(c, cx - 30, cy + 10, 110, cc => Emblems.Ghost(cc, Palette.Alpha(SKColors.White, 0.45f)));
                Emblems.At(c, cx + 8, cy, 150, cc => Emblems.Ghost(cc, Palette.Hex("#F4F1FF")));
                break;
            case "delete":
                // The upright middle card comes last in the list so that it covers the inner edges
                // of the two tilted ones.
                foreach (var (dx, rot, tint) in new[] { (-34f, -14f, 0.0f), (34f, 14f, 0.0f), (0f, 0f, 0.0f) })
                {
                    c.Save();
                    // The pivot moves with dx, so each card tilts about a point on its own middle
                    // line and not about the card centre.
                    c.RotateDegrees(rot, cx + dx, cy + 20);
                    using var card = Shapes.RoundRect(cx + dx - 36, cy - 40, 72, 96, 14);
                    Ink.Shape(c, card, Palette.Hex("#FFF4E0"), line: 6, gloss: 0.2f);
                    c.Restore();
                }
                Emblems.At(c, cx, cy + 6, 120, cc =>
                {
                    using var disc = Shapes.Circle(0, 0, 34);
                    Ink.Shape(cc, disc, Palette.Red, line: 5);
                    Emblems.Cross(cc, SKColors.White, 30);
                });
                break;
            case "speed":
                foreach (var (y, len) in new[] { (-34f, 56f), (0f, 80f), (34f, 50f) })
                {
                    using var streak = Shapes.RoundRect(cx - 96, cy + y - 7, len, 14, 7);
                    Ink.Flat(c, streak, Palette.Alpha(SKColors.White, 0.9f), 5);
                }
                Emblems.At(c, cx + 20, cy, 170, cc => Emblems.Bolt(cc, Palette.Hex("#FFE14D")));
                break;
            case "big":
                Emblems.At(c, cx, cy + 10, 130, cc => Emblems.Person(cc, SKColors.White));
                foreach (var (dx, dy, rot) in new[] { (-66f, -56f, -45f), (66f, -56f, 45f) })
                {
                    c.Save();
                    c.Translate(cx + dx, cy + dy);
                    c.RotateDegrees(rot);
                    Emblems.At(c, 0, 0, 80, cc => Emblems.Arrow(cc, Palette.Hex("#FFE14D")));
                    c.Restore();
                }
                break;
            case "small":
                Emblems.At(c, cx, cy + 24, 74, cc => Emblems.Person(cc, SKColors.White));
                // These are the angles of "big" turned by 180 degrees (-45 + 180 = 135), so the
                // same arrow points the opposite way.
                foreach (var (dx, dy, rot) in new[] { (-62f, -52f, 135f), (62f, -52f, -135f) })
                {
                    c.Save();
                    c.Translate(cx + dx, cy + dy);
                    c.RotateDegrees(rot);
                    Emblems.At(c, 0, 0, 80, cc => Emblems.Arrow(cc, Palette.Hex("#FFE14D")));
                    c.Restore();
                }
                break;
        }
    }
}
