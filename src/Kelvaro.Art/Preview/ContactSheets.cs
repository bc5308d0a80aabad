/*
 * Builds review sheets, each one PNG holding a grid of pictures. A sheet method makes a list of
 * drawing actions, one per cell, and Grid lays them out row by row and runs them, each in its own
 * clipped coordinates. FigureCell makes cells that draw a composed figure directly, while
 * PictureCell decodes a finished picture from ArtCatalog and fits it in. All pairs the sheets with
 * their file names.
 */
using Kelvaro.Art.Core;
using Kelvaro.Art.Items;
using SkiaSharp;

namespace Kelvaro.Art.Preview;

/// <summary>Review sheets that put many pictures side by side, the way an artist checks a set for consistency.</summary>
public static class ContactSheets
{
    private static readonly SKColor Backdrop = Palette.Hex("#EAF2FA");

    /// <summary>
    /// Order matters here: Walk takes the first five entries, while Characters and Badges use the
    /// whole list, two rows of six. A null hair or beard leaves that choice to LookOf.
    /// </summary>
    private static readonly (string Character, string? Hair, string? Beard)[] Cast =
    {
        ("boy", "item/hair_spiky_blonde", null),
        ("girl", "item/hair_long_red", null),
        ("special", null, null),
        ("pirate", "item/hair_curly_black", "item/beard_full_black"),
        ("robot", "item/hair_short_blue", null),
        ("boy", "item/hair_curly_brown", "item/beard_goatee_brown"),
        ("girl", "item/hair_short_pink", null),
        ("pirate", "item/hair_long_white", "item/beard_goatee_white"),
        ("robot", "item/hair_spiky_green", "item/beard_full_green"),
        ("default", "default/hair_9", null),
        ("default", "default/hair_11", null),
        ("default", "default/hair_9", "default/beard"),
    };

