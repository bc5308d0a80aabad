using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The shared overlays every scene includes, with the names the screens find them by: the
/// dimming layer "Blur_PopUp" and the one-button popup "PopupMain" ("Image", "popup_title",
/// "popup_description", "popup_coin_needed", "popup_coin_requierment", "popup_yes",
/// "popup_no"), the waiting overlay "Blur_Waiting", and the round-trip label "ping_status"
/// when asked for. All start hidden (scale 0).
/// </summary>
public static class SharedUi
{
    public static GameObject Build(GameObject parent, bool pingStatus = false)
    {
        var root = Ui.Fill(parent, "SharedUi");

        if (pingStatus)
        {
            // One line under the player's name card (which takes the top corner, 87 high), clear of
            // the screen's edge; a long band name shrinks the line, never leaves the box.
            var ping = Ui.Label(root, "ping_status", "", 20, new Vec2(0, 1), new Vec2(18 + 120, -110), new Vec2(240, 34), Color.White, TextAnchor.MiddleLeft);
            ping.Wrap = false;
            ping.OutlineWidth = 2;
            ping.OutlineColor = Color.Hex(0x1e2a44);
        }

        var blurPopup = Ui.Image(root, "Blur_PopUp", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.55f)).GameObject;
        blurPopup.Transform.Stretch();
        blurPopup.Transform.LocalScale = new Vec3(0, 0, 0);

        var popup = Ui.Node(root, "PopupMain", Vec2.Half, Vec2.Zero, new Vec2(640, 400));
        popup.AddComponent<Animation>();
        popup.AddComponent<MainPopup>().PressFx = GameAudio.Source(popup, "press");
        popup.Transform.LocalScale = new Vec3(0, 0, 0);
        var frame = Ui.Image(popup, "Image", Vec2.Half, Vec2.Zero, new Vec2(640, 400), null, Color.Hex(0x2e3d66));
        Ui.Label(popup, "popup_title", "", 32, new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(580, 70), Color.White).Bold = true;
        Ui.Label(popup, "popup_description", "", 24, Vec2.Half, new Vec2(0, 10), new Vec2(580, 150), Color.Hex(0xe6ecff));
        Ui.Label(popup, "popup_coin_needed", "", 22, Vec2.Half, new Vec2(110, -80), new Vec2(220, 36), Color.Hex(0xffe27a));
        Ui.Label(popup, "popup_coin_requierment", "", 22, Vec2.Half, new Vec2(-110, -80), new Vec2(220, 36), Color.Hex(0xffe27a));
        var yes = Ui.Button(popup, "popup_yes", "", new Vec2(0.5f, 0), new Vec2(130, 60), new Vec2(220, 70), null, Color.White);
        yes.GameObject.Find("Text")!.GetComponent<Text>()!.Color = Color.Hex(0x1e2a44);
        var no = Ui.Button(popup, "popup_no", "", new Vec2(0.5f, 0), new Vec2(-130, 60), new Vec2(220, 70), null, Color.Hex(0xd9534f));
        // The scene's own handling of the popup's buttons: close the popup and its dimming layer.
        no.OnClick.AddListener(() =>
        {
            ClientState.HidingScale(popup);
            blurPopup.Transform.LocalScale = new Vec3(0, 0, 0);
        });
        _ = frame;

        var waiting = Ui.Image(root, "Blur_Waiting", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.5f)).GameObject;
        waiting.Transform.Stretch();
        waiting.AddComponent<Animation>();
        waiting.Transform.LocalScale = new Vec3(0, 0, 0);
        Ui.Label(waiting, "Blur_Waiting_Text", "…", 40, Vec2.Half, Vec2.Zero, new Vec2(300, 80), Color.White);
        return root;
    }
}
