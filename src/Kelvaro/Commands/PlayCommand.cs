using System.CommandLine;
using Kelvaro.Art;
using Kelvaro.Client.Autopilot;
using Kelvaro.Server;
using Kelvaro.Engine;

namespace Kelvaro.Commands;

/// <summary>"play": open the game window (or run headless) on the first scene or a named one.</summary>
public static class PlayCommand
{
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Keep settings, cache and logs under this folder (default: the XDG folders)." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the window to this file after --after seconds, then quit." };
    private static readonly Option<double> After = new("--after") { Description = "Seconds before the screenshot (or, headless, before quitting).", DefaultValueFactory = _ => 3 };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };
    private static readonly Option<string?> SceneName = new("--scene") { Description = "Open this screen or hub panel (\"home/Shop\") on its own, with a made-up session and no server." };
    private static readonly Option<int> FrameCap = new("--frame-cap") { Description = "Most frames per second (default: the stored setting \"FrameCap\", else 60; 0: no cap).", DefaultValueFactory = _ => 60 };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
    private static readonly Option<string?> Server = new("--server") { Description = "Play against this game server (base URL) instead of the embedded one." };
    private static readonly Option<bool> AutopilotFlag = new("--autopilot") { Description = "Let the game play itself through the screen: start-up, hub, a stage, the match, the results, home again." };
    private static readonly Option<int> Matches = new("--matches") { Description = "With --autopilot: matches to play in a row.", DefaultValueFactory = _ => 1 };
    private static readonly Option<string?> Until = new("--until") { Description = "With --autopilot: stop once this scene is on screen." };
    private static readonly Option<string?> ScreenshotDir = new("--screenshot-dir") { Description = "With --autopilot: save a picture of every scene and of the match's key moments here." };
    private static readonly Option<double> StepTimeout = new("--step-timeout") { Description = "With --autopilot: seconds a step may take before the run fails.", DefaultValueFactory = _ => 120 };
    private static readonly Option<string?> Route = new("--route") { Description = "With --autopilot: drive these hub routes (NAME[,NAME…], or all) instead of a match. Routes:\n" + AutopilotRoutes.Help() };
    private static readonly Option<string?> Friend = new("--friend") { Description = "With --route: the other player's user name, for the routes that need one." };
    private static readonly Option<bool> GamepadFlag = new("--gamepad") { Description = "With --autopilot: press with a gamepad (the focus ring and the face buttons) instead of the mouse." };
    private static readonly Option<double?> BotWait = new("--bot-wait") { Description = "Embedded server only: seconds a search waits for a human before a bot joins." };
    private static readonly Option<bool> QuickMatch = new("--quick-match") { Description = "Embedded server only: matches at a test run's pace (a bot a second away, a short versus screen, countdown and pause after a verdict, quick figures); --bot-wait still sets the bot's wait." };
    private static readonly Option<bool> EveryFrame = new("--draw-every-frame") { Description = "Draw each frame even when it shows what the last one showed (for measuring what drawing costs)." };
    private static readonly Option<bool> WholePresent = new("--present-whole") { Description = "Give the window each drawn frame whole, even where only part of it changed (for measuring what the part saves)." };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Show the diagnostic lines on the console too (they always go to logs/kelvaro.log)." };
    private static readonly Option<string?> Language = new("--language") { Description = "Play in this language (fa or en); a first start then skips the language chooser. The choice is kept as the player's own would be." };
    private static readonly Option<string[]> Settings = new("--setting") { Description = "Override a build setting: Name=value (repeatable).", AllowMultipleArgumentsPerToken = false };

    public static Command Create()
    {
        var play = new Command("play", "Open the game window (the default).");
        Configure(play);
        return play;
    }

    public static void Configure(Command command)
    {
        foreach (var o in new Option[] { DataDir, Screenshot, After, Headless, SceneName, FrameCap, Width, Height, Server, Settings, AutopilotFlag, Matches, Until, ScreenshotDir, StepTimeout, Route, Friend, GamepadFlag, BotWait, QuickMatch, EveryFrame, WholePresent, Verbose, Language })
            command.Options.Add(o);
        command.SetAction(r => Run(new PlayOptions(
            r.GetValue(DataDir), r.GetValue(Screenshot), r.GetValue(After), r.GetValue(Headless),
            r.GetValue(SceneName), r.GetValue(FrameCap), r.GetValue(Width), r.GetValue(Height),
            AfterGiven: r.GetResult(After) is { Implicit: false },
            SizeGiven: r.GetResult(Width) is { Implicit: false } || r.GetResult(Height) is { Implicit: false },
            FrameCapGiven: r.GetResult(FrameCap) is { Implicit: false },
            ServerUrl: r.GetValue(Server), SettingOverrides: r.GetValue(Settings) ?? [],
            Autopilot: r.GetValue(AutopilotFlag) ? new AutopilotOptions(Math.Max(0, r.GetValue(Matches)), r.GetValue(Until), r.GetValue(ScreenshotDir), Math.Max(1, r.GetValue(StepTimeout)),
                Routes: r.GetValue(Route)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), Friend: r.GetValue(Friend), Gamepad: r.GetValue(GamepadFlag)) : null,
            BotWait: r.GetValue(BotWait), Verbose: r.GetValue(Verbose), DrawEveryFrame: r.GetValue(EveryFrame), Language: r.GetValue(Language), PresentWhole: r.GetValue(WholePresent),
            QuickMatch: r.GetValue(QuickMatch))));
    }

    public sealed record PlayOptions(string? DataDir, string? Screenshot, double After, bool Headless, string? Scene, int FrameCap, int Width, int Height, bool AfterGiven = false, bool SizeGiven = false,
        bool FrameCapGiven = false, string? ServerUrl = null, string[]? SettingOverrides = null, AutopilotOptions? Autopilot = null, double? BotWait = null, bool Verbose = false, bool DrawEveryFrame = false, string? Language = null, bool PresentWhole = false,
        bool QuickMatch = false);

    /// <summary>The stored "language" value for a <c>--language</c> argument ("fa" or "en", any case), or null for another.</summary>
    public static string? StoredLanguage(string language) => language.Trim().ToLowerInvariant() switch
    {
        "fa" => "FA",
        "en" => "EN",
        _ => null,
    };

    public static int Run(PlayOptions o)
    {
        // The one game of this process: everything below, and all it starts, belongs to it.
        KelvaroGame.Start();
        // Paths named on the command line are read against the folder the player started in; the
        // process works in a folder of its own from the window's opening on (see below).
        o = o with
        {
            DataDir = o.DataDir == null ? null : Path.GetFullPath(o.DataDir),
            Screenshot = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            Autopilot = o.Autopilot is { ScreenshotDir: { } dir } ap ? ap with { ScreenshotDir = Path.GetFullPath(dir) } : o.Autopilot,
        };
        if (o.Headless && o.Screenshot != null)
        {
            Console.Error.WriteLine("kelvaro: --screenshot needs the window; drop --headless (run under Xvfb where there is no display)");
            return 2;
        }
        if (o.Headless && o.Autopilot?.ScreenshotDir != null)
        {
            Console.Error.WriteLine("kelvaro: --screenshot-dir needs the window; drop --headless (run under Xvfb where there is no display)");
            return 2;
        }
        if (o.Autopilot?.Routes is { } routes)
        {
            try
            {
                AutopilotRoutes.Resolve(routes);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("kelvaro: " + e.Message);
                return 2;
            }
        }
        string? storedLanguage = null;
        if (o.Language != null && (storedLanguage = StoredLanguage(o.Language)) == null)
        {
            Console.Error.WriteLine($"kelvaro: --language takes fa or en, not \"{o.Language}\"");
            return 2;
        }
        if (o.BotWait != null && o.ServerUrl != null)
        {
            Console.Error.WriteLine("kelvaro: --bot-wait sets the embedded server; it cannot change the one given by --server");
            return 2;
        }
        if (o.QuickMatch && o.ServerUrl != null)
        {
            Console.Error.WriteLine("kelvaro: --quick-match sets the embedded server; it cannot change the one given by --server");
            return 2;
        }
        // A scene on its own keeps its made-up session out of the player's folder unless told otherwise.
        if (o.Scene != null && o.DataDir == null) o = o with { DataDir = Path.Combine(Path.GetTempPath(), "kelvaro-preview") };
        var paths = new AppPaths(o.DataDir);
        paths.Create();
        // The embedded reference server, unless the player named another one, and the font start
        // beside the window rather than before or after it: the window (the graphics driver's start)
        // is the longest of the three and has to be opened on this thread.
        // A scene opened on its own needs no server: its session is made up (see PreviewSession).
        var serverStart = o.ServerUrl == null && o.Scene == null ? Task.Run(() => StartEmbedded(paths, o)) : null;
        var fontStart = Task.Run(() => (Ready: TextRasterizer.TryInitialise(GameFonts.Search(), out var message), Message: message));
        var platform = ClientSetup.Install(new ClientPlatform(paths));
        Log.Verbose = o.Verbose;
        Log.OpenFile(Path.Combine(paths.Logs, "kelvaro.log"));

        IBackend backend;
        if (o.Headless)
        {
            backend = new HeadlessBackend(o.Width, o.Height);
        }
        else
        {
            var window = RaylibBackend.Open("Kelvaro", o.Width, o.Height, Math.Max(0, o.FrameCap), out var error);
            if (window == null)
            {
                Console.Error.WriteLine("kelvaro: " + error);
                StopEmbedded(serverStart);
                return 4;
            }
            backend = window;
        }
        var font = fontStart.GetAwaiter().GetResult();
        if (!font.Ready)
        {
            backend.Dispose();
            Console.Error.WriteLine("kelvaro: " + font.Message);
            StopEmbedded(serverStart);
            return 3;
        }
        Log.Debug(font.Message);
        if (!o.Headless)
        {
            // raylib itself writes "screenshotNNN.png" to the working folder on F12; keep those
            // out of the player's folder (the game's own F12 picture goes to screenshots/).
            platform.StrayFolder = Path.Combine(paths.Data, "cache", "window");
            Directory.CreateDirectory(platform.StrayFolder);
            Directory.SetCurrentDirectory(platform.StrayFolder);
        }

        // The embedded server has been starting meanwhile; the game needs its address from here on.
        GameServerHost? embedded = null;
        if (serverStart != null)
        {
            try
            {
                embedded = serverStart.GetAwaiter().GetResult();
                Log.Info($"embedded server: {embedded.BaseUrl}");
                // The embedded server's text messages reach this device's SMS receiver.
                embedded.SmsOutbox.Sent += m => platform.Sms.Deliver(m.Mobile, m.Text);
            }
            catch (Exception ex)
            {
                backend.Dispose();
                Console.Error.WriteLine("kelvaro: the embedded game server did not start: " + ex.Message);
                return 7;
            }
        }
        ClientSetup.Configure(platform, o.SettingOverrides, embedded?.BaseUrl ?? o.ServerUrl);
        // Chosen on the command line as the chooser would have stored it.
        if (storedLanguage != null) LanguageManager.Language = storedLanguage;
        if (o.Scene != null) Preview.PreviewSession.Fill();
        // The first call's connection and code paths are made ready while start-up shows its first screen.
        if (embedded != null) _ = Task.Run(() => ClientSetup.WarmUpServerCalls(platform, embedded.BaseUrl));
        // What the drawing code drew once is read back at the next start (a new build draws afresh).
        ArtDiskCache.Open(Path.Combine(paths.Data, "cache", "art"),
            typeof(Kelvaro.Art.ArtCatalog).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + "-" + typeof(HubArt).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]);
        try
        {
            return RunEngine(backend, o);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static async Task<GameServerHost> StartEmbedded(AppPaths paths, PlayOptions o)
    {
        // Its lines join the game's log: information in the file, warnings and errors on the console too.
        var serverOptions = new GameServerOptions { Port = 0, DataDir = Path.Combine(paths.Data, "server"), LoggerFactory = EmbeddedServerLog.Factory() };
        if (o.QuickMatch) serverOptions.Match.Quicken();
        if (o.BotWait is { } wait)
        {
            serverOptions.Match.BotWait = TimeSpan.FromSeconds(Math.Max(0, wait));
            // A search is held at least as long as it waits for a human.
            if (serverOptions.Match.SearchTime <= serverOptions.Match.BotWait)
                serverOptions.Match.SearchTime = serverOptions.Match.BotWait + TimeSpan.FromSeconds(10);
        }
        var host = await GameServer.StartAsync(serverOptions);
        // The player's login comes a second or so from now, after start-up's first wait: its server
        // paths run once meanwhile. A warm-up that fails costs nothing but the time it saves.
        _ = Task.Run(() =>
        {
            try
            {
                host.WarmUpLogin();
            }
            catch (Exception e)
            {
                Log.Debug("embedded server: the login warm-up failed: " + e.Message);
            }
        });
        return host;
    }

    /// <summary>Stops an embedded server that was starting when the run gave up.</summary>
    private static void StopEmbedded(Task<GameServerHost>? start)
    {
        if (start == null) return;
        try
        {
            start.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            Log.Warning("the embedded game server did not start: " + ex.Message);
        }
    }

    private static int RunEngine(IBackend backend, PlayOptions o)
    {
        using var engine = ClientSetup.Prepare(new EngineHost(backend));
        // The frame caps are the player's stored settings ("FrameCap" in front, "BackgroundFrameCap"
        // hidden or behind another window); --frame-cap wins over the first for this run.
        engine.FrameCap = Math.Max(0, o.FrameCapGiven ? o.FrameCap : Kelvaro.Client.Platform.StoredSettings.GetInt("FrameCap", engine.FrameCap));
        engine.BackgroundFrameCap = Math.Max(1, Kelvaro.Client.Platform.StoredSettings.GetInt("BackgroundFrameCap", engine.BackgroundFrameCap));
        if (o.DrawEveryFrame) engine.Renderer.SkipUnchanged = false;
        if (o.PresentWhole && backend is RaylibBackend raylib) raylib.PresentInPart = false;
        SceneRegistry.RegisterAll(engine.Scenes);
        // The window opens where the player left it, unless this run names a size (or is scripted).
        if (!backend.IsHeadless && backend is IWindowControl window && !o.SizeGiven && o.Screenshot == null && o.Autopilot == null)
            WindowMemory.Restore(window);
        DesktopKeys.Attach(engine);
        if (o.Scene == null ? !engine.Scenes.Load(SceneRegistry.First) : !ScenePreviews.Open(engine, o.Scene))
        {
            Console.Error.WriteLine($"kelvaro: no scene named \"{o.Scene}\"; scenes: {string.Join(", ", ScenePreviews.Names(engine.Scenes))}");
            return 5;
        }
        var autopilot = o.Autopilot == null ? null : Autopilot.Attach(engine, o.Autopilot);
        var code = RunLoop(engine, o);
        if (autopilot == null) return code;
        if (autopilot.ExitCode is { } done) return done;
        Console.Error.WriteLine("kelvaro: autopilot failed: the window was closed before the run ended");
        return 1;
    }

    private static int RunLoop(EngineHost engine, PlayOptions o)
    {
        var started = engine.Backend.Now;
        var screenshotRequested = false;
        var frameTime = engine.FrameCap > 0 ? 1.0 / engine.FrameCap : 0;
        while (!engine.QuitRequested && !engine.Backend.CloseRequested)
        {
            var frameStart = engine.Backend.Now;
            var elapsed = frameStart - started;
            if (o.Screenshot != null && !screenshotRequested && elapsed >= o.After)
            {
                engine.Backend.SaveScreenshot(o.Screenshot);
                engine.Frame();
                var ok = File.Exists(o.Screenshot);
                Log.Info(ok ? $"screenshot: {Path.GetFullPath(o.Screenshot)}" : "screenshot failed");
                return ok ? 0 : 6;
            }
            // Headless, --after alone ends the run after that many seconds.
            if (o.Headless && o.AfterGiven && elapsed >= o.After)
                return 0;
            engine.Frame();
            if (engine.Backend.IsHeadless)
            {
                // Headless frames keep to the frame cap instead of spinning a core.
                var spare = frameTime - (engine.Backend.Now - frameStart);
                if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        return 0;
    }
}

