/*
 * Tests how BuildSettings is put together from the shipped file, a user file, "KEY=value"
 * arguments and the embedded server's address, and how the result reaches ClientState. The tests
 * go from loading alone, through applying settings by hand, to ClientSetup.Configure doing the
 * whole sequence. Each opens a ClientFixture first, whose folder holds the files written here and
 * whose captured log lines are searched.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class BuildSettingsTests : GameTest
{
    [Fact]
    public void The_user_file_and_the_command_line_override_the_shipped_settings_key_by_key()
    {
        using var f = new ClientFixture();
        var user = Path.Combine(f.Root, "user.json");
        // Urls is also given on the command line below while WebSite is not, so one load shows
        // both an overridden key and one kept from this file. The unknown key must not make
        // loading fail.
        File.WriteAllText(user, """{"WebSite": "https://kelvaro.example", "Urls": ["https://a.example", "https://b.example"], "Unknown": 1}""");
        var s = BuildSettings.Load(BuildSettings.LocateShippedFile(), user, ["Urls=https://c.example,https://d.example", "TestServerUrl=https://t.example"]);
        // Neither override names KEY or IV, so the lengths show that untouched keys keep their
        // values when others are replaced.
        Assert.Equal(16, s.KEY.Length);
        Assert.Equal(16, s.IV.Length);
        Assert.Equal("https://kelvaro.example", s.WebSite);
        // The comma-separated argument replaces the file's array as a whole: two addresses remain,
        // not four.
        Assert.Equal(["https://c.example", "https://d.example"], s.Urls);
        Assert.Equal("https://t.example", s.TestServerUrl);
        Assert.Equal(70, s.AdNetwork_KEY.Length);
        Assert.All(new[] { s.AdNetwork_DoublePoint_ZoneID, s.AdNetwork_Gift_Box_ZoneID, s.AdNetwork_Lucky_Spin_ZoneID },
            z => Assert.Matches("^[0-9a-f]{24}$", z));
    }

    [Fact]
    public void The_shipped_defaults_point_at_the_embedded_server()
    {
        using var f = new ClientFixture();
        // The address is passed with a trailing slash and expected back without it, so that a path
        // can be appended with a single slash, as in the picture address below.
        var s = BuildSettings.LoadShipped().WithEmbeddedServer("http://127.0.0.1:5123/");
        Assert.Equal(3, s.Urls.Count);
        Assert.All(s.Urls, u => Assert.Equal("http://127.0.0.1:5123", u));
        Assert.Equal("http://127.0.0.1:5123", s.TestServerUrl);
        Assert.StartsWith("http://127.0.0.1:5123/", s.PlaceholderPictureUrl);
        ClientState.ApplySettings(s);
        Assert.Equal("http://127.0.0.1:5123", ClientState.State.ServerUrl);
    }

    [Fact]
    public void The_webhook_is_never_printed_and_bad_values_are_ignored_with_a_log_line()
    {
        using var f = new ClientFixture();
        // Urls and WebSite have the wrong JSON type on purpose. Each must leave the earlier value
        // in place, here the three default addresses, and the rest must still be applied.
        var s = new BuildSettings().Apply(System.Text.Json.Nodes.JsonNode.Parse(
            """{"SlackWebhookUrl": "https://hooks.example/T0/B0/secret-path", "Urls": "not an array", "WebSite": 5}""")!.AsObject());
        Assert.DoesNotContain("secret", s.ToString());
        Assert.Equal(3, s.Urls.Count);
        Assert.Equal("", s.WebSite);
        // Exactly two warnings, one for each bad value; the well-formed webhook adds none.
        Assert.Equal(2, f.Lines(LogLevel.Warning).Count(l => l.StartsWith("setting", StringComparison.Ordinal)));
    }

    [Fact]
    public void Setting_up_the_client_takes_the_user_file_the_command_line_and_the_embedded_address()
    {
        using var f = new ClientFixture();
        var paths = new AppPaths(Path.Combine(f.Root, "app"));
        Directory.CreateDirectory(paths.Config);
        // Written before Configure runs, since that call reads the user file. The arguments leave
        // SupportEmail out, so the value asserted below can only come from here.
        File.WriteAllText(BuildSettings.UserFile(paths), """{"SupportEmail": "help@kelvaro.example"}""");
        ClientSetup.Configure(paths, ["WebSite=https://kelvaro.example", "SlackWebhookUrl=https://hooks.kelvaro.example/secret-path"], "http://127.0.0.1:6000");
        Assert.Equal("help@kelvaro.example", ClientState.State.SupportEmail);
        Assert.Equal("https://kelvaro.example", ClientState.State.WebSite);
        Assert.Equal("http://127.0.0.1:6000", ClientState.State.ServerUrl);
        Assert.Equal(paths.Data, ClientState.PersistentDataPath);
        StoredSettings.SetString("user", "ali");
        // Expected straight after one SetString with no separate save, which shows both that the
        // value is written at once and that Configure pointed the store at this data folder.
        Assert.True(File.Exists(Path.Combine(paths.Data, StoredSettingsStore.FileName)));
        // Searches the captured log lines of the entire setup, so the webhook's path may not
        // appear at any level that the fixture returns.
        Assert.DoesNotContain(f.Lines(), l => l.Contains("secret-path"));
    }
}
