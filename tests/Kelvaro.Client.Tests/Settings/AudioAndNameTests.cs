/*
 * Checks the settings panel of the home hub: the sound switches, volume, language, account details
 * and display name. OnHub opens the hub with prepared settings, then the tests click buttons or
 * set controls and compare the screen with StoredSettings, the mixer and the game's profile. The
 * name tests go from a confirmation passed in directly, through a wait that runs out, to a change
 * made on a real server and read back after a new login.
 */
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Engine;
using static Kelvaro.Client.Tests.Settings.SettingsFixture;

namespace Kelvaro.Client.Tests.Settings;

public class AudioAndNameTests : GameTest
{
    [Fact]
    public void Toggling_the_music_twice_mutes_it_in_between_and_comes_back_on()
    {
        using var f = OnHub(() => StoredSettings.SetFloat("MusicVol", 0));
        var image = Get<Image>("Music_SettingsBtn");
        var switches = Get<SoundSettings>(SettingsPanel.PanelName);
        // Sprite 0 stands for sound on and sprite 1 for muted, here and for the effects switch.
        Assert.Same(switches.MusicSprite[0], image.Sprite);

        HubFixture.Obj("Music_SettingsBtn").GetComponent<Button>()!.Click();
        // Muted is stored as the level -80, and the mixer's gain at that level must be 0. The
        // fallback of 0 differs from the expected value, so a setting that was never written
        // fails.
        Assert.Equal(-80, StoredSettings.GetFloat("MusicVol", 0));
        Assert.True(f.Engine.Mixer.GetFloat(GameAudio.MusicGroup, out var muted) && muted == -80);
        Assert.Equal(0, f.Engine.Mixer.Gain(GameAudio.MusicGroup));
        Assert.Same(switches.MusicSprite[1], image.Sprite);
        // The effects level must not move when the music is switched.
        Assert.Equal(0, StoredSettings.GetFloat("FxVol", 0));

        switches.ChangeMusicMute();
        // The fallback is -1 so that a missing setting cannot pass for the restored level of 0.
        Assert.Equal(0, StoredSettings.GetFloat("MusicVol", -1));
        Assert.True(f.Engine.Mixer.GetFloat(GameAudio.MusicGroup, out var on) && on == 0);
        Assert.Same(switches.MusicSprite[0], image.Sprite);
    }

    [Fact]
    public void The_switches_show_the_stored_levels_and_the_slider_sets_the_master_volume()
    {
        using var f = OnHub(() =>
        {
            StoredSettings.SetFloat("MusicVol", 0);
            StoredSettings.SetFloat("FxVol", -80);
        });
        var switches = Get<SoundSettings>(SettingsPanel.PanelName);
        Assert.Same(switches.MusicSprite[0], Get<Image>("Music_SettingsBtn").Sprite);
        Assert.Same(switches.FxSprite[1], Get<Image>("Fx_SettingsBtn").Sprite);
        Assert.Equal(0.5f, Get<Slider>("Settings_Volume").Value);
        Assert.Equal(0.5f, f.Engine.Mixer.MasterVolume);
        // Setting the value has to reach the mixer by itself, without a save or a frame in
        // between.
        Get<Slider>("Settings_Volume").Value = 0.25f;
        Assert.Equal(0.25f, f.Engine.Mixer.MasterVolume);
        // The music level is 0, which leaves the group at full gain, so what remains is the master
        // volume of 0.25.
        Assert.Equal(0.25f, f.Engine.Mixer.Gain(GameAudio.MusicGroup), 3);

        // The first hub starts the slider at half; a later one shows the player's choice and keeps it.
        f.Engine.Scenes.Load("home");
        f.Engine.Step(3);
        Assert.Equal(0.25f, Get<Slider>("Settings_Volume").Value);
        Assert.Equal(0.25f, f.Engine.Mixer.MasterVolume);
    }

