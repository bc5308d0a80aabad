/*
 * Builds UI objects with their components attached and wired, and returns the object or component
 * the caller goes on to use. Node and Fill make a bare object, placed or stretched; Image and
 * Label add one component to a Node. Button and Input put labels on an Image, while VerticalScroll
 * nests three objects.
 */
namespace Kelvaro.Engine;

/// <summary>Small helpers that scene builders use to put common controls together.</summary>
public static class Ui
{
    public static GameObject Node(GameObject? parent, string name, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var o = new GameObject(name, parent);
        o.Transform.Place(anchor, position, size);
        return o;
    }

    /// <summary>An object stretched over its parent.</summary>
    public static GameObject Fill(GameObject? parent, string name)
    {
        var o = new GameObject(name, parent);
        o.Transform.Stretch();
        return o;
    }

    public static Image Image(GameObject? parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Sprite? sprite = null, Color? color = null)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        // Null stands for white, because a Color value cannot be an optional parameter's
        // compile-time default.
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text Label(GameObject? parent, string name, string text, float size, Vec2 anchor, Vec2 position, Vec2 box, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Node(parent, name, anchor, position, box);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button Button(GameObject? parent, string name, string label, Vec2 anchor, Vec2 position, Vec2 size, Sprite? sprite = null, Color? color = null, float fontSize = 26)
    {
        // The button's default colour is chosen here because a null passed on would become Image's
        // white.
        var img = Image(parent, name, anchor, position, size, sprite, color ?? Color.Hex(0x3fa34d));
        if (sprite?.Border != default) img.Type = ImageType.Sliced;
        var b = img.GameObject.AddComponent<Button>();
        var t = Label(img.GameObject, "Text", label, fontSize, Vec2.Half, Vec2.Zero, size, Color.White);
        // Replaces the centred placement given to Label, so the text follows the button's size,
        // with insets of 8 and 4.
        t.Transform.Stretch(8, 4, 8, 4);
        t.Bold = true;
        return b;
    }

    /// <summary>A vertical scroll view: "Viewport" (clipping) holding "Content" (a vertical layout).</summary>
    public static ScrollRect VerticalScroll(GameObject? parent, string name, Vec2 anchor, Vec2 position, Vec2 size, float spacing = 6)
    {
        var root = Node(parent, name, anchor, position, size);
        var viewport = Fill(root, "Viewport");
        var content = new GameObject("Content", viewport);
        // Both anchors sit at height 1 and the pivot is at the top, so the content hangs from the
        // viewport's top edge and grows downwards.
        content.Transform.AnchorMin = new Vec2(0, 1);
        content.Transform.AnchorMax = new Vec2(1, 1);
        content.Transform.Pivot = new Vec2(0.5f, 1);
        // The anchors already span the full width, so 0 adds nothing to it; they span no height,
        // so that starts at the view's own. A size of 300 by 400 gives (0, 400).
        content.Transform.SizeDelta = new Vec2(0, size.Y);
        content.Transform.AnchoredPosition = Vec2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.FitContent = true;
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    public static InputField Input(GameObject? parent, string name, string placeholder, Vec2 anchor, Vec2 position, Vec2 size, float fontSize = 26)
    {
        var bg = Image(parent, name, anchor, position, size, null, Color.Hex(0xffffff));
        var field = bg.GameObject.AddComponent<InputField>();
        var text = Label(bg.GameObject, "Text", "", fontSize, Vec2.Half, Vec2.Zero, size, Color.Hex(0x1e2a44), TextAnchor.MiddleRight);
        text.Transform.Stretch(14, 4, 14, 4);
        text.Wrap = false;
        var ph = Label(bg.GameObject, "Placeholder", placeholder, fontSize, Vec2.Half, Vec2.Zero, size, Color.Hex(0x8a93a6), TextAnchor.MiddleRight);
        // Uses the same insets as the text, so the hint lies where typing will appear.
        ph.Transform.Stretch(14, 4, 14, 4);
        ph.Wrap = false;
        // The field is added before its labels exist, so both references are set afterwards.
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }
}
