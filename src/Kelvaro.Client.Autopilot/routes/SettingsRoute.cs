using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>"settings": mutes the music from the settings panel, switches the language to English and back.</summary>
public sealed class SettingsRoute : AutopilotRoute
{
    public override string Name => "settings";
    public override string Summary => "the settings panel: mute the music, switch the language to English and back";
    public override int Order => 92;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return SettingsSteps.Open(pilot);
        yield return SettingsSteps.Picture(pilot, "settings-open");

        // The music: muted (its switch shows the crossed-out note, the mixer's music is silent).
        if (MusicOff(pilot))
        {
            pilot.Say("the music was muted already: unmuting first");
            pilot.TryPress("Music_SettingsBtn");
            yield return pilot.Pause(0.4);
        }
        if (!pilot.TryPress("Music_SettingsBtn")) { pilot.Fail("the music switch could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => MusicOff(pilot), "the music to be muted", 5, ok =>
        {
            if (!ok) pilot.Fail("the music switch did not mute the music");
        });
        pilot.Engine.Mixer.GetFloat(GameAudio.MusicGroup, out var db);
        if (db != SoundSettings.Muted) pilot.Fail($"the mixer's music is at {db} dB after muting");
        pilot.Say("music muted");
        yield return pilot.Pause(0.4);
        yield return SettingsSteps.Picture(pilot, "settings-muted");

        yield return Switch(pilot, "Settings_Lang_EN", "EN");
        yield return SettingsSteps.Picture(pilot, "settings-english");
        yield return Switch(pilot, "Settings_Lang_FA", "FA");
        yield return SettingsSteps.Picture(pilot, "settings-persian");
        yield return SettingsSteps.Close(pilot);
    }

    /// <summary>Whether the music switch shows the music off.</summary>
    private static bool MusicOff(Autopilot pilot) =>
        pilot.Pointer.Visible("Music_SettingsBtn")?.GetComponent<Image>()?.Sprite?.Name == "icon/music_off";

    /// <summary>Presses a language button and waits for the hub built again in that language with the panel open.</summary>
    private static IEnumerator Switch(Autopilot pilot, string button, string code)
    {
        if (!pilot.TryPress(button)) { pilot.Fail($"\"{button}\" could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Scene == "home"
            && SettingsSteps.Shown(pilot, SettingsPanel.PanelName) && pilot.Text("Settings_Title") == I18n.TextIn(code.ToLowerInvariant(), "settings_title"),
            $"the hub in language {code}", 15, ok =>
            {
                if (!ok) pilot.Fail($"the language did not switch to {code} (title \"{pilot.Text("Settings_Title")}\")");
            });
        pilot.Say($"language {code}: \"{pilot.Text("Settings_Title")}\"");
        yield return pilot.Pause(1.0);
    }
}