    [Fact]
    public void Switching_the_language_rebuilds_the_hub_in_it_with_the_panel_open()
    {
        using var f = OnHub(language: "FA");
        SettingsPanel.Open();
        f.Engine.Step(30);
        Assert.Equal("تنظیمات", HubFixture.TextOf("Settings_Title"));
        // The click stores the language and reloads "home", so objects fetched before it belong to
        // the old scene; the checks below look everything up again by name.
        HubFixture.Obj("Settings_Lang_EN").GetComponent<Button>()!.Click();
        f.Engine.Step(3);
        Assert.Equal("EN", StoredSettings.GetString("language"));
        Assert.Equal("home", f.Scene);
        Assert.Equal("Settings", HubFixture.TextOf("Settings_Title"));
        Assert.True(HubFixture.Shown(SettingsPanel.PanelName));
        Assert.Equal(I18n.Fields["hub_settings"], HubFixture.Obj("Settings_Btn").Find("Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_panel_shows_the_account_and_leads_to_the_notification_settings()
    {
        using var f = OnHub(() => StoredSettings.SetString("phone_number", "09121234567"));
        SettingsPanel.Open();
        f.Engine.Step(30);
        // This is the user name, which is separate from the display name "Sara" that the hub
        // greets with.
        Assert.Equal("sara_1", HubFixture.TextOf("Settings_Username_Value"));
        Assert.Equal("09121234567", HubFixture.TextOf("Settings_Phone_Value"));
        Assert.EndsWith(AppInfo.Version, HubFixture.TextOf("Settings_Version"));
        HubFixture.Obj("Settings_Notifications").GetComponent<Button>()!.Click();
        f.Engine.Step(30);
        Assert.True(HubFixture.Shown("Notification_Settings"));
    }

    [Theory]
    [InlineData("EN", "Abcdefghij Klmnopqrstuvw")]   // the longest display name, with the welcome words
    [InlineData("FA", "آرمان رستگار نیک‌نام‌پور")]
    public void A_long_confirmed_display_name_stays_one_line_inside_the_window(string language, string name)
    {
        using var f = OnHub(language: language);
        var label = Get<Text>("name");
        // Measured while the label still shows the short name, as the height that one line takes
        // in this language's font.
        var oneLine = ScreenRects.Ink(label).Height; // "Sara"
        SettingsPanel.Open();
        // The confirmation is passed straight to its handler, so no server or connection is
        // involved.
        HubFixture.Obj(SettingsPanel.PanelName).GetComponent<PlayerNameController>()!.OnNameChange(new NameChanged(true, name).ToJson());
        // Ink reports where the letters were last drawn, so frames have to pass or the old name
        // would be measured.
        f.Engine.Step(2);
        Assert.Contains(name, label.Value);
        var ink = ScreenRects.Ink(label);
        Assert.True(ScreenRects.Inside(ink, new Rect(0, 0, 1280, 720)), $"the name is drawn at {ink}, past the window");
        Assert.True(ink.Height <= oneLine + 0.5f, $"the name takes {ink.Height} where one line takes {oneLine}: it wrapped");
        // An area of 0 still allows the two to touch, but not to overlap.
        Assert.Equal(0, ScreenRects.Shared(ink, ScreenRects.Of(HubFixture.Obj("Point_Pill"))));
    }

    [Fact]
    public void A_name_change_with_no_match_server_to_reach_ends_red_instead_of_waiting_for_ever()
    {
        // With no list of match servers there is nowhere to send the name, so only the time limit
        // can end the wait.
        using var f = OnHub(() => ClientState.State.StageServers = null);
        SettingsPanel.Open();
        Get<InputField>("name_text").Value = "Nobody";
        HubFixture.Obj("btnSave").GetComponent<Button>()!.Click();
        // The save button is scaled to 0 while an answer is awaited; its return to 1 is how the
        // tests see that the wait is over.
        Assert.Equal(0, HubFixture.Obj("btnSave").Transform.LocalScale.X);
        // 660 frames of 1/60 second make 11 seconds of game time, just past the link's ten seconds
        // of waiting.
        f.Engine.Step(60 * 11, 1.0 / 60);
        Assert.Equal(1, HubFixture.Obj("btnSave").Transform.LocalScale.X);
        Assert.Equal(new Color(1, 0, 0, 1), Get<Image>("btnSave").Color);
        Assert.Equal("Sara", KelvaroGame.Current.Profile.DisplayName);
    }

    [Fact]
    public async Task A_display_name_with_a_quote_reaches_the_server_intact_and_is_kept_with_the_account()
    {
        // A new folder name for each run keeps the server's data from mixing with that of an
        // earlier or parallel run.
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-settings-" + Guid.NewGuid().ToString("N"));
        // Declared before the fixture and so disposed after it: the client goes away while its
        // server is still up.
        await using var server = await HubFixture.StartServer(dir);
        using var f = new HubFixture();
        HubFixture.PointAt(server.BaseUrl);
        // The real transport and the server's address have to be in place before "connect" loads,
        // since that scene logs in.
        f.RealHttp();
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        f.Engine.Step(3);

        // A quote and a backslash need escaping in JSON and the star is not ASCII, so a step that
        // drops quotes or escapes twice would change the name.
        const string name = "Sa\"ra \\ ⭐";
        SettingsPanel.Open();
        // The fixture plays 50 ms of game time a frame, so the link's ten seconds of waiting can pass
        // in a fraction of a real second while a loaded machine is still connecting; this test is
        // about the answer, and the wait running out has a test of its own above.
        Get<MatchLink>("SocketIO").AnswerSeconds = 3600;
        Get<InputField>("name_text").Value = name;
        HubFixture.Obj("btnSave").GetComponent<Button>()!.Click();
        Assert.Equal(0, HubFixture.Obj("btnSave").Transform.LocalScale.X);
        Assert.True(f.RunUntil(() => HubFixture.Obj("btnSave").Transform.LocalScale.X == 1, 15), "no answer to the name change");
        Assert.Equal(new Color(0, 1, 0, 1), Get<Image>("btnSave").Color);
        Assert.Equal(name, KelvaroGame.Current.Profile.DisplayName);
        Assert.Equal("Welcome, " + name, HubFixture.TextOf("name"));
        // Read from the database itself, so the check does not rest on what the client believes
        // was saved.
        var stored = server.Context.Db.Read(s => s.Text("SELECT display_name FROM users WHERE id = $1", KelvaroGame.Current.Profile.Id));
        Assert.Equal(name, stored);
        // The connection made for the change is closed once it is answered.
        Assert.True(f.RunUntil(() => !Get<MatchSocket>("SocketIO").Connected, 5));

        // A name the server refuses turns the button red and changes nothing.
        Get<InputField>("name_text").Value = "";
        HubFixture.Obj("btnSave").GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => HubFixture.Obj("btnSave").Transform.LocalScale.X == 1, 15));
        Assert.Equal(new Color(1, 0, 0, 1), Get<Image>("btnSave").Color);
        Assert.Equal(name, KelvaroGame.Current.Profile.DisplayName);

        // After a restart (a new login) the hub shows the display name, and the user name stays the login's.
        var username = KelvaroGame.Current.Profile.Username;
        // Without a token the "connect" scene has to log in again, so the profile checked below
        // comes from the server and not from memory.
        ClientState.State.Token = "";
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open again");
        f.Engine.Step(3);
        Assert.Equal(name, KelvaroGame.Current.Profile.DisplayName);
        Assert.Equal(username, KelvaroGame.Current.Profile.Username);
        Assert.Equal(name, HubFixture.TextOf("name"));
    }
}
