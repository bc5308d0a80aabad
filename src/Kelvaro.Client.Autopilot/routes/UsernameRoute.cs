/*
 * Renames the account through the client's own panels and checks that the new name arrives. Run
 * opens the settings panel with SettingsSteps, then the rename panel, types a random name and
 * submits it. It passes once the account line shows that name and the rename panel has gone.
 */
using System.Collections;
using System.Globalization;

namespace Kelvaro.Client.Autopilot;

/// <summary>"username": renames the account from the settings panel.</summary>
public sealed class UsernameRoute : AutopilotRoute
{
    public override string Name => "username";
    public override string Summary => "rename the account from the settings panel";
    public override int Order => 91;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return SettingsSteps.Open(pilot);
        if (!pilot.TryPress("Settings_Rename")) { pilot.Fail("the rename button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => SettingsSteps.Shown(pilot, TestIds.UsernamePanel), "the user-name panel", 5);
        // An account with no renames left gets the panel without its submit button, and the reason.
        if (pilot.Pointer.Visible(UsernameChanger.SubmitButtonName) == null)
        {
            pilot.Fail($"the account has no renames left: \"{pilot.Text("New_UserName_Error")}\"");
            yield break;
        }
        // Six random digits make a twelve-character name such as "pilot_100000", so repeated runs
        // rarely ask for the same one.
        var name = "pilot_" + pilot.Rng.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        // Type replaces the box's old text and reports its own failures through pilot.Fail, so no
        // result is checked here.
        yield return SettingsSteps.Type(pilot, "NewUserName_TEXT", name);
        // Picture waits three frames, so the typed name is captured before submitting changes the
        // panel.
        yield return SettingsSteps.Picture(pilot, "username-typed");
        if (!pilot.TryPress(UsernameChanger.SubmitButtonName)) { pilot.Fail("the user-name submit button could not be pressed"); yield break; }
        // The settings panel's account line and the hub's name show the new name.
        yield return pilot.WaitFor(() => pilot.Text("Settings_Username_Value") == name && !SettingsSteps.Shown(pilot, TestIds.UsernamePanel),
            "the rename to be accepted", 15, ok =>
            {
                // The error label is read at timeout, so the failure quotes the reason then shown.
                if (!ok) pilot.Fail($"the rename to \"{name}\" was not accepted: \"{pilot.Text("New_UserName_Error")}\"");
            });
        pilot.Say($"renamed to \"{name}\"");
        yield return pilot.Pause(0.8);
        yield return SettingsSteps.Picture(pilot, "username-renamed");
        yield return SettingsSteps.Close(pilot);
    }
}
