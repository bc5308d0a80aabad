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
        if (KelvaroGame.Current.Profile.UsernameChanges <= 0) { pilot.Fail("the account has no renames left"); yield break; }
        if (!pilot.TryPress("Settings_Rename")) { pilot.Fail("the rename button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => SettingsSteps.Shown(pilot, TestIds.UsernamePanel), "the user-name panel", 5);
        var name = "pilot_" + pilot.Rng.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        yield return SettingsSteps.Type(pilot, "NewUserName_TEXT", name);
        yield return SettingsSteps.Picture(pilot, "username-typed");
        if (!pilot.TryPress(UsernameChanger.SubmitButtonName)) { pilot.Fail("the user-name submit button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => StoredSettings.GetString("user", "") == name && !SettingsSteps.Shown(pilot, TestIds.UsernamePanel),
            "the rename to be accepted", 15, ok =>
            {
                if (!ok) pilot.Fail($"the rename to \"{name}\" was not accepted: \"{pilot.Text("New_UserName_Error")}\"");
            });
        pilot.Say($"renamed to \"{name}\"");
        yield return pilot.Pause(0.8);
        yield return SettingsSteps.Picture(pilot, "username-renamed");
        yield return SettingsSteps.Close(pilot);
    }
}
