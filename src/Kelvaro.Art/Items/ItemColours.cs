using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Items;

/// <summary>The named colours hair and beard items come in; any other word gets its own stable colour.</summary>
internal static class ItemColours
{
    /// <summary>The colours the shop offers; the first eight names of <see cref="Named"/>.</summary>
    public static readonly string[] Colours = { "black", "brown", "blonde", "red", "white", "blue", "green", "pink" };

    public static readonly IReadOnlyDictionary<string, SKColor> Named = new Dictionary<string, SKColor>
    {
        ["black"] = Palette.Hex("#3A3447"),
        ["brown"] = Palette.Hex("#8E5A2E"),
        ["blonde"] = Palette.Hex("#F6C744"),
        ["red"] = Palette.Hex("#E2582C"),
        ["white"] = Palette.Hex("#EDEFF5"),
        ["blue"] = Palette.Hex("#3E8EF0"),
        ["green"] = Palette.Hex("#3CC46A"),
        ["pink"] = Palette.Hex("#FF77C8"),
        ["purple"] = Palette.Hex("#9A62E8"),
        ["orange"] = Palette.Hex("#FF9A2E"),
    };

    public static SKColor For(string word)
    {
        if (Named.TryGetValue(word, out var c)) return c;
        var r = new Rng("colour:" + word);
        return SKColor.FromHsv(r.Range(0, 360), r.Range(55, 80), r.Range(70, 92));
    }
}

/// <summary>An item name split into its group, style family and colour ("hair_curly_red").</summary>
internal readonly record struct ItemName(string Group, string Family, string Colour)
{
    public static ItemName? Parse(string name)
    {
        var parts = name.Split('_');
        if (parts.Length < 2 || parts[0] is not ("hair" or "beard") || parts.Any(p => p.Length == 0)) return null;
        var family = parts[1];
        var colour = parts.Length > 2 ? string.Join("_", parts.Skip(2)) : "";
        return new ItemName(parts[0], family, colour);
    }

    /// <summary>The family to draw: a known one as named, any other picked from the name's hash.</summary>
    public string DrawnFamily(IReadOnlyList<string> known) =>
        known.Contains(Family) ? Family : known[(int)(StableHash.Of(Group + ":" + Family) % (ulong)known.Count)];

    public SKColor DrawnColour => Colour.Length == 0 ? ItemColours.For(Family) : ItemColours.For(Colour);
}
