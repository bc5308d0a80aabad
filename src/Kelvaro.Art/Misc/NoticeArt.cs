/*
 * Draws a notice picture whose look follows from its name. Png gives null for an empty name, and
 * otherwise Draw layers a card, a burst with confetti, a glow, a symbol and sparkles, back to
 * front. One Rng seeded with the name makes every choice in turn, so adding, removing or moving a
 * call to it changes all later choices for existing names.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Misc;

/// <summary>Notice pictures (1000 × 500): a colour, a burst and a symbol picked from the notice's name.</summary>
internal static class NoticeArt
{
    public const int W = 1000, H = 500;

    private static readonly SKColor[] Colours =
        new[] { "#8E63E8", "#3FA9F5", "#FF6FB5", "#22B3A6", "#FF9F1C", "#39C16C", "#5468D8" }.Select(Palette.Hex).ToArray();

    public static byte[]? Png(string name) => name.Length == 0 ? null : Raster.Png(W, H, c => Draw(c, name));

    private static void Draw(SKCanvas c, string name)
    {
        var r = new Rng("notice:" + name);
        var colour = r.Pick(Colours);
        var frame = new SKRect(8, 8, W - 8, H - 8);
        Frames.Card(c, frame, colour, 48, 8, 18);
        using var clip = Shapes.RoundRect(26, 26, W - 52, H - 52, 34);
        // Picked once and shared by burst, glow and symbol, so they stay centred on each other,
        // between 300 and 700.
        var cx = W / 2f + r.Range(-200, 200);
        Ink.Inside(c, clip, cc =>
        {
            Emblems.Burst(cc, cx, H / 2f, 900, 18, Palette.Alpha(SKColors.White, 0.14f), r.Range(0, 20));
            var confetti = new[] { Palette.Gold, Palette.Pink, Palette.Sky, Palette.Green, SKColors.White };
            for (var i = 0; i < 40; i++)
            {
                cc.Save();
                var x = r.Range(30, W - 30);
                var y = r.Range(30, H - 30);
                // Turns each piece about its own centre, so it stays at the chosen spot.
                cc.RotateDegrees(r.Range(0, 180), x, y);
                using var bit = Shapes.RoundRect(x - 9, y - 4, 18, 8, 4);
                Ink.Flat(cc, bit, r.Pick(confetti), 0);
                cc.Restore();
            }
        });
        Emblems.Glow(c, cx, H / 2f, 210, Palette.Alpha(SKColors.White, 0.5f));
        Action<SKCanvas> symbol = r.Below(5) switch
        {
            0 => cc => Emblems.Gift(cc, Palette.Red, Palette.Gold),
            1 => Emblems.Trophy,
            2 => cc => Emblems.Megaphone(cc, Palette.Orange),
            3 => Emblems.Coin,
            _ => cc =>
            {
                using var star = Shapes.Star(0, 4, 46, 22, 5, 0, 7);
                Ink.Shape(cc, star, Palette.Gold, line: 5);
            },
        };
        // The symbol is drawn around its own origin, as the star's centre near (0, 0) shows, and
        // is placed here.
        Emblems.At(c, cx, H / 2f, 300, symbol);
        for (var i = 0; i < 5; i++) Ink.Sparkle(c, r.Range(60, W - 60), r.Range(60, H - 60), r.Range(10, 20));
    }
}
