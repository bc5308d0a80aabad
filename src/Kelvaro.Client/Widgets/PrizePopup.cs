using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>The prize popup the lucky wheel and the video boxes share, and the power pictures their prizes show.</summary>
public static class PrizePopup
{
    /// <summary>
    /// The prize popup ("GiftPopup", hidden): its backdrop, the gift icon, the prize text, the coin counter
    /// with its collected bounce, the power prize with its count, and the button.
    /// </summary>
    public static GameObject Build(GameObject root)
    {
        var gift = Ui.Fill(root, "GiftPopup");
        var blur = Ui.Image(gift, "GiftBlur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;
        var response = Ui.Image(gift, "GiftResponse", Vec2.Half, Vec2.Zero, new Vec2(600, 480), HubArt.Panel(600, 480)).GameObject;
        response.AddComponent<Animation>();
        response.Transform.LocalScale = Vec3.Zero;
        Ui.Image(response, "Gift_Icon", new Vec2(0.5f, 1), new Vec2(0, 6), new Vec2(110, 110), HubArt.Sprite("icon/gift", 116)).RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(response, "GiftText", "", 32, new Vec2(0.5f, 1), new Vec2(0, -120), new Vec2(520, 100), PanelKit.Gold), 3).Bold = true;
        var coins = Ui.Node(response, "GiftCoinCounter", Vec2.Half, new Vec2(0, -20), new Vec2(260, 100));
        var clips = coins.AddComponent<Animation>();
        clips.Add(new AnimationClip("coinCollected", 0.6f, (o, t) =>
        {
            var s = 1 + 0.25f * MathF.Sin(MathF.PI * t);
            o.Transform.LocalScale = new Vec3(s, s, 1);
        }));
        Ui.Image(coins, "Coin_Icon", new Vec2(0, 0.5f), new Vec2(50, 0), new Vec2(96, 96), HubArt.Sprite("icon/coin", 133)).RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(coins, "CoinText", "", 54, Vec2.Half, new Vec2(40, 0), new Vec2(160, 90), Color.White), 4).Bold = true;
        var power = Ui.Image(response, "GiftPower", Vec2.Half, new Vec2(0, -20), new Vec2(256, 320), HubArt.Sprite("power/freeze", 100));
        power.RaycastTarget = false;
        var pc = Ui.Image(power.GameObject, "GiftPowerCounter", new Vec2(1, 0), new Vec2(-20, 30), new Vec2(100, 100), HubArt.Disc(50, 0x1e2a44));
        pc.RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(pc.GameObject, "PowerCounter_Text", "", 60, Vec2.Half, Vec2.Zero, new Vec2(100, 100), Color.White), 3).Bold = true;
        power.Transform.LocalScale = Vec3.Zero;
        var button = Ui.Node(response, "GiftBTN", new Vec2(0.5f, 0), new Vec2(0, 64), new Vec2(220, 76));
        Ui.Button(button, "OK", I18n.Fields["ok"], Vec2.Half, Vec2.Zero, new Vec2(220, 76), HubArt.Sprite("ui/button", 164), Color.White, 28);
        return gift;
    }

    /// <summary>The power's cached picture, or the game's own picture of it when none is cached yet.</summary>
    public static void PowerPicture(string power, GameObject? target, float ppu = 200)
    {
        if (target == null) return;
        if (ClientState.CachePath("Powers", power + ".png") is { } cached && ClientPlatform.Current.Files.Exists(cached)
            && ClientState.GetPowerImage(power, target) != null) return;
        if (HubArt.Sprite("power/" + power, ppu) is { } own && target.GetComponent<Image>() is { } img)
        {
            img.Sprite = own;
            img.SetNativeSize();
        }
    }
}
