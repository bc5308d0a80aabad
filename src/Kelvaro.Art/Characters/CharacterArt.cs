using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Characters;

/// <summary>Draws one part image of a character: the part is designed in figure coordinates and cut out at its rig slot.</summary>
internal static class CharacterArt
{
    public static readonly string[] Parts = { "head", "face", "body", "hand_left", "hand_right", "pants", "shoe_left", "shoe_right" };

    public static byte[]? Part(CharacterDesign design, string part)
    {
        Action<SKCanvas>? draw = part switch
        {
            "head" => c => HeadArt.Head(c, design),
            "face" => c => HeadArt.Face(c, design),
            "body" => c => BodyArt.Body(c, design),
            "hand_left" => c => BodyArt.Arm(c, design, -1),
            "hand_right" => c => BodyArt.Arm(c, design, 1),
            "pants" => c => LegArt.Pants(c, design),
            "shoe_left" => c => LegArt.Leg(c, design, -1),
            "shoe_right" => c => LegArt.Leg(c, design, 1),
            _ => null,
        };
        var slot = FigureRig.ForPart(part);
        return draw is null || slot is null ? null : InSlot(slot, draw);
    }

    /// <summary>Renders figure-space drawing code into the image of one slot.</summary>
    public static byte[] InSlot(RigSlot slot, Action<SKCanvas> draw) =>
        Raster.Png(slot.Width, slot.Height, c =>
        {
            c.Translate(-slot.X, -slot.Y);
            draw(c);
        });
}
