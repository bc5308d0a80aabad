/*
 * Hangs one fixed canvas of sample widgets together in a single pass of Build. Two parts stay live
 * afterwards through listeners: the button that plays the panel's clips, and the input that writes
 * into the label below it.
 */
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Preview;

/// <summary>A scene that exercises the engine: shaped Persian text, images, clips, a list, an input.</summary>
public static class DemoScene
{
    public const string Greeting = "سلام! به بازی خوش آمدید — هزینه ورودی 50 سکه";

    public static void Build(Scene scene)
    {
        var root = Ui.Fill(null, "Canvas");
        var bg = root.AddComponent<Image>();
        bg.Sprite = SpriteCache.Drawn(Drawings.Backdrop(640, 360, 0x2b5fd9, 0x1b2440, 50));
        bg.RaycastTarget = false;

        // Anchored at the top centre, so the negative y offsets below run downwards: -60, -125,
        // -170, -210.
        var top = new Vec2(0.5f, 1);
        Ui.Label(root, "Title_Large", Greeting, 44, top, new Vec2(0, -60), new Vec2(1200, 70), Color.White).OutlineWidth = 0;
        Ui.Label(root, "Title_Medium", Greeting, 30, top, new Vec2(0, -125), new Vec2(1200, 50), Color.Hex(0xffe27a));
        Ui.Label(root, "Title_Small", Greeting, 20, top, new Vec2(0, -170), new Vec2(1200, 36), Color.Hex(0xcfe3ff));
        Ui.Label(root, "English", "Welcome to Kelvaro — entry fee 50 coins", 24, top, new Vec2(0, -210), new Vec2(1200, 40), Color.Hex(0xffffff));

        var coin = Ui.Image(root, "Coin", new Vec2(0.15f, 0.5f), new Vec2(0, 20), new Vec2(160, 160),
            SpriteCache.Drawn(Drawings.Coin(320, 200)));
        coin.PreserveAspect = true;

        var panel = Ui.Image(root, "Panel", new Vec2(0.15f, 0.5f), new Vec2(0, -170), new Vec2(220, 90), null, Color.Hex(0xff8a3d));
        panel.GameObject.AddComponent<Animation>();
        Ui.Label(panel.GameObject, "Text", "پنل", 30, Vec2.Half, Vec2.Zero, new Vec2(200, 80)).Bold = true;

        var toggle = Ui.Button(root, "Toggle_Panel", "نمایش / پنهان", new Vec2(0.15f, 0.5f), new Vec2(0, -270), new Vec2(220, 64));
        var shown = true;
        // The captured local holds the state between clicks. It starts true and is flipped before
        // the clip is chosen, so the first click plays "hide_scale" and the second "show_scale".
        // The panel must already carry its Animation, as the lookup is not null-checked.
        toggle.OnClick.AddListener(() =>
        {
            shown = !shown;
            panel.GameObject.GetComponent<Animation>()!.Play(shown ? "show_scale" : "hide_scale");
        });

        var scroll = Ui.VerticalScroll(root, "List", new Vec2(0.5f, 0.5f), new Vec2(0, -110), new Vec2(420, 380));
        scroll.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        for (var i = 1; i <= 30; i++)
        {
            // Rows go under the scroll's Content, not the scroll object itself, which carries the
            // dark background.
            var row = new GameObject($"Row_{i}", scroll.Content);
            row.Transform.SizeDelta = new Vec2(400, 52);
            row.AddComponent<Image>().Color = i % 2 == 0 ? Color.Hex(0x2e3d66) : Color.Hex(0x36487a);
            var label = Ui.Label(row, "Text", $"ردیف {i} — بازیکن {i * 7}", 24, Vec2.Half, Vec2.Zero, new Vec2(380, 48), Color.White, TextAnchor.MiddleRight);
            label.Transform.Stretch(12, 0, 12, 0);
        }

        var input = Ui.Input(root, "Name_Input", "نام خود را بنویسید…", new Vec2(0.84f, 0.5f), new Vec2(0, 40), new Vec2(340, 64));
        var echo = Ui.Label(root, "Name_Echo", "", 24, new Vec2(0.84f, 0.5f), new Vec2(0, -40), new Vec2(340, 80), Color.White);
        // An emptied input clears the echo, so the greeting word never stands without a name.
        input.OnValueChanged.AddListener(v => echo.Value = v.Length == 0 ? "" : "سلام " + v);
    }
}
