/*
 * Draws the interface icons in code and returns each one as PNG bytes. A request enters through
 * Png, which checks the name against Names and hands Raster a callback; Draw then picks the case
 * for that name and places one or more emblems on the canvas through Emblems.At. The private
 * methods below draw single emblems around their own origin (0, 0), so the same emblem can be
 * combined with others, as the slash is with the note and the speaker. Layers are painted back to
 * front, so the order of calls decides what covers what. The code changes no shared state, and
 * paths and paints are disposed where they are made.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Icons;

/// <summary>Small interface icons, 128 × 128.</summary>
internal static class IconArt
{
    /// <summary>
    /// Both sides of the picture in pixels. Draw takes its centre from this, but the emblem sizes
    /// and offsets there are plain numbers, so changing Size alone moves the icons without resizing
    /// them to match.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The names Png accepts. Each needs a case in Draw: a name added only here gives a fully
    /// transparent picture, and a case added only there is not reached through Png.
    /// </summary>
    public static readonly string[] Names =
    {
        "coin", "level", "lock", "timer", "network_error", "gift", "trophy", "friends", "music", "sound", "music_off", "sound_off",
        "medal_1", "medal_2", "medal_3", "friend_add", "friend_remove", "friend_pending", "video", "wheel",
    };

    /// <summary>
    /// Indexed by place counted from zero, so the order must follow medal_1, medal_2, medal_3.
    /// </summary>
    private static readonly SKColor[] MedalColours = { Palette.Hex("#FFC83A"), Palette.Hex("#C9D3E3"), Palette.Hex("#E0925A") };

    /// <summary>
    /// Null for a name not in the list; the match is exact, including case. Inside Raster.Capture
    /// the result can be an empty array, because the drawing is then kept as a bitmap instead.
    /// </summary>
    public static byte[]? Png(string name) => Array.IndexOf(Names, name) < 0 ? null : Raster.Png(Size, Size, c => Draw(c, name));

    private static void Draw(SKCanvas c, string name)
    {
        const float m = Size / 2f;
        switch (name)
        {
            case "coin":
                Emblems.At(c, m, m, 120, Emblems.Coin);
                break;
            case "level":
                Emblems.At(c, m, m, 120, Level);
                break;
            case "lock":
                Emblems.At(c, m, m + 4, 108, cc => Emblems.Padlock(cc, Palette.Gold));
                break;
            case "timer":
                Emblems.At(c, m - 2, m + 4, 102, Stopwatch);
                break;
            case "network_error":
                Emblems.At(c, m, m, 118, NetworkError);
                break;
            case "gift":
                Emblems.At(c, m, m + 4, 118, cc => Emblems.Gift(cc, Palette.Hex("#F0504F"), Palette.Gold));
                break;
            case "trophy":
                Emblems.At(c, m, m + 2, 100, Emblems.Trophy);
                break;
            // The second person is larger, lower and drawn later, so it stands in front of the
            // first.
            case "friends":
                Emblems.At(c, m - 20, m, 78, cc => Emblems.Person(cc, Palette.Hex("#FF9A2E")));
                Emblems.At(c, m + 16, m + 6, 90, cc => Emblems.Person(cc, Palette.Hex("#3FA9F5")));
                break;
            case "music":
                Emblems.At(c, m, m, 112, Note);
                break;
            case "sound":
                Emblems.At(c, m, m, 112, Speaker);
                break;
            // The slash uses the same centre and size as the note and comes after it, so it
            // crosses the symbol on top.
            case "music_off":
                Emblems.At(c, m, m, 112, Note);
                Emblems.At(c, m, m, 112, Slash);
                break;
            case "sound_off":
                Emblems.At(c, m, m, 112, Speaker);
                Emblems.At(c, m, m, 112, Slash);
                break;
            case "medal_1":
            case "medal_2":
            case "medal_3":
                // The last character gives the zero-based place: for "medal_3", '3' - '1' = 2.
                Emblems.At(c, m, m, 116, cc => Medal(cc, name[^1] - '1'));
                break;
            case "friend_add":
            case "friend_remove":
            case "friend_pending":
                Emblems.At(c, m - 10, m + 2, 100, cc => Emblems.Person(cc, Palette.Hex("#3FA9F5")));
                Emblems.At(c, m + 32, m + 30, 50, cc => FriendBadge(cc, name));
                break;
            case "video":
                Emblems.At(c, m, m, 116, Play);
                break;
            case "wheel":
                Emblems.At(c, m, m, 116, Wheel);
                break;
        }
    }

    private static void Slash(SKCanvas c)
    {
        using var bar = Shapes.Capsule(-40, -40, 40, 40, 8);
        Ink.Shape(c, bar, Palette.Red, line: 5, shade: 0.1f, gloss: 0);
    }

    private static void Medal(SKCanvas c, int place)
    {
        // The factor -1 or 1 mirrors the strap. Both straps end at y = -8 while the disc's top is
        // at 14 - 34 = -20, so the disc, drawn later, hides their lower ends.
        foreach (var side in new[] { -1, 1 })
        {
            using var strap = Shapes.Soft(3, (side * 6, -48), (side * 30, -48), (side * 16, -8), (side * 2, -8));
            Ink.Shape(c, strap, side < 0 ? Palette.Hex("#3FA9F5") : Palette.Hex("#F0504F"), line: 5, gloss: 0);
        }
        var colour = MedalColours[place];
        using var disc = Shapes.Circle(0, 14, 34);
        Ink.Shape(c, disc, colour, shade: 0.2f, gloss: 0.5f);
        using var inner = Shapes.Circle(0, 14, 23);
        Ink.Flat(c, inner, Palette.Light(colour, 0.3f), 4);
        // one, two or three small stars mark the place without a digit
        for (var i = 0; i <= place; i++)
        {
            // Centres the row of place + 1 stars on x = 0 with 15 units between them: place 1
            // gives -7.5 and 7.5, place 2 gives -15, 0 and 15. A lone star is drawn larger.
            var x = (i - place / 2f) * 15;
            using var star = Shapes.Star(x, 15, place == 0 ? 15 : 9, place == 0 ? 7 : 4, 5, 0, 1.5f);
            Ink.Flat(c, star, Palette.Dark(colour, 0.25f), 0);
        }
    }

    private static void FriendBadge(SKCanvas c, string kind)
    {
        var colour = kind switch { "friend_add" => Palette.Green, "friend_remove" => Palette.Red, _ => Palette.Orange };
        using var disc = Shapes.Circle(0, 0, 40);
        Ink.Shape(c, disc, colour, line: 8, gloss: 0.3f);
        // Pending shows clock hands and returns early, so the bar below is not painted over them.
        if (kind == "friend_pending")
        {
            using var hands = new SKPath();
            hands.MoveTo(0, -22); hands.LineTo(0, 2); hands.LineTo(16, 12);
            Ink.Stroke(c, hands, 10, SKColors.White);
            return;
        }
        // The bar alone is the minus of friend_remove; friend_add crosses it with an upright of
        // the same length and thickness to make a plus.
        using var bar = Shapes.RoundRect(-24, -7, 48, 14, 7);
        Ink.Flat(c, bar, SKColors.White, 0);
        if (kind == "friend_add")
        {
            using var up = Shapes.RoundRect(-7, -24, 14, 48, 7);
            Ink.Flat(c, up, SKColors.White, 0);
        }
    }

    private static void Play(SKCanvas c)
    {
        using var screen = Shapes.RoundRect(-46, -34, 92, 68, 18);
        Ink.Shape(c, screen, Palette.Hex("#22B3A6"), shade: 0.16f, gloss: 0.35f);
        Ink.Sparkle(c, 30, -20, 9);
        // The corners average to x = (-12 + 20 - 12) / 3, about -1.3, so the triangle's weight
        // sits near the middle of the screen although its tip reaches further right.
        using var tri = Shapes.Soft(4, (-12, -18), (20, 0), (-12, 18));
        Ink.Flat(c, tri, SKColors.White, 0);
    }

    private static void Wheel(SKCanvas c)
    {
        // One colour per slice: the loop below runs six times at 60 degrees each, so the count
        // here, the loop limit and the angles must change together.
        var colours = new[] { Palette.Red, Palette.Gold, Palette.Blue, Palette.Green, Palette.Pink, Palette.Orange };
        using var rim = Shapes.Circle(0, 2, 44);
        Ink.Shape(c, rim, Palette.Hex("#8E63E8"), shade: 0.16f, gloss: 0);
        for (var i = 0; i < 6; i++)
        {
            using var slice = new SKPath();
            slice.MoveTo(0, 2);
            // The box is a circle of radius 34 around (0, 2), the rim's centre. Slice 0 starts at
            // -90 degrees, straight up, and the rest follow clockwise; with false the arc is
            // joined to the centre by a line, making a wedge.
            slice.ArcTo(new SKRect(-34, -32, 34, 36), i * 60 - 90, 60, false);
            slice.Close();
            using var p = Ink.Fill(colours[i]);
            c.DrawPath(slice, p);
            Ink.Outline(c, slice, 3);
        }
        using var hub = Shapes.Circle(0, 2, 9);
        Ink.Flat(c, hub, SKColors.White, 4);
        using var pointer = Shapes.Soft(3, (-9, -50), (9, -50), (0, -32));
        Ink.Shape(c, pointer, Palette.Gold, line: 4, gloss: 0);
        // Applied after the slices, which would cover a gloss painted with the rim itself; that is
        // why the rim is shaped with gloss 0.
        Ink.Gloss(c, rim, 0.3f);
    }

    private static void Level(SKCanvas c)
    {
        // The ribbon tails start at y = 20 and go first, so the badge, which reaches down to about
        // y = 38, covers their tops.
        foreach (var side in new[] { -1, 1 })
        {
            using var tail = Shapes.Soft(3, (side * 8, 20), (side * 34, 20), (side * 30, 48), (side * 20, 40), (side * 10, 48));
            Ink.Shape(c, tail, Palette.Hex("#F0504F"), line: 5, gloss: 0);
        }
        var hex = Enumerable.Range(0, 6).Select(i =>
        {
            // Starting at -90 degrees puts a corner at the top: i = 0 gives (0, -46), which is
            // radius 42 above the centre (0, -4) shared by the inner circle and the star.
            var a = (i * 60 - 90) * MathF.PI / 180f;
            return new SKPoint(42 * MathF.Cos(a), 42 * MathF.Sin(a) - 4);
        }).ToArray();
        using var raw = Shapes.Polygon(hex);
        using var badge = Shapes.Rounded(raw, 10);
        Ink.Shape(c, badge, Palette.Hex("#5468D8"), shade: 0.16f, gloss: 0.4f);
        using var inner = Shapes.Circle(0, -4, 25);
        Ink.Flat(c, inner, Palette.Light(Palette.Hex("#5468D8"), 0.35f), 4);
        using var star = Shapes.Star(0, -4, 18, 8, 5, 0, 2);
        Ink.Flat(c, star, Palette.Gold, 3.5f);
    }

    private static void Stopwatch(SKCanvas c)
    {
        using var knob = Shapes.RoundRect(-10, -52, 20, 16, 5);
        Ink.Shape(c, knob, Palette.Hex("#F0504F"), line: 5, gloss: 0);
        using var side = Shapes.RoundRect(28, -42, 14, 12, 4);
        c.Save();
        // Turns the side button clockwise about the origin, taking its middle from (35, -36) to
        // about (50, -5). The restore keeps the turn from reaching the rim and face.
        c.RotateDegrees(40, 0, 0);
        Ink.Shape(c, side, Palette.Hex("#F0504F"), line: 4, gloss: 0);
        c.Restore();
        using var rim = Shapes.Circle(0, 2, 42);
        Ink.Shape(c, rim, Palette.Hex("#3FA9F5"), shade: 0.16f, gloss: 0.3f);
        using var face = Shapes.Circle(0, 2, 31);
        Ink.Flat(c, face, Palette.Paper, 4);
        using var wedge = new SKPath();
        wedge.MoveTo(0, 2);
        // Radius 27 around the face's centre, inside the face's 31; it sweeps clockwise from the
        // top through 110 degrees, ending 20 degrees below the horizontal.
        wedge.ArcTo(new SKRect(-27, -25, 27, 29), -90, 110, false);
        wedge.Close();
        using (var p = Ink.Fill(Palette.Alpha(Palette.Hex("#3FA9F5"), 0.35f))) c.DrawPath(wedge, p);
        using var hand = new SKPath();
        hand.MoveTo(0, 2); hand.LineTo(14, -12);
        Ink.Stroke(c, hand, 6);
        using var pin = Ink.Fill(Palette.Ink);
        c.DrawCircle(0, 2, 5, pin);
    }

    private static void NetworkError(SKCanvas c)
    {
        var grey = Palette.Hex("#A3AEC2");
        foreach (var r in new[] { 44f, 30f, 16f })
        {
            using var arc = new SKPath();
            // A quarter circle around (-6, 14), where the dot sits; 225 to 315 degrees is centred
            // on straight up.
            arc.AddArc(new SKRect(-r - 6, -r + 14, r - 6, r + 14), 225, 90);
            // The wide stroke goes under the narrow grey one and shows as an edge of (15 - 7) / 2
            // = 4 units on each side.
            Ink.Stroke(c, arc, 15);
            Ink.Stroke(c, arc, 7, grey);
        }
        using var dot = Shapes.Circle(-6, 14, 7);
        Ink.Flat(c, dot, grey, 4.5f);
        using var badge = Shapes.Circle(24, 24, 22);
        Ink.Shape(c, badge, Palette.Red, line: 5);
        Emblems.At(c, 24, 24, 52, cc => Emblems.Cross(cc, SKColors.White, 30));
    }

    private static void Note(SKCanvas c)
    {
        using var beam = Shapes.Soft(3, (-14, -30), (34, -42), (34, -26), (-14, -14));
        Ink.Shape(c, beam, Palette.Hex("#8E63E8"), line: 5, gloss: 0);
        foreach (var (x, y) in new[] { (-14f, -22f), (34f, -34f) })
        {
            using var stem = Shapes.RoundRect(x - 5, y, 10, 52, 4);
            Ink.Flat(c, stem, Palette.Hex("#8E63E8"), 5);
        }
        // Each head is 12 units left of its stem and level with the stem's foot: -22 + 52 = 30 and
        // -34 + 52 = 18. Move a stem and its head together.
        foreach (var (x, y) in new[] { (-26f, 30f), (22f, 18f) })
        {
            using var head = Shapes.Ellipse(x, y, 16, 12);
            Ink.Shape(c, head, Palette.Hex("#8E63E8"), line: 5, gloss: 0.4f);
        }
    }

    private static void Speaker(SKCanvas c)
    {
        using var box = Shapes.Soft(4, (-40, -14), (-20, -14), (6, -38), (6, 38), (-20, 14), (-40, 14));
        Ink.Shape(c, box, Palette.Hex("#FF9A2E"), gloss: 0.35f);
        // With radii 14 apart and under-strokes 14 wide, the edges of the two waves just meet, at
        // radius 23.
        foreach (var r in new[] { 16f, 30f })
        {
            using var wave = new SKPath();
            // From -50 to 50 degrees, so each wave opens to the right, evenly above and below the
            // speaker's middle line.
            wave.AddArc(new SKRect(8 - r, -r, 8 + r, r), -50, 100);
            Ink.Stroke(c, wave, 14);
            Ink.Stroke(c, wave, 6, SKColors.White);
        }
    }
}
