using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>Pieces the built screens share: backgrounds, panels, plain buttons, labels.</summary>
internal static class ScreenParts
{
    /// <summary>A clip that pulses an object's scale gently, for ever ("focus").</summary>
    public static readonly AnimationClip Focus = new("focus", 0.9f, (o, t) =>
    {
        var s = 1 + 0.07f * MathF.Sin(t * MathF.PI * 2);
        o.Transform.LocalScale = new Vec3(s, s, 0);
    }, loop: true);

    public static Image Background(GameObject canvas, string art)
    {
        var bg = Ui.Fill(canvas, "bg").AddComponent<Image>();
        bg.Sprite = MatchArt.Sprite(art, 150);
        bg.RaycastTarget = false;
        return bg;
    }

    public static Image Panel(GameObject parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Color color)
    {
        var img = Ui.Image(parent, name, anchor, pos, size, null, color);
        return img;
    }

    /// <summary>A text from the language file by key, kept in step with the language.</summary>
    public static Text Tr(Text text, string key)
    {
        text.Value = I18n.Fields[key];
        text.GameObject.AddComponent<I18nTextTranslator>().TextId = key;
        return text;
    }

    /// <summary>A button on the library's button picture, its label child "Text" from the language key <paramref name="labelKey"/>.</summary>
    public static Button ArtButton(GameObject parent, string name, string labelKey, Vec2 anchor, Vec2 pos, Vec2 size, string art = "ui/button", float font = 28)
    {
        var b = Ui.Button(parent, name, "", anchor, pos, size, MatchArt.Sprite(art, 100 * 360f / Math.Max(1, size.X)), Color.White, font);
        Tr(b.GameObject.Find("Text")!.GetComponent<Text>()!, labelKey);
        b.GameObject.GetComponent<Image>()!.PreserveAspect = false;
        b.GameObject.AddComponent<Animation>();
        return b;
    }

    /// <summary>An animator that opens (scale 1) and closes (scale 0) its object by the flag "IsOpen".</summary>
    public static Animator OpenClose(GameObject o)
    {
        var open = new AnimationClip("open", 0.3f, (g, t) => { var s = Ease.OutBack(t); g.Transform.LocalScale = new Vec3(s, s, 1); });
        var closed = new AnimationClip("closed", 0.2f, (g, t) => { var s = 1 - t; if (t >= 1) s = 0; g.Transform.LocalScale = new Vec3(s * g.Transform.LocalScale.X, s * g.Transform.LocalScale.Y, 1); });
        o.Transform.LocalScale = Vec3.Zero;
        return o.AddComponent<Animator>().State("Open", a => a.GetBool("IsOpen"), open).State("Closed", _ => true, closed);
    }

    /// <summary>Sets the text of <paramref name="o"/>'s label, when it has one.</summary>
    public static void SetText(GameObject? o, string value)
    {
        if (o?.GetComponent<Text>() is { } t) t.Value = value;
    }
}
