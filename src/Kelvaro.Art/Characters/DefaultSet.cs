using Kelvaro.Art.Items;

namespace Kelvaro.Art.Characters;

/// <summary>
/// The default part set worn by a figure without character parts: the eight body parts, the two default hairs
/// (index 9 for everyone but the girl, index 11 for the girl) and the default beard.
/// </summary>
internal static class DefaultSet
{
    public static readonly string[] Names = CharacterArt.Parts.Concat(new[] { "hair_9", "hair_11", "beard" }).ToArray();

    public static byte[]? Png(string name) => name switch
    {
        "hair_9" => ItemArt.Hair("short", ItemColours.For("brown")),
        "hair_11" => ItemArt.Hair("long", ItemColours.For("brown")),
        "beard" => ItemArt.Beard("full", ItemColours.For("brown")),
        _ => CharacterArt.Part(CharacterDesign.Default, name),
    };

    /// <summary>A character standing in its default hair (special characters wear none), as the shop shows it.</summary>
    public static byte[] Figure(string character)
    {
        var look = FigureComposer.Look(character);
        if (character != "special") look["hair"] = character == "girl" ? "default/hair_11" : "default/hair_9";
        return FigureComposer.ComposePng(look, 0.6f);
    }
}
