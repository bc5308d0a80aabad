using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>The frame the shop panels share: a large card over the hub with a title, a close button and the player's coins.</summary>
internal static class PanelKit
{
    public static readonly Color Ink = Color.Hex(0x1e2a44);
    public static readonly Color Gold = Color.Hex(0xffd23f);

    public static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    /// <summary>
    /// A hidden panel (scale 0, with the panel clips) named <paramref name="name"/>: its title, the
    /// close button "<paramref name="name"/>_Close" and a coin pill whose label (<paramref name="coinLabel"/>)
    /// counts to the balance.
    /// </summary>
    public static GameObject Frame(GameObject canvas, string name, string title, string coinLabel, out Button close, out Text coins)
    {
        var panel = Ui.Image(canvas, name, Vec2.Half, new Vec2(0, -6), new Vec2(1250, 700), HubArt.Panel(1250, 700)).GameObject;
        panel.AddComponent<Animation>();
        panel.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(panel, name + "_Title", title, 38, new Vec2(0.5f, 1), new Vec2(0, -44), new Vec2(600, 60), Gold), 4).Bold = true;
        close = Ui.Button(panel, name + "_Close", "✕", new Vec2(0, 1), new Vec2(62, -50), new Vec2(72, 72), HubArt.Disc(72, 0xf0504f), Color.White, 34);
        var pill = Ui.Image(panel, name + "_Coins", new Vec2(1, 1), new Vec2(-150, -48), new Vec2(210, 62), HubArt.Pill(210, 62));
        pill.RaycastTarget = false;
        var icon = Ui.Image(pill.GameObject, "Coin_Icon", new Vec2(1, 0.5f), new Vec2(-30, 0), new Vec2(56, 56), HubArt.Sprite("icon/coin", 213));
        icon.RaycastTarget = false;
        coins = Outlined(Ui.Label(pill.GameObject, coinLabel, "", 30, Vec2.Half, new Vec2(-22, 0), new Vec2(150, 56), Gold));
        coins.Bold = true;
        var counter = pill.GameObject.AddComponent<CoinCounter>();
        counter.Label = coins;
        BelowSharedUi(panel);
        return panel;
    }

    /// <summary>A price: the coin icon and the amount.</summary>
    public static Text Price(GameObject parent, string name, Vec2 anchor, Vec2 at, float size = 26)
    {
        var holder = Ui.Node(parent, name + "_Holder", anchor, at, new Vec2(160, 40));
        var icon = Ui.Image(holder, "Coin_Icon", new Vec2(1, 0.5f), new Vec2(-18, 0), new Vec2(36, 36), HubArt.Sprite("icon/coin", 213));
        icon.RaycastTarget = false;
        var t = Outlined(Ui.Label(holder, name, "", size, new Vec2(0.5f, 0.5f), new Vec2(-20, 0), new Vec2(120, 40), Gold, TextAnchor.MiddleRight), 2);
        t.Bold = true;
        return t;
    }

    public static void Open(GameObject panel)
    {
        BelowSharedUi(panel);
        ClientState.ShowingScale(panel);
    }

    /// <summary>Above the hub, under the shared popup, toasts and waiting overlay, which must show over any panel.</summary>
    public static void BelowSharedUi(GameObject panel)
    {
        var parent = panel.Parent;
        if (parent?.Find("SharedUi") is { } shared)
        {
            panel.SetAsLastSibling();
            panel.SiblingIndex = shared.SiblingIndex;
        }
        else panel.SetAsLastSibling();
    }
}
