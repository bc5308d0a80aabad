using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// "phone": verifies a mobile number from the settings panel with the code the server texts; the
/// code reaches the code box through the SMS stand-in of the embedded server.
/// </summary>
public sealed class PhoneRoute : AutopilotRoute
{
    public override string Name => "phone";
    public override string Summary => "verify a mobile number with the code from the embedded server's SMS outbox";
    public override int Order => 90;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return SettingsSteps.Open(pilot);
        if (!pilot.TryPress("Settings_Phone")) { pilot.Fail("the mobile button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => SettingsSteps.Shown(pilot, "PhoneNumber_Panel"), "the mobile panel", 5);
        yield return pilot.Pause(0.5);
        // A code still awaited from before shows the code box; the number box comes back when its time runs out.
        yield return pilot.WaitFor(() => SettingsSteps.Shown(pilot, "PhoneNumber_InputBox"), "the number box", 180, ok =>
        {
            if (!ok) pilot.Fail("the number box did not show");
        });
        var number = "0912" + pilot.Rng.Next(1_000_000, 9_999_999).ToString(CultureInfo.InvariantCulture);
        yield return SettingsSteps.Type(pilot, "PhoneNumber_Field", number);
        yield return SettingsSteps.Picture(pilot, "phone-number");
        if (!pilot.TryPress("PhoneNumber_Submit")) { pilot.Fail("the send-code button could not be pressed"); yield break; }

        InputField? code = null;
        yield return pilot.WaitFor(() => SettingsSteps.Shown(pilot, "PhoneNumber_ConfirmBox")
            && (code = pilot.Pointer.Visible("PhoneNumber_Code")?.GetComponent<InputField>()) is { Value.Length: > 0 },
            "the code box filled in by the SMS stand-in", 20, ok =>
            {
                if (!ok) pilot.Fail($"no code arrived (error \"{pilot.Text("PhoneNumber_Error")}\"; the SMS stand-in needs the embedded server)");
            });
        pilot.Say($"code {code?.Value} arrived for {number}");
        yield return pilot.Pause(1.0);
        yield return SettingsSteps.Picture(pilot, "phone-code");
        if (!pilot.TryPress("PhoneNumber_Verify")) { pilot.Fail("the verify button could not be pressed"); yield break; }
        // The settings panel's account line shows the verified number.
        yield return pilot.WaitFor(() => pilot.Text("Settings_Phone_Value") == number && !SettingsSteps.Shown(pilot, "PhoneNumber_Panel"),
            "the number to be verified", 15, ok =>
            {
                if (!ok) pilot.Fail($"the number was not verified (error \"{pilot.Text("PhoneNumber_Error")}\")");
            });
        pilot.Say($"verified {number}");
        yield return pilot.Pause(0.8);
        yield return SettingsSteps.Picture(pilot, "phone-verified");
        yield return SettingsSteps.Close(pilot);
    }
}
