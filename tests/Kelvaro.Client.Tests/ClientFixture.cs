using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

/// <summary>
/// A fresh client for one test: its own platform (a temporary data folder and its stored
/// settings, a scripted HTTP transport, a browser that only records what it was asked to open),
/// the language files of the build, an empty session and a headless engine with the scenes
/// "connect", "home" and "Game" (each carrying ClientState and the shared overlays). A test
/// swaps the platform's other parts (the clock, the ads' fill rate) on <see cref="Platform"/>.
/// </summary>
internal sealed class ClientFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("kelvaro-client-").FullName;
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Engine;
    public readonly ScriptedHttp Http = new();
    public readonly List<(LogLevel Level, string Text)> Logs = [];
    /// <summary>The addresses the game asked the browser to open (checked as the desktop's opener checks them).</summary>
    public readonly List<string> Opened = [];
    public readonly ClientPlatform Platform;
    /// <summary>The game of this test: its own session, platform and language, shared with no other test.</summary>
    public readonly KelvaroGame Game = TakeGame();
    /// <summary>The games fixtures have taken: a second fixture in one test starts a game of its own.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<KelvaroGame, object> Taken = [];

    /// <summary>The test's game (see <see cref="GameTest"/>) when no fixture has it yet, else a new one.</summary>
    private static KelvaroGame TakeGame()
    {
        var game = KelvaroGame.Peek is { } current && !Taken.TryGetValue(current, out _) ? current : KelvaroGame.Start();
        Taken.Add(game, game);
        return game;
    }

    public ClientFixture(string language = "EN", IBackend? window = null)
    {
        Log.Quiet = true;
        Log.Written += Record;
        Platform = ClientSetup.Install(new ClientPlatform(new AppPaths(Root))
        {
            Http = Http,
            Browser = new DesktopBrowser(url => { lock (Opened) Opened.Add(url); }),
        });
        if (language != "") StoredSettings.SetString("language", language);
        I18n.Reset();
        ResetSession();
        Engine = ClientSetup.Prepare(new EngineHost(window ?? Backend));
        foreach (var name in new[] { "connect", "home", "Game" })
            Engine.Scenes.Register(name, _ => BuildScene(name));
    }

    public static void ResetSession()
    {
        ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer("http://127.0.0.1:9"));
        ClientState.State.Token = "";
        KelvaroGame.Current.Profile.Id = "";
        KelvaroGame.Current.Leagues.Special.Clear();
        ClientState.State.MessageHome = null;
        NoticeSystem.State.LoginNotices.Clear();
        KelvaroGame.Current.Leagues.Signup = null;
        ClientState.CommentConfig.Apply(new Kelvaro.Wire.Messages.CommentConfig(TwoStep: false, Star: 4, CancelCount: 5, LowRateCount: 20));
        // The catalogue of a login in an earlier test is no catalogue of this one.
        CharacterCatalogue.Characters.Clear();
    }

    public static GameObject BuildScene(string name)
    {
        var canvas = Ui.Fill(null, "Canvas");
        new GameObject("Main").AddComponent<ClientState>();
        SharedUi.Build(canvas, pingStatus: name == "Game");
        return canvas;
    }

    private void Record(LogLevel level, string text)
    {
        // The log is the process's; this test keeps the lines its own game wrote.
        if (KelvaroGame.Peek != Game) return;
        lock (Logs) Logs.Add((level, text));
    }

    public List<string> Lines(LogLevel? level = null)
    {
        lock (Logs) return Logs.Where(l => level == null || l.Level == level).Select(l => l.Text).ToList();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 5) => Engine.RunUntil(condition, seconds);

    public void Dispose()
    {
        Log.Written -= Record;
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An HTTP transport answering from a script: each request gets the next reply (or the default one).</summary>
internal sealed class ScriptedHttp : IHttpTransport
{
    public readonly ConcurrentQueue<(string Method, string Url, string Body)> Requests = new();
    public Func<string, string, HttpResult> Reply = (_, _) => new HttpResult(200, "{\"result\":true,\"data\":{}}"u8.ToArray(), null);
    /// <summary>When set, replies wait for it (to look at the screen while a call is in flight).</summary>
    public TaskCompletionSource? Gate;

    public Task<HttpResult> PostFormAsync(string url, string body) => Answer("POST", url, body);
    public Task<HttpResult> PostJsonAsync(string url, string json) => Answer("POST", url, json);
    public Task<HttpResult> GetAsync(string url) => Answer("GET", url, "");

    private async Task<HttpResult> Answer(string method, string url, string body)
    {
        Requests.Enqueue((method, url, body));
        if (Gate != null) await Gate.Task.ConfigureAwait(false);
        await Task.Yield();
        return Reply(url, body);
    }

    public static HttpResult Status(int status, string body = "") => new(status, System.Text.Encoding.UTF8.GetBytes(body), null);
}

/// <summary>A clock a test moves by hand: the local time <paramref name="localNow"/> gives.</summary>
internal sealed class TestClock(Func<DateTime> localNow) : IClock
{
    public DateTime UtcNow => localNow().ToUniversalTime();
    public DateTime Now => localNow();
}

/// <summary>A browser that answers every request from a script (true: opened).</summary>
internal sealed class ScriptedBrowser(Func<string, bool> open) : IBrowser
{
    public bool Open(string url) => open(url);
    public bool OpenMail(string link) => open(link);
    public bool OpenFolder(string directory) => open(directory);
}

/// <summary>The game's fonts, handed to the text engine before any test draws a text, as the app does.</summary>
internal static class TestFonts
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Load() => TextRasterizer.TryInitialise(GameFonts.Search(), out _);
}
