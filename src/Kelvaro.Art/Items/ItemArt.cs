/*
 * Turns an item name such as "hair_curly_red" into PNG bytes by parsing it, settling family and
 * colour, and drawing into the matching rig slot.
 */
using Kelvaro.Art.Characters;
using SkiaSharp;

namespace Kelvaro.Art.Items;

/// <summary>Hair and beard item pictures, each the size of its rig slot.</summary>
internal static class ItemArt
{


    public static byte[]? Png(string itemName)
    {
        var item = ItemName.Parse(itemName);
        if (item is not { } it) return null;
        // Parse accepts only the groups hair and beard, so whatever is not hair here is a beard.
        return it.Group == "hair" ? Hair(it.DrawnFamily(HairArt.Families), it.DrawnColour) : Beard(it.DrawnFamily(BeardArt.Families), it.DrawnColour);
    }

    public static byte[] Hair(string family, SKColor colour) =>
        CharacterArt.InSlot(FigureRig.Hair, c => HairArt.Draw(c, family, colour));

    public static byte[] Beard(string family, SKColor colour) =>
        CharacterArt.InSlot(FigureRig.Beard, c => BeardArt.Draw(c, family, colour));
}
