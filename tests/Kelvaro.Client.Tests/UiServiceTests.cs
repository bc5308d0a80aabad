/*
 * Exercises the client's countdown, resizing, ping label, popup, toast, image cache and browser
 * link code against an engine that the test itself moves forward. Each test builds a fixture first
 * and disposes it at the end, since the code under test is reached through statics such as
 * ClientState.State and GameObject.Find. Tests that load a scene set a token beforehand, then find
 * the scene's objects by name and read their components. Nothing waits on a running game loop:
 * frames pass through Engine.Step or RunUntil, server replies come from FakeSocket, and downloads
 * from the fixture's scripted Http.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using SkiaSharp;

namespace Kelvaro.Client.Tests;

public class UiServiceTests : GameTest
{
    /// <summary>
    /// A fixed instant keeps the countdown and ping arithmetic exact. The ping test moves a local
    /// copy of it, not this field.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// 3 * 3600 + 5 is 3 h 0 min 5 s, and the zero minutes are left out. Each part brings its own
    /// trailing space, so a deadline reached or passed leaves only the prefix. Ten seconds is still
    /// not red; nine is.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 5, "left: 3 h 5 s ", false)]
    [InlineData(2 * 86400 + 60, "left: 2 d 1 min ", false)]
    [InlineData(10, "left: 10 s ", false)]
    [InlineData(9, "left: 9 s ", true)]
    [InlineData(0, "left: ", true)]
    [InlineData(-3700, "left: ", true)]
    public void The_countdown_names_only_the_parts_above_zero_and_turns_red_below_ten_seconds(int seconds, string text, bool red)
    {
        using var f = new ClientFixture(language: "EN");
        Assert.Equal((text, red), ClientState.Timer2Text(Now.AddSeconds(seconds), Now, "left: "));
    }

    [Fact]
    public void The_countdown_routine_writes_its_text_once_a_second()
    {
        using var f = new ClientFixture(language: "EN");
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        var label = Ui.Label(null, "Timer", "", 20, Vec2.Half, Vec2.Zero, new Vec2(300, 40), Color.White);
        // The extra half second is slack: a frame that comes up to 0.5 s after this deadline was
        // computed still has at least 5 whole seconds to show.
        GameObject.Find("Main")!.GetComponent<ClientState>()!.StartRoutine(
            ClientState.Timer2(DateTime.UtcNow.AddSeconds(3 * 3600 + 5.5), label.GameObject, "x "));
        f.Engine.Step(1);
        Assert.Equal("x 3 h 5 s ", label.Value);
        Assert.Equal(Color.White, label.Color);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void setSize_resizes_around_the_pivot(float px, float py)
    {
        using var f = new ClientFixture();
        var o = new GameObject("R");
        o.Transform.Place(Vec2.Half, new Vec2(10, 20), new Vec2(100, 50), new Vec2(px, py));
        // Taken before the resize, because the assertions compare against the old pivot position
        // and the old edges.
        var pivotBefore = o.Transform.LocalPosition;
        var rectBefore = o.Transform.LocalRect;
        Utils.SetSize(o.Transform, 160, 90);
        Assert.Equal(new Vec2(160, 90), o.Transform.Size);
        Assert.Equal(pivotBefore, o.Transform.LocalPosition); // the pivot stays put
        var r = o.Transform.LocalRect;
        // The pivot as placed: the English screens are the Persian ones mirrored.
        var seen = o.Transform.Mirrored ? 1 - px : px;
        // The width grows by 60 and the height by 40. With a pivot share of 0.5 the left edge
        // moves by -30 and the right by +30; with a share of 1 the left takes the whole -60 and
        // the right stays. For py 0.25 the Y edge moves by -10.
        Assert.Equal(-60 * seen, r.X - rectBefore.X, 3);        // grows left by dw × the pivot's share
        Assert.Equal(60 * (1 - seen), r.XMax - rectBefore.XMax, 3);
        Assert.Equal(-40 * py, r.Y - rectBefore.Y, 3);
    }

    /// <summary>
    /// Plays the server's side: it records what the client sends and keeps its handlers, so a test
    /// can call one as if a reply had come. A second On for the same event replaces the first
    /// handler.
    /// </summary>
    private sealed class FakeSocket : IEventSocket
    {
        public readonly Dictionary<string, Action<JsonNode?>> Handlers = [];
        public readonly List<(string Event, string Payload)> Sent = [];
        public bool Connected { get; set; } = true;
        public void On(string eventName, Action<JsonNode?> handler) => Handlers[eventName] = handler;
        /// <summary>
        /// Records and reports success whatever Connected says, so when nothing new appears in
        /// Sent, the client itself held back. A null payload is recorded as an empty string.
        /// </summary>
        public bool Emit(string eventName, JsonNode? payload)
        {
            Sent.Add((eventName, payload?.ToJsonString() ?? ""));
            return true;
        }
    }

    /// <summary>
    /// Builds a fresh reply on each call, so a test may alter its copy. With the $$ prefix only
    /// double braces interpolate; the spaces between the closing braces at the end keep them from
    /// forming such a run, which would not compile.
    /// </summary>
    private static JsonObject TimeCheck(int repeat = 1000) => JsonNode.Parse($$"""
        {"data": {"ping_check_repeat": {{repeat}}, "time": "1766484000000", "ping_check": {
            "low": {"ping": 100, "text": "ping_low", "color": [0, 1, 0]},
            "medium": {"ping": 300, "text": "ping_medium", "color": [1, 1, 0]},
            "high": {"ping": 600, "text": "ping_high", "color": [1, 0, 0]} } } }
        """)!.AsObject();

    /// <summary>
    /// The limits come from TimeCheck. Low and medium are upper limits (100 is still great, 250
    /// lies under 300), while high is a lower one (900 lies past 600). The words are the
    /// translations of the text keys in the reply.
    /// </summary>
    [Theory]
    [InlineData("EN", 40, "Ping: 40 great", 0f, 1f, 0f)]
    [InlineData("EN", 100, "Ping: 100 great", 0f, 1f, 0f)]
    [InlineData("EN", 250, "Ping: 250 fair", 1f, 1f, 0f)]
    [InlineData("EN", 450, "Ping: 450 ", 0.2f, 0.4f, 0.6f)] // between medium and high: no band, colour kept
    [InlineData("EN", 900, "Ping: 900 poor", 1f, 0f, 0f)]
    [InlineData("FA", 16, "پینگ: 16 عالی", 0f, 1f, 0f)]    // the colon on its word, read from the right
    public void The_round_trip_label_shows_the_band_of_the_measured_ping(string language, int ms, string label, float r, float g, float b)
    {
        using var f = new ClientFixture(language: language);
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("Game");
        var main = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var socket = new FakeSocket();
        main.Socket = socket;
        var status = GameObject.Find("ping_status")!.GetComponent<Text>()!;
        // A colour that no band uses, so the 450 ms row can tell a kept colour from a newly set
        // one.
        status.Color = new Color(0.2f, 0.4f, 0.6f);
        var now = Now;
        // The clock reads the captured local, so assigning to now later moves the client's time
        // without stepping the engine.
        f.Platform.Clock = new TestClock(() => now);
        main.Ping();
        // No round trip has been measured yet, so the first message reports 0.
        Assert.Equal(("timeCheck", "{\"ping\":0}"), socket.Sent[0]);
        // The 0.4 ms must vanish before the band is chosen: 100.4 is shown as 100 and still counts
        // as low, whose limit is 100.
        now = Now.AddMilliseconds(ms + 0.4);
        // The handler is called directly, so the label is already written when it returns and no
        // frame is needed.
        socket.Handlers["timeCheck"](TimeCheck());
        Assert.Equal(label, status.Value);
        Assert.Equal(new Color(r, g, b), status.Color);
        Assert.Equal(1000, main.PingCheckRepeat);
    }

    [Fact]
    public void The_round_trip_label_stays_clear_of_the_players_name_card()
    {
        using var f = new Hub.HubFixture("FA"); // the game's own scenes
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("Game");
        var status = GameObject.Find("ping_status")!;
        // The text is written straight into the label, with three digits and a word, so the layout
        // is checked without a socket or a reply.
        status.GetComponent<Text>()!.Value = "پینگ: 999 متوسط";
        var ping = ScreenRects.Of(status);
        Assert.True(ScreenRects.Inside(ping, new Rect(0, 0, 1280, 720)), $"the label at {ping} leaves the window");
        Assert.Equal(0, ScreenRects.Shared(ping, ScreenRects.Of(GameObject.Find("MyUserProfile_Card")!)));
    }

    [Fact]
    public void The_next_ping_follows_after_the_whole_seconds_of_the_interval_while_connected()
    {
        using var f = new ClientFixture(language: "EN");
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("Game");
        var main = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var socket = new FakeSocket();
        main.Socket = socket;
        // Replies arrive through the UI thread's queue, as the socket delivers them.
        void Reply(JsonObject e) => f.Engine.Dispatcher.Post(() => socket.Handlers["timeCheck"](e));
        main.Ping();
        Reply(TimeCheck(repeat: 500)); // 500 ms → 0 s: the frame after the reply
        // The first step handles the queued reply and only the second sends the next ping, so even
        // a zero wait costs a frame.
        f.Engine.Step(1);
        Assert.Single(socket.Sent);
        f.Engine.Step(1);
        Assert.Equal(2, socket.Sent.Count);
        // The second message carries the round trip measured from the first reply, no longer the
        // starting zero.
        Assert.NotEqual("{\"ping\":0}", socket.Sent[1].Payload);

        Reply(TimeCheck(repeat: 2000)); // 2 s
        // The 2 s wait must still be running after 60 steps and be over by 130, which leaves room
        // on both sides of its end.
        f.Engine.Step(60);
        Assert.Equal(2, socket.Sent.Count);
        f.Engine.Step(70);
        Assert.Equal(3, socket.Sent.Count);

        // An interval of 0 would send within these five steps if the socket were connected, so the
        // unchanged count shows that the connection is checked.
        socket.Connected = false;
        Reply(TimeCheck(repeat: 0));
        f.Engine.Step(5);
        Assert.Equal(3, socket.Sent.Count);

        // Connected again, so that only the missing band can explain why nothing is sent.
        socket.Connected = true;
        var broken = TimeCheck(repeat: 0);
        broken["data"]!["ping_check"]!.AsObject().Remove("high");
        Reply(broken);
        f.Engine.Step(5);
        Assert.Equal(3, socket.Sent.Count); // a reply without a band schedules nothing
    }

    /// <summary>
    /// Lets the fake socket sit on a game object, where the client looks for its connection.
    /// Everything is forwarded to Inner, whose records the test reads.
    /// </summary>
    private sealed class SocketComponent : Component, IEventSocket
    {
        public readonly FakeSocket Inner = new();
        public bool Connected => Inner.Connected;
        public void On(string eventName, Action<JsonNode?> handler) => Inner.On(eventName, handler);
        public bool Emit(string eventName, JsonNode? payload) => Inner.Emit(eventName, payload);
    }

    [Theory]
    [InlineData("Game", true)]
    [InlineData("home", false)]
    public void In_the_match_scenes_the_surviving_connection_on_SocketIO_is_watched(string scene, bool watched)
    {
        using var f = new ClientFixture(language: "EN");
        ClientState.State.Token = "tok";
        var holder = new GameObject("SocketIO");
        // The holder must outlive the scene change and carry its connection before Load, because
        // loading the scene is what makes the client look for it. A registered timeCheck handler
        // is the sign that it was found.
        f.Engine.Scenes.DontDestroyOnLoad(holder);
        var connection = holder.AddComponent<SocketComponent>();
        f.Engine.Scenes.Load(scene);
        Assert.Equal(watched, connection.Inner.Handlers.ContainsKey("timeCheck"));
    }

    [Fact]
    public void Only_the_action_of_the_popup_shown_last_runs_once_per_press()
    {
        using var f = new ClientFixture(language: "EN");
        ClientState.State.Token = "tok";
        var loads = new List<string>();
        f.Engine.Scenes.Load("home");
        // Subscribed after home has loaded, so the list holds only the loads that the popups
        // cause.
        f.Engine.Scenes.Loaded += s => loads.Add(s.Name);
        MainPopup.ShowPopup("First", "one", "OK", "Game");
        // Replaces the first popup before any press. Had the first action stayed attached, the
        // press below would load Game as well as connect.
        MainPopup.ShowPopup("Second", "two", "Go", "connect");
        f.Engine.Step(90);
        Assert.Equal("Second", GameObject.Find("popup_title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Go", GameObject.Find("popup_yes")!.Find("Text")!.GetComponent<Text>()!.Value);
        // A popup with one action leaves the second button without text and fully transparent, and
        // centres the first at X 0.
        Assert.Equal("", GameObject.Find("popup_no")!.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(0, GameObject.Find("popup_no")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(0, GameObject.Find("popup_yes")!.Transform.AnchoredPosition.X);
        Assert.Equal(1, GameObject.Find("Blur_PopUp")!.Transform.LocalScale.X);
        Assert.Equal(1, GameObject.Find("PopupMain")!.Transform.LocalScale.X, 3);
        // Posted to the dispatcher so that the click runs inside a frame; the two steps cover the
        // click and the scene load it asks for.
        f.Engine.Dispatcher.Post(() => GameObject.Find("popup_yes")!.GetComponent<Button>()!.Click());
        f.Engine.Step(2);
        Assert.Equal(["connect"], loads);

        MainPopup.ShowPopup("Third", "three", "OK", "");
        f.Engine.Step(90);
        var before = loads.Count;
        GameObject.Find("popup_yes")!.GetComponent<Button>()!.Click();
        f.Engine.Step(90);
        Assert.Equal(before, loads.Count); // no scene: nothing loads, and earlier actions are gone
        Assert.Equal(0, GameObject.Find("PopupMain")!.Transform.LocalScale.X, 3);
        Assert.Equal(0, GameObject.Find("Blur_PopUp")!.Transform.LocalScale.X); // the scene's own close handling ran
    }

    [Fact]
    public void A_toast_shows_in_the_window_and_on_the_console()
    {
        using var f = new ClientFixture();
        ClientState.ShowToast("hello", false);
        // The second toast waits its turn: hello is still showing after both calls, and again
        // follows only once frames have passed.
        ClientState.ShowToast("again", true);
        Assert.Contains("toast: hello", f.Lines(LogLevel.Debug)); // a diagnostic line
        Assert.Equal("hello", ToastBanner.State.Current!.Showing);
        Assert.Equal("hello", GameObject.Find("Toast_Text")!.GetComponent<Text>()!.Value);
        f.Engine.Step(130);
        Assert.Equal("again", ToastBanner.State.Current.Showing);
        f.Engine.Step(220);
        Assert.Null(ToastBanner.State.Current.Showing);
        Assert.False(GameObject.Find("Toast")!.ActiveSelf);
    }

    /// <summary>
    /// Encodes a real picture, because the download code rejects bytes that are not an image.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Orange);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void A_cache_miss_is_filled_by_a_download_and_read_from_the_cache_afterwards()
    {
        using var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        var main = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var image = Ui.Image(null, "Slot", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        var path = ClientState.CachePath("Items", "hat_1.png")!;
        // With the folder in place the miss is reported as a missing file; without it the message
        // would be about the directory, as in the failed download test.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Null(ClientState.LoadImage(path, image.GameObject));
        Assert.Contains("File does not exist", f.Lines(LogLevel.Debug));
        var png = Png(64, 32);
        f.Http.Reply = (_, _) => new HttpResult(200, png, null);
        var routine = main.DownloadBundle("http://127.0.0.1:9/server/items/hair/items/hat_1.png", path, image.GameObject)!;
        f.RunUntil(() => !routine.Running);
        Assert.NotNull(image.Sprite);
        // The slot was placed at 10 by 10 and takes on the size of the downloaded picture.
        Assert.Equal(new Vec2(64, 32), image.Transform.Size);
        Assert.Equal(png, File.ReadAllBytes(path));
        var other = Ui.Image(null, "Other", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        Assert.Equal(png, ClientState.LoadImage(path, other.GameObject));
        Assert.NotNull(other.Sprite);
        Assert.Contains("image cache: read " + path, f.Lines(LogLevel.Debug)); // the path as the system writes it
        // Still one request after the second image was filled, so that one came from the disk.
        Assert.Single(f.Http.Requests);
    }

    [Fact]
    public void A_failed_download_leaves_the_image_and_the_cache_as_they_were()
    {
        using var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        var main = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var image = Ui.Image(null, "Slot", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        var path = ClientState.CachePath("Powers", "lock.png")!;
        // Three ways to fail: an error status, a good status whose body is no image, and no
        // response at all. They share one slot and one path, so anything left behind by one would
        // show in the checks.
        foreach (var reply in new[] { ScriptedHttp.Status(404), new HttpResult(200, "not a png"u8.ToArray(), null), HttpResult.Failed("refused") })
        {
            f.Http.Reply = (_, _) => reply;
            var routine = main.DownloadBundle("http://127.0.0.1:9/x.png", path, image.GameObject)!;
            f.RunUntil(() => !routine.Running);
            Assert.Null(image.Sprite);
            Assert.False(File.Exists(path));
        }
        // The message names a missing directory, not a missing file: the failed downloads did not
        // even create the folder.
        Assert.Null(ClientState.GetPowerImage("lock", image.GameObject));
        Assert.Contains("Directory does not exist", f.Lines(LogLevel.Debug));
    }

    /// <summary>
    /// Covers parent steps, both kinds of slash and an absolute path. Two dots inside an otherwise
    /// plain name are refused too.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b.png")]
    [InlineData("a\\b.png")]
    [InlineData("/tmp/x.png")]
    [InlineData("x..png")]
    public void Names_that_could_leave_the_cache_folder_are_refused(string name)
    {
        using var f = new ClientFixture();
        Assert.Null(ClientState.CachePath("Items", name));
        Assert.Null(ClientState.GetPowerImage(name, null));
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("refused"));
        // CatchImage and LoadImage take a whole path instead of a name, so they are checked apart
        // from CachePath.
        var outside = Path.Combine(f.Root, "outside.png");
        ClientState.CatchImage(outside, [1, 2, 3]);
        Assert.False(File.Exists(outside));
        Assert.Null(ClientState.LoadImage(Path.Combine(ClientState.CacheRoot, "..", "outside.png"), null));
    }

    [Fact]
    public void Caching_replaces_a_file_that_stands_where_the_folder_should_be()
    {
        using var f = new ClientFixture();
        var folder = Path.Combine(ClientState.CacheRoot, ClientState.CharactersFolder, "Ninja");
        // Creates only the parent, so that a plain file can take the place of the Ninja folder.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "stray file");
        var path = ClientState.CachePath(ClientState.CharactersFolder, "Ninja", "head.png")!;
        // Two bytes that are no picture are enough, since CatchImage stores what it is given
        // without decoding it.
        ClientState.CatchImage(path, [9, 9]);
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));
        Assert.Contains("image cache: saved " + path, f.Lines(LogLevel.Debug));
    }

    [Fact]
    public void A_link_the_desktop_cannot_open_is_warned_of_once_and_its_repeats_go_to_the_log_file()
    {
        using var f = new ClientFixture(language: "EN");
        var browser = new Kelvaro.Client.Platform.DesktopBrowser(_ => Task.FromResult(false));
        // Each address differs, yet only the first failure is a warning: repeats are judged by the
        // kind of failure, not by the link. Seven attempts give one warning and six debug lines.
        for (var i = 0; i < 7; i++) Assert.False(browser.OpenAsync("https://example.org/page/" + i).GetAwaiter().GetResult());
        Assert.Single(f.Lines(LogLevel.Warning), l => l.StartsWith("link not opened", StringComparison.Ordinal));
        Assert.Equal(6, f.Lines(LogLevel.Debug).Count(l => l.StartsWith("link not opened", StringComparison.Ordinal)));
    }
}
