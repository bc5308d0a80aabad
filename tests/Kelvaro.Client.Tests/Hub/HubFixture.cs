using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Server;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>A push service answering at once with a fixed token (or failing / never answering).</summary>
internal sealed class TestPush : IPushMessaging
{
    public string? Token = "push-token-1";
    public bool Fail;
    public bool TokenRegistrationOnInitEnabled { get; set; }
    public bool AnalyticsCollectionEnabled { get; set; }
    public Task<string?> CheckDependenciesAsync() => Task.FromResult<string?>(null);
    public Task<string> GetTokenAsync() =>
        Fail ? Task.FromException<string>(new IOException("no service")) :
        Token == null ? new TaskCompletionSource<string>().Task : Task.FromResult(Token);
#pragma warning disable CS0067
    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;
#pragma warning restore CS0067
}

/// <summary>A transport passing requests to another one and keeping what was asked.</summary>
internal sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    public readonly ConcurrentQueue<(string Url, string Body)> Requests = new();
    public Task<HttpResult> PostFormAsync(string url, string body) { Requests.Enqueue((url, body)); return inner.PostFormAsync(url, body); }
    public Task<HttpResult> PostJsonAsync(string url, string json) { Requests.Enqueue((url, json)); return inner.PostJsonAsync(url, json); }
    public Task<HttpResult> GetAsync(string url) => inner.GetAsync(url);
}

/// <summary>
/// A client on the real start-up and hub scenes: the core fixture with "connect" and "home" built
/// by the game's own scene builders, a push service that answers at once, links recorded instead
/// of opened, and no diagnostics webhook unless a test sets one.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    public readonly ClientFixture Core;
    public readonly TestPush Push = new();
    public List<string> Opened => Core.Opened;

    public HubFixture(string language = "EN")
    {
        Core = new ClientFixture(language);
        SceneRegistry.RegisterAll(Core.Engine.Scenes);
        Core.Platform.Push = Push;
        ConnectController.State.PushTokenGet = false;
        ClientState.State.DeveloperMode = false;
        ClientState.State.SlackWebhookUrl = "";
        ClientState.State.SocketRequest = "";
        ClientState.State.PushToken = "";
        KelvaroGame.Current.Wallet.Set(0);
        ClientState.State.Stages = [];
        KelvaroGame.Current.Friends.Online.Clear();
        KelvaroGame.Current.Friends.Challenges.Clear();
        KelvaroGame.Current.Friends.ChallengeId = null;
        HomeConnection.State.SearchByUserID = _ => null;
    }

    public EngineHost Engine => Core.Engine;
    public ScriptedHttp Http => Core.Http;
    public string Scene => Engine.Scenes.ActiveName;

    public static GameObject Obj(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no \"{name}\"");
    public static string TextOf(string name) => Obj(name).GetComponent<Text>()!.Value;
    public static bool Shown(string name) => GameObject.Find(name) is { } o && !o.Destroyed && o.ActiveInHierarchy && o.Transform.LocalScale.X > 0.9f;

    public void Click(string name)
    {
        Obj(name).GetComponent<Button>()!.Click();
        Engine.Step(1);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 10, double delta = 1.0 / 20) => Engine.RunUntil(condition, seconds, delta);

    /// <summary>Use the real HTTP stack (for the reference server), recording each request.</summary>
    public RecordingTransport RealHttp()
    {
        var t = new RecordingTransport(new HttpClientTransport());
        Core.Platform.Http = t;
        return t;
    }

    public static void PointAt(string baseUrl)
    {
        ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(baseUrl));
        ClientState.State.SlackWebhookUrl = "";
    }

    public static Task<GameServerHost> StartServer(string dir, ServerSettings? settings = null) =>
        GameServer.StartAsync(new GameServerOptions { Port = 0, DataDir = dir, Settings = settings ?? new ServerSettings(), SeedWorld = false });

    /// <summary>The opened request of a sealed account call's form body.</summary>
    public static JsonObject Open(string body)
    {
        var code = FormEncoding.ParseBody(body).Single(kv => kv.Key == "code").Value;
        return (JsonObject)AesEnvelope.Decrypt(code, "", ClientState.State.IV);
    }

    /// <summary>A sealed account reply as the server sends it.</summary>
    public static HttpResult Sealed(JsonObject document) =>
        ScriptedHttp.Status(200, WireJson.Print(AesEnvelope.Encrypt(document, "", ClientState.State.IV)));

    /// <summary>The smallest successful login reply: a user with a token, and whatever else is given.</summary>
    public static JsonObject LoginReply(JsonObject? extra = null, string token = "tok")
    {
        var data = new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["_id"] = "me", ["username"] = "ali", ["token"] = token, ["point"] = 12, ["level"] = 3,
                ["xp"] = 30, ["xp_next"] = 120, ["coin"] = 250, ["character"] = "boy",
            },
            ["server_request"] = "",
        };
        foreach (var (k, v) in extra ?? []) data[k] = v?.DeepClone();
        return new JsonObject { ["result"] = true, ["data"] = data, ["message"] = "ok" };
    }

    public void Dispose()
    {
        Core.Dispose();
    }
}
