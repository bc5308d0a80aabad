/*
 * Lays out the rename form at zero scale and hands its texts and input to a UsernameChanger on the
 * same object, which checks and sends the name; the caller shows the returned panel, and the close
 * button or a successful rename hides it.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>The user-name panel "Changeing_Username" with its controller, hidden.</summary>
public static class UsernamePanel
{
    public static GameObject Build(GameObject canvas, IHub hub)
    {
        var panel = Ui.Image(canvas, TestIds.UsernamePanel, Vec2.Half, Vec2.Zero, new Vec2(760, 520), HubArt.Panel(760, 520)).GameObject;
        panel.AddComponent<Animation>();
        panel.Transform.LocalScale = Vec3.Zero;
        var title = Ui.Label(panel, "title_changeusername", "", 22, new Vec2(0.5f, 1), new Vec2(0, -110), new Vec2(660, 170), Color.White);
        var input = Ui.Input(panel, "NewUserName_TEXT", I18n.Fields["username_placeholder"], Vec2.Half, new Vec2(0, -20), new Vec2(460, 64), 26);
        // Wider than the 20 characters SetNewUserName accepts, so a name of 25 can be typed and is
        // refused with the length message.
        input.CharacterLimit = 32;
        var error = Ui.Label(panel, "New_UserName_Error", "", 22, Vec2.Half, new Vec2(0, -100), new Vec2(660, 80), Color.Hex(0xff8a80));
        // Named by the controller's constant because Refuse finds the button by it and destroys it
        // when no change is left.
        var submit = Ui.Button(panel, UsernameChanger.SubmitButtonName, I18n.Fields["username_submit"], new Vec2(0.5f, 0), new Vec2(120, 56), new Vec2(200, 66), HubArt.Sprite("ui/button", 164), Color.White, 24);
        var close = Ui.Button(panel, TestIds.UsernameClose, I18n.Fields["settings_close"], new Vec2(0.5f, 0), new Vec2(-120, 56), new Vec2(200, 66), HubArt.Sprite("ui/button_red", 164), Color.White, 24);
        var controller = panel.AddComponent(new UsernameChanger { Hub = hub, PressFx = hub.PressFx, Title = title, Error = error, UsernameInputField = input });
        submit.OnClick.AddListener(controller.SetNewUserName);
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            ClientState.HidingScale(panel);
        });
        return panel;
    }
}
