/*
 * Covers the client's substitutes for platform services: the Slack sender, the desktop push token,
 * the device identity and the ad key check. Tests that need the engine build a HubFixture, script
 * f.Http.Reply and f.Push, then advance frames until a log line, request or state flag shows the
 * outcome. Settings and scripted answers have to be in place before the "connect" scene loads,
 * since loading it starts the token request. The push token test runs without the engine, on real
 * tasks and a temporary directory.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

public class StandInTests : GameTest
{
    [Fact]
    public void Diagnostics_lines_go_out_as_valid_json_and_the_webhook_address_never_reaches_the_log()
    {
        using var f = new HubFixture();
        const string hook = "http://127.0.0.1:9/hooks/T0/B0/secret-path";
        var owner = new GameObject("Owner").AddComponent<Image>();

        // No address: nothing is sent.
        owner.StartRoutine(SlackWebhookSender.SendMessage("", "quiet"));
        // A condition that is never met makes RunUntil go on to its limit, which gives an unwanted
        // request time to appear.
        f.RunUntil(() => false, 0.2);
        Assert.Empty(f.Http.Requests);

        // Quotes, a line break, a backslash and a control character all need escaping in JSON, so
        // a body glued together from strings would not parse back to the same line.
        const string line = "ali: say \"hi\"\nand\\go \u0001 سلام";
        // The error text carries the address itself, so logging it unaltered would fail the
        // secret-path check below.
        f.Http.Reply = (_, _) => HttpResult.Failed("connection refused " + hook);
        owner.StartRoutine(SlackWebhookSender.SendMessage(hook, line));
        Assert.True(f.RunUntil(() => f.Core.Lines(LogLevel.Error).Any(l => l.StartsWith("Error sending message to Slack", StringComparison.Ordinal)), 5));
        var (_, url, body) = Assert.Single(f.Http.Requests);
        Assert.Equal(hook, url);
        Assert.Equal(line, JsonNode.Parse(body)!["text"]!.GetValue<string>());
        Assert.DoesNotContain(f.Core.Lines(), l => l.Contains("secret-path"));

        f.Http.Reply = (_, _) => ScriptedHttp.Status(200, "ok");
        owner.StartRoutine(SlackWebhookSender.SendMessage(hook, "fine"));
        Assert.True(f.RunUntil(() => f.Core.Lines().Contains("Message sent to Slack"), 5));
    }

    [Fact]
    public async Task The_desktop_push_token_is_made_once_per_install_and_kept()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-push-").FullName;
        var first = new DesktopPushMessaging(dir);
        var announced = new TaskCompletionSource<string>();
        // Subscribed before the property is switched on, because that switch sets off the
        // announcement the test awaits.
        first.TokenReceived += t => announced.TrySetResult(t);
        first.TokenRegistrationOnInitEnabled = true;
        var token = await announced.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.StartsWith("desktop:", token);
        Assert.Equal(token, await first.GetTokenAsync());
        // Another start of the same install: the same token, and nothing new to announce.
        var again = new DesktopPushMessaging(dir);
        var second = 0;
        again.TokenReceived += _ => second++;
        again.TokenRegistrationOnInitEnabled = true;
        Assert.Equal(token, await again.GetTokenAsync());
        // An announcement could arrive late from another task, so the count is read only after a
        // pause.
        await Task.Delay(100);
        Assert.Equal(0, second);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_stored_stub_token_asks_the_push_service_for_a_fresh_one()
    {
        using var f = new HubFixture();
        // Unlike an ordinary stored token, which the login sends as it is, this value has to be
        // replaced by the one from f.Push.
        StoredSettings.SetString("firebaseToken", "StubToken");
        f.Push.Token = "fresh";
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => ConnectController.State.PushTokenGet, 3));
        Assert.Equal("fresh", ClientState.State.PushToken);
    }

    [Fact]
    public void A_failed_token_request_is_logged_and_the_wait_goes_on_without_a_token()
    {
        using var f = new HubFixture();
        f.Push.Fail = true;
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Core.Lines().Any(l => l == "Token retrieval encountered an error: no service"), 3));
        // 60 frames of 0.05 s are 3 s, well inside the 20 s token wait, so no account request may
        // have gone out yet.
        f.Engine.Step(60, 0.05);
        Assert.False(ConnectController.State.PushTokenGet);
        Assert.DoesNotContain(f.Http.Requests, r => r.Url.Contains("/users/"));
    }

    [Fact]
    public void The_device_is_described_without_quotes_and_keeps_its_identifier()
    {
        using var f = new HubFixture();
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Equal(32, id.Length);
        // the server restores an account only to ids shaped like the ones this install makes
        Assert.True(Kelvaro.Server.Accounts.DeviceIds.IsRestorable(id));
        // The file holds the bare identifier: a trailing line break would already fail this
        // comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(f.Core.Platform.Paths.Data, DeviceInfo.FileName)));
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        Assert.DoesNotContain("\"", DeviceInfo.Description);
        Assert.Equal(4, DeviceInfo.Description.Split(" / ").Length);
    }

    /// <summary>
    /// A null problem means the key is accepted. The upper-case key has the right length and fails
    /// on case alone, while "short" fails on length alone.
    /// </summary>
    [Theory]
    [InlineData("kemubcrdlsbqgbcnnchcrnbsdhuusbssmbhbrejnerdsjrvfdssugldrwcsbtgpvrnykos", null)]
    [InlineData("", "no application key")]
    [InlineData("KEMUBCRDLSBQGBCNNCHCRNBSDHUUSBSSMBHBREJNERDSJRVFDSSUGLDRWCSBTGPVRNYKOS", "not 70 lowercase")]
    [InlineData("short", "not 70 lowercase")]
    public void The_ad_network_takes_a_key_of_70_lowercase_letters(string key, string? problem)
    {
        var found = AdNetworkSdk.KeyProblem(key);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // The message must not repeat the rejected key. The empty key is left out because every
        // string contains the empty string.
        if (key.Length > 0 && found != null) Assert.DoesNotContain(key, found);
    }
}