    /// <summary>Every sheet as (file name, PNG bytes).</summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        // The iterator is lazy: a sheet is rendered only when the caller steps to it, and
        // enumerating twice renders everything twice.
        yield return ("characters", Characters());
        yield return ("characters_walk", Walk());
        yield return ("badges", Badges());
        yield return ("hair", Items("hair"));
        yield return ("beards", Items("beard"));
        yield return ("wardrobe", Wardrobe());
        yield return ("generated_characters", Generated());
        yield return ("cards_stars_icons", CardsStarsIcons());
        yield return ("ui", UiSheet());
        yield return ("backgrounds", Backgrounds());
        yield return ("effects", Effects());
    }

    private static byte[] Grid(int columns, int cellW, int cellH, IReadOnlyList<Action<SKCanvas>> cells, SKColor? backdrop = null)
    {
        // Integer division rounded up: 12 cells in 6 columns give 17 / 6 = 2 rows, and 13 give 3.
        // With no cells this is 0, and the Math.Max below still leaves a sheet one row high.
        var rows = (cells.Count + columns - 1) / columns;
        return Raster.Png(columns * cellW, Math.Max(1, rows) * cellH, c =>
        {
            c.Clear(backdrop ?? Backdrop);
            for (var i = 0; i < cells.Count; i++)
            {
                c.Save();
                // The origin moves to the cell's corner, so cells draw from (0, 0). With 6
                // columns, cell 7 lands in column 1 of row 1. The clip must follow this step,
                // because its rectangle is in cell coordinates.
                c.Translate(i % columns * cellW, i / columns * cellH);
                c.ClipRect(new SKRect(0, 0, cellW, cellH));
                cells[i](c);
                c.Restore();
            }
        });
    }

    private static Action<SKCanvas> FigureCell(Dictionary<string, string> look, float scale, float cellW, float cellH, float swing = 0) => c =>
    {
        c.Save();
        // The figure's origin goes to the middle of the cell, 16 above the bottom edge, and the
        // shadow is drawn there first so that the figure stands on it. Effects repeats these
        // numbers.
        c.Translate(cellW / 2, cellH - 16);
        c.Scale(scale);
        Ink.Shadow(c, 0, 0, 120, 16);
        FigureComposer.Draw(c, look, swing);
        c.Restore();
    };

    private static Action<SKCanvas> PictureCell(string name, float cellW, float cellH, float pad = 10) => c =>
    {
        using var bmp = Raster.Decode(ArtCatalog.Png(name));
        // A picture that does not decode leaves its cell as bare backdrop, and the rest of the
        // sheet is still drawn.
        if (bmp is null) return;
        // The smaller ratio wins, so the whole picture fits and keeps its shape. A 256 by 320 card
        // in a 240 by 300 cell with pad 16 gets min(0.8125, 0.8375), so it is drawn 208 by 260.
        // Small pictures are enlarged in the same way.
        var s = MathF.Min((cellW - 2 * pad) / bmp.Width, (cellH - 2 * pad) / bmp.Height);
        var w = bmp.Width * s;
        var h = bmp.Height * s;
        using var paint = new SKPaint { FilterQuality = SKFilterQuality.High, IsAntialias = true };
        c.DrawBitmap(bmp, new SKRect((cellW - w) / 2, (cellH - h) / 2, (cellW + w) / 2, (cellH + h) / 2), paint);
    };

    /// <summary>
    /// The default figure is assembled here from one "default/" path per body part, and hair or
    /// beard is set only when given. Other characters go through FigureComposer.Look.
    /// </summary>
    private static Dictionary<string, string> LookOf(string character, string? hair, string? beard)
    {
        if (character == "default")
        {
            var d = FigureRig.BodyParts.ToDictionary(s => s.Part, s => $"default/{s.Part}");
            if (hair is not null) d["hair"] = hair;
            if (beard is not null) d["beard"] = beard;
            return d;
        }
        return FigureComposer.Look(character, hair, beard);
    }

    public static byte[] Characters() =>
        Grid(6, 320, 560, Cast.Select(x => FigureCell(LookOf(x.Character, x.Hair, x.Beard), 0.76f, 320, 560)).ToList());

    public static byte[] Badges() =>
        Grid(6, 200, 200, Cast.Select(x => (Action<SKCanvas>)(c =>
        {
            using var disc = Shapes.Circle(100, 100, 92);
            Ink.Shape(c, disc, Palette.Hex("#B9A6F0"), line: 6, gloss: 0);
            using var bmp = Raster.Decode(FigureComposer.BadgePng(LookOf(x.Character, x.Hair, x.Beard), 180));
            Ink.Inside(c, disc, cc => cc.DrawBitmap(bmp, 10, 16));
            // The outline is drawn again because the figure, clipped to the disc, may cover the
            // inner half of the first one.
            Ink.Outline(c, disc, 6);
        })).ToList());

    /// <summary>
    /// The swing alternates between 18 and -18, so neighbours are caught in opposite steps.
    /// </summary>
    public static byte[] Walk() =>
        Grid(5, 320, 560, Cast.Take(5).Select((x, i) => FigureCell(LookOf(x.Character, x.Hair, x.Beard), 0.76f, 320, 560, i % 2 == 0 ? 18 : -18)).ToList());

    /// <summary>
    /// The group is used both as the key in the look and in the item path. Anything but "hair" gets
    /// the beard families.
    /// </summary>
    public static byte[] Items(string group)
    {
        var families = group == "hair" ? new[] { "short", "curly", "long", "spiky", "bob", "mohawk" } : new[] { "full", "goatee", "mustache" };
        var cells = new List<Action<SKCanvas>>();
        foreach (var f in families)
            foreach (var colour in ItemColours.Colours)
            {
                // A fresh look for each cell is needed: the action runs later, inside Grid, and a
                // shared dictionary would show the last item everywhere.
                var look = LookOf("default", null, null);
                look[group] = $"item/{group}_{f}_{colour}";
                cells.Add(c =>
                {
                    c.Save();
                    c.Translate(110, 130);
                    c.Scale(0.6f);
                    // Applied to the figure before the scale, this brings the head's height to the
                    // origin, so heads sit at (110, 130) in the cell.
                    c.Translate(0, -FigureRig.HeadY);
                    FigureComposer.Draw(c, look);
                    c.Restore();
                });
            }
        // Colours are the inner loop and also the column count, so each row is one family and each
        // column one colour.
        return Grid(ItemColours.Colours.Length, 220, 250, cells);
    }

    public static byte[] Wardrobe()
    {
        var names = ArtCatalog.CuratedCharacters.Append("default").ToArray();
        var cells = new List<Action<SKCanvas>>();
        foreach (var ch in names)
            foreach (var part in FigureRig.BodyParts.Select(s => s.Part))
                cells.Add(PictureCell(ch == "default" ? $"default/{part}" : $"character/{ch}/{part}", 180, 180));
        // The eight columns line up with one character per row only while BodyParts has eight
        // entries.
        return Grid(8, 180, 180, cells, Palette.Hex("#D8E2EE"));
    }

    public static byte[] Generated()
    {
        var names = new[] { "zahra", "kian", "ninja", "arash", "mina", "robot_gold", "sara", "omid", "space_cadet", "parisa", "tiger", "pirate_queen" };
        var hairs = new[] { "short", "curly", "long", "spiky", "bob", "mohawk" };
        // Hair styles repeat after 6 and colours after 8, so the pairs differ across the twelve
        // figures. Every fourth figure, at i = 3, 7 and 11, gets a beard. The fixed 8 needs at
        // least eight colours.
        return Grid(6, 320, 560, names.Select((n, i) =>
            FigureCell(FigureComposer.Look(n, $"item/hair_{hairs[i % hairs.Length]}_{ItemColours.Colours[i % 8]}", i % 4 == 3 ? "item/beard_full_brown" : null), 0.76f, 320, 560)).ToList());
    }

    public static byte[] CardsStarsIcons()
    {
        // The pictures keep the order of KnownNames; the prefixes only filter.
        var names = ArtCatalog.KnownNames.Where(n => n.StartsWith("power/", StringComparison.Ordinal) || n.StartsWith("star/", StringComparison.Ordinal) || n.StartsWith("icon/", StringComparison.Ordinal) || n.StartsWith("silhouette/", StringComparison.Ordinal)).ToList();
        return Grid(7, 240, 300, names.Select(n => PictureCell(n, 240, 300, 16)).ToList(), Palette.Hex("#6E7BC4"));
    }

    public static byte[] UiSheet()
    {
        var names = ArtCatalog.KnownNames.Where(n => n.StartsWith("ui/", StringComparison.Ordinal) || n.StartsWith("notice/", StringComparison.Ordinal)).ToList();
        return Grid(3, 520, 360, names.Select(n => PictureCell(n, 520, 360, 16)).ToList(), Palette.Hex("#6E7BC4"));
    }

    /// <summary>The figure overlays laid over a standing figure, as the match shows them.</summary>
    public static byte[] Effects()
    {
        var cells = new List<Action<SKCanvas>>();
        foreach (var effect in new[] { "freeze", "ice_break", "speed" })
            cells.Add(c =>
            {
                FigureCell(LookOf("boy", "item/hair_short_brown", null), 0.76f, 320, 560)(c);
                using var bmp = Raster.Decode(ArtCatalog.Png("effect/" + effect));
                if (bmp is null) return;
                c.Save();
                // This offset and scale must equal those FigureCell used just above (320 / 2, 560
                // - 16 and 0.76), or the overlay slides off the figure. Drawing at the rig's Left
                // and Top then puts it in the figure's own coordinates.
                c.Translate(160, 544);
                c.Scale(0.76f);
                using var paint = new SKPaint { FilterQuality = SKFilterQuality.High };
                c.DrawBitmap(bmp, FigureRig.Left, FigureRig.Top, paint);
                c.Restore();
            });
        cells.Add(PictureCell("effect/minus_one", 320, 560, 60));
        return Grid(4, 320, 560, cells);
    }

    public static byte[] Backgrounds()
    {
        // Four bands and two full scenes fill three rows of two, a sheet of 1920 by 1620 pixels.
        var cells = Enumerable.Range(1, 4).Select(i => $"background/band{i}").Concat(new[] { "background/home", "background/versus" })
            .Select(n => PictureCell(n, 960, 540, 4)).ToList<Action<SKCanvas>>();
        return Grid(2, 960, 540, cells);
    }
}
