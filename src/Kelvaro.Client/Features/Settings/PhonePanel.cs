/*
 * Builds the mobile number panel and its dimming layer, both at zero scale, and connects them to a
 * PhoneNumberSystem on the panel. The number box and the code box lie on the same spot and take
 * turns: the system sets "Enter" and "Exit" to opposite values on each, and the animator states
 * made in Box turn those flags into growing or shrinking. The buttons only call the system, which
 * holds the flow.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>The mobile number panel "PhoneNumber_Panel": its number box and code box, each driven by "Enter" and "Exit".</summary>
public static class PhonePanel
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);

    /// <summary>A box that grows in while "Enter" is set and shrinks away while "Exit" is.</summary>
    private static GameObject Box(GameObject parent, string name)
    {
        var box = Ui.Node(parent, name, Vec2.Half, new Vec2(0, -30), new Vec2(640, 200));
        box.Transform.LocalScale = Vec3.Zero;
        // Shared between calls of the exit clip below; each box has its own copy because each call
        // of this method makes a new variable.
        var from = 0f;
        box.AddComponent<Animator>()
            .State("enter", a => a.GetBool("Enter"), new AnimationClip("box_enter", 0.3f, (o, t) =>
            {
                // OutBack overshoots, so the box swells slightly past full size before settling at
                // 1.
                var s = Ease.OutBack(t);
                o.Transform.LocalScale = new Vec3(s, s, 1);
            }))
            .State("exit", a => a.GetBool("Exit"), new AnimationClip("box_exit", 0.25f, (o, t) =>
            {
                // The starting scale is taken at the clip's first moment, so the box shrinks from
                // where it is. From 0.6 it is at 0.3 halfway; a box that never opened starts from
                // 0 and stays invisible instead of flashing up.
                if (t <= 0) from = o.Transform.LocalScale.X;
                var s = from * (1 - t);
                o.Transform.LocalScale = new Vec3(s, s, 1);
            }));
        return box;
    }

    public static PhoneNumberSystem Build(GameObject canvas, IHub hub)
    {
        // Created before the panel so that it lies behind it; Open restores that order by raising
        // the blur first and the panel second.
        var blur = Ui.Image(canvas, "PhoneNumber_Blur", Vec2.Half, Vec2.Zero, new Vec2(1280, 720), null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;
        var panel = Ui.Image(canvas, "PhoneNumber_Panel", Vec2.Half, Vec2.Zero, new Vec2(800, 540), HubArt.Panel(800, 540)).GameObject;
        panel.AddComponent<Animation>();
        panel.Transform.LocalScale = Vec3.Zero;
        var title = Ui.Label(panel, "PhoneNumber_Title", I18n.Fields["phone_title"], 34, new Vec2(0.5f, 1), new Vec2(0, -50), new Vec2(700, 56), Color.Hex(0xffd23f));
        title.Bold = true;
        title.OutlineWidth = 3;
        title.OutlineColor = Ink;
        var status = Ui.Label(panel, "PhoneNumber_Status", "", 22, new Vec2(0.5f, 1), new Vec2(0, -140), new Vec2(700, 120), Color.White);

        var input = Box(panel, "PhoneNumber_InputBox");
        var number = Ui.Input(input, "PhoneNumber_Field", "09xxxxxxxxx", Vec2.Half, new Vec2(0, 40), new Vec2(460, 64), 28);
        // Limits length only; PhoneValidation decides on submit whether the text is a whole
        // number.
        number.CharacterLimit = 20;
        var submit = Ui.Button(input, "PhoneNumber_Submit", I18n.Fields["phone_submit"], Vec2.Half, new Vec2(0, -50), new Vec2(240, 66), HubArt.Sprite("ui/button", 164), Color.White, 24);

        var confirm = Box(panel, "PhoneNumber_ConfirmBox");
        var code = Ui.Input(confirm, "PhoneNumber_Code", I18n.Fields["phone_code_placeholder"], Vec2.Half, new Vec2(0, 40), new Vec2(300, 64), 30);
        code.CharacterLimit = 10;
        var verify = Ui.Button(confirm, "PhoneNumber_Verify", I18n.Fields["phone_verify"], Vec2.Half, new Vec2(0, -50), new Vec2(240, 66), HubArt.Sprite("ui/button", 164), Color.White, 24);

        var error = Ui.Label(panel, "PhoneNumber_Error", "", 22, new Vec2(0.5f, 0), new Vec2(0, 130), new Vec2(700, 70), Color.Hex(0xff8a80));
        var close = Ui.Button(panel, "PhoneNumber_Close", I18n.Fields["settings_close"], new Vec2(0.5f, 0), new Vec2(0, 54), new Vec2(200, 64), HubArt.Sprite("ui/button_red", 164), Color.White, 24);

        // The parts are set before the component is attached, because its Start step already
        // clears the error text and chooses a box. Platform can be set only in an initialiser.
        var system = panel.AddComponent(new PhoneNumberSystem
        {
            Platform = hub.Platform,
            PhoneNumber = number, VerifyCode = code, InputBox = input, ConfirmBox = confirm, Status = status, Error = error, Blur = blur,
        });
        // Submit and Verify share one guard in the system, so pressing either while a call is
        // running sends nothing.
        submit.OnClick.AddListener(system.Submit);
        verify.OnClick.AddListener(system.Verify);
        close.OnClick.AddListener(system.Close);
        return system;
    }
}
