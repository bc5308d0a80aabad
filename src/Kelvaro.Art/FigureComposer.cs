using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art;

/// <summary>Assembles part pictures into one standing figure with <see cref="FigureRig"/>.</summary>
public static class FigureComposer
{
    /// <summary>
    /// PNG of a whole figure. <paramref name="pictures"/> maps a rig part ("head", "hand_left", "hair", …) to a picture
    /// name of <see cref="ArtCatalog"/>; parts left out are not drawn. The image is the rig's bounding box times
    /// <paramref name="scale"/>, with the origin at the bottom centre.
    /// </summary>
    public static byte[] ComposePng(IReadOnlyDictionary<string, string> pictures, float scale = 1f)
    {
        using var bitmap = Compose(pictures, scale);
        return Raster.Encode(bitmap);
    }

    internal static SKBitmap Compose(IReadOnlyDictionary<string, string> pictures, float scale = 1f, float swing = 0f) =>
        Raster.Bitmap((int)MathF.Round(FigureRig.Width * scale), (int)MathF.Round(FigureRig.Height * scale), c =>
        {
            c.Scale(scale);
            c.Translate(-FigureRig.Left, -FigureRig.Top);
            Draw(c, pictures, swing);
        });

    /// <summary>
    /// Draws the figure with its origin at the canvas origin. <paramref name="swing"/> (degrees) poses a walking step
    /// the way a front-facing rig walks: both legs lean one way about the hips, the arms swing apart about the shoulders.
    /// </summary>
    internal static void Draw(SKCanvas c, IReadOnlyDictionary<string, string> pictures, float swing = 0f)
    {
        using var paint = new SKPaint { FilterQuality = SKFilterQuality.High, IsAntialias = true };
        foreach (var slot in FigureRig.Slots.OrderBy(s => s.Order))
        {
            if (!pictures.TryGetValue(slot.Part, out var name)) continue;
            using var bmp = Raster.Decode(ArtCatalog.Png(name));
            if (bmp is null) continue;
            var angle = slot.Part switch
            {
                "hand_left" or "shoe_left" or "shoe_right" => swing,
                "hand_right" => -swing,
                _ => 0f,
            };
            c.Save();
            c.RotateDegrees(angle, slot.JointX, slot.JointY);
            c.DrawBitmap(bmp, slot.X, slot.Y, paint);
            c.Restore();
        }
    }

    /// <summary>
    /// PNG of a head badge, <paramref name="size"/> pixels square: the head, face, beard and hair parts of
    /// <paramref name="pictures"/> framed by <see cref="FigureRig.BadgeLeft"/> / <see cref="FigureRig.BadgeTop"/> /
    /// <see cref="FigureRig.BadgeSize"/>.
    /// </summary>
    public static byte[] BadgePng(IReadOnlyDictionary<string, string> pictures, int size = 180)
    {
        var head = pictures.Where(p => p.Key is "head" or "face" or "beard" or "hair").ToDictionary(p => p.Key, p => p.Value);
        return Raster.Png(size, size, c =>
        {
            c.Scale(size / FigureRig.BadgeSize);
            c.Translate(-FigureRig.BadgeLeft, -FigureRig.BadgeTop);
            Draw(c, head);
        });
    }

    /// <summary>The picture names of a character's eight parts, with an optional hair and beard item.</summary>
    public static Dictionary<string, string> Look(string character, string? hair = null, string? beard = null)
    {
        var look = FigureRig.BodyParts.ToDictionary(s => s.Part, s => $"character/{character}/{s.Part}");
        if (hair is not null) look["hair"] = hair;
        if (beard is not null) look["beard"] = beard;
        return look;
    }
}
