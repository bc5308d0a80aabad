using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Server;
using Kelvaro.Server.Match;

namespace Kelvaro.Client.Tests.Match;

/// <summary>
/// A match against the reference server and a bot whose connection is cut for real (a relay resets
/// it and refuses new ones for a while): it comes back inside the grace period, or, past it, shows
/// the results the server sends on coming back. With a display the moments are saved as screenshots
/// (KELVARO_SHOTS names the folder).
/// </summary>
[Collection(WindowCollection.Name)]
public class RejoinTests : GameTest
{
    internal sealed class Match : IDisposable
    {
        public readonly MatchFixture F;
        public readonly FaultyLink Link;
        private GameServerHost _server;
        private readonly GameServerOptions _options;
        private readonly RaylibBackend? _window;
        private readonly string _folder;

        /// <param name="window">In the window where there is a display (for the pictures); else headless, beside the other tests.</param>
        public Match(MatchOptions options, bool window = true)
        {
            _folder = Environment.GetEnvironmentVariable("KELVARO_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kelvaro-rejoin-shots");
            if (window && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                _window = RaylibBackend.Open("Kelvaro rejoin", 1280, 720, 60, out _);
            F = new MatchFixture(withServer: false, window: _window);
            // A quick match: these tests are about the way back, not the pace.
            options.Quicken();
            _options = new GameServerOptions { Port = 0, DataDir = Path.Combine(F.Client.Root, "server"), Match = options };
            var server = GameServer.StartAsync(_options).GetAwaiter().GetResult();
            _server = server;
            ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(server.BaseUrl));
            ClientPlatform.Current.Http = new HttpClientTransport();
            RealServerMatchTests.LogIn(F);
            // The match connections go through the relay.
            Link = new FaultyLink(new Uri(server.BaseUrl).Port);
            Assert.NotEmpty(StageAddresses.Servers(0));
            var servers = new JsonObject();
            foreach (var stage in new[] { 0, 2 })
                servers[stage.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonArray(StageAddresses.Servers(stage).Select(a => (JsonNode)Link.Through(a)).ToArray());
            ClientState.State.StageServers = StageServers.From(servers);
        }

        public GamePlay Play => F.Play;

        public GameServerHost Server => _server;

        /// <summary>Stops the server and starts it again on the same port over the same data folder, as after a crash and a restart.</summary>
        public void Restart()
        {
            var port = new Uri(_server.BaseUrl).Port;
            _server.DisposeAsync().AsTask().Wait(10000);
            _options.Port = port;
            _server = GameServer.StartAsync(_options).GetAwaiter().GetResult();
        }

        /// <summary>From a stage into the match, with the first question's cards out.</summary>
        public void IntoAnswering(int stage = 0)
        {
            F.Engine.Scenes.Load("Stages");
            F.Engine.Step(2);
            F.Find("Stage_" + stage)!.GetComponent<Button>()!.Click();
            // Matchmaking at the wall clock's pace: its connection watchdog counts game time, which
            // fast-stepped frames would run out before a loaded machine connects, moving to the next address.
            Assert.True(F.Engine.RunRealtime(() => F.Engine.Scenes.ActiveName == "Game", 25), "no match");
            Assert.True(F.RunUntil(() => F.Find("Main Camera")?.GetComponent<GamePlay>() is { IsReadY: true } && GamePlay.State.CardsObj.Count > 0, 20), "no cards");
        }

        /// <summary>Presses a key; in a window (whose keys are the real keyboard's) the key's action is run instead.</summary>
        public void Press(Key key, Action inWindow)
        {
            if (_window == null) F.Client.Backend.PressKey(key);
            else inWindow();
        }

        public void Shot(string name)
        {
            if (_window == null) return;
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, name + ".png");
            // Deleting an earlier run's picture makes the existence check below prove that this
            // run wrote one. The check comes after one more frame has been drawn.
            File.Delete(path);
            _window.SaveScreenshot(path);
            F.Engine.Frame(1.0 / 60);
            Assert.True(File.Exists(path), name);
        }

        public void Dispose()
        {
            Link.Dispose();
            F.Dispose();
            // The server stops last, after the relay and the client that talk to it. The wait is
            // limited to ten seconds so that a stuck shutdown cannot hang the run.
            _server.DisposeAsync().AsTask().Wait(10000);
        }
    }

    [Fact]
    public void A_connection_cut_for_two_seconds_mid_question_comes_back_to_the_same_question_and_the_match_plays_on_to_its_summary()
    {
        WindowThread.Run(() =>
        {
            using var m = new Match(new MatchOptions { BotSpeedFactor = 3 });
            m.IntoAnswering();
            var f = m.F;
            var question = KelvaroGame.Current.HandOff.Match.QuestionId;
            var text = f.TextOf("Question");
            var connections = m.Link.Accepted;

            m.Link.Cut(TimeSpan.FromSeconds(2));
            Assert.True(f.RunUntil(() => f.Find("Main Camera")?.GetComponent<GamePlay>() is not { } p || p.Rejoining, 5) && m.Play.Rejoining, "the drop was not noticed");
            f.Run(0.3);
            Assert.Equal("Game", f.Engine.Scenes.ActiveName);
            Assert.True(m.Play.GamePuse!.ActiveSelf);
            Assert.Equal(I18n.Fields["match_rejoining"], m.Play.PauseInfo!.Value);
            Assert.Equal(0, f.Engine.Time.TimeScale);
            m.Shot("rejoin-1-cut");

            Assert.True(f.RunUntil(() => m.Play.Rejoins == 1, 15), "the match did not come back");
            Assert.True(m.Link.Accepted > connections, "no new connection");
            Assert.True(m.Play.RejoinAttempts >= 2, "the first attempts, inside the cut, should have failed");
            Assert.Equal(question, KelvaroGame.Current.HandOff.Match.QuestionId);
            Assert.Equal(text, f.TextOf("Question"));
            Assert.Equal((0, 0), (m.Play.MyPoint, m.Play.Epoint));
            Assert.True(f.RunUntil(() => m.Play.IsReadY && GamePlay.State.CardsObj.Count > 0, 15), "the question did not start over");
            Assert.False(m.Play.GamePuse!.ActiveSelf);
            Assert.Equal(1, f.Engine.Time.TimeScale);
            f.Run(0.4);
            m.Shot("rejoin-2-resumed");

            double answered = -1;
            Assert.True(f.RunUntil(() => RealServerMatchTests.PlayRight(f, ref answered), 240), "the match did not end");
            Assert.Equal("Game", f.Engine.Scenes.ActiveName);
            var summary = m.Play.LastSummary;
            Assert.NotNull(summary);
            Assert.Equal(KelvaroGame.Current.HandOff.Match.RoomId, summary.GameId);
            Assert.Equal(question, summary.Questions[0].Id);
            Assert.Contains(summary.Questions, q => q.Picks.Any(p => p.UserId == KelvaroGame.Current.Profile.Id && p.Right));
            Assert.Equal(5, Math.Max(m.Play.MyPoint, m.Play.Epoint));

            f.Find("Result_Summary")!.GetComponent<Button>()!.Click();
            f.Engine.Step(2);
            Assert.NotNull(m.Play.SummaryPanel);
            Assert.NotNull(f.Find("Summary_Q1"));
            f.Run(0.4);
            m.Shot("rejoin-3-summary");
        });
    }

    [Fact]
    public void Back_to_a_room_the_restarted_server_no_longer_runs_the_player_sees_no_contest_with_the_fee_and_the_power_card_back()
    {
        WindowThread.Run(() =>
        {
            // A slow bot: the question must still be open when the power is played, however loaded the machine.
            using var m = new Match(new MatchOptions { BotSpeedFactor = 10, Grace = TimeSpan.FromSeconds(10) });
            var f = m.F;
            long Server(string sql) => m.Server.Context.Db.Read(s => s.Long(sql, KelvaroGame.Current.Profile.Id));
            m.Server.Context.Db.Write(s => s.Exec("UPDATE users SET coin = 100, level = 2 WHERE id = $1", KelvaroGame.Current.Profile.Id));
            KelvaroGame.Current.Wallet.Set(100);
            KelvaroGame.Current.Profile.Level = 2;
            m.IntoAnswering(stage: 2); // fee 20
            Assert.Equal(80, Server("SELECT coin FROM users WHERE id = $1"));
            var card = m.Play.Powers.PowerCards()[0];
            var power = card.Name;
            long Owned() => m.Server.Context.Db.Read(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = $2", KelvaroGame.Current.Profile.Id, power));
            var before = Owned();
            card.GetComponent<Button>()!.Click();
            Assert.True(f.RunUntil(() => Owned() == before - 1, 15), "the power was not played");

            m.Link.Cut(TimeSpan.FromSeconds(3));
            Assert.True(f.RunUntil(() => m.Play.Rejoining, 5), "the drop was not noticed");
            m.Restart();
            Assert.True(f.RunUntil(() => m.Play.ResultsShown, 25), "no results");
            Assert.Equal(I18n.Fields["match_no_contest"], f.TextOf("GameResultText"));
            Assert.Equal(100, KelvaroGame.Current.Wallet.Coins);
            Assert.Equal(100, Server("SELECT coin FROM users WHERE id = $1"));
            Assert.Equal(before, Owned());
            Assert.Equal(before, KelvaroGame.Current.Inventory.Power(power)!.Count);
            f.Run(0.4);
            m.Shot("rejoin-no-contest");
        });
    }

    [Fact]
    public void From_the_results_R_offers_the_bot_a_rematch_it_accepts_and_the_player_meets_it_again()
    {
        WindowThread.Run(() =>
        {
            using var m = new Match(new MatchOptions { BotSpeedFactor = 3 });
            var f = m.F;
            // The hub's socket carries the offer: open the hub once the session is filled.
            f.Engine.Scenes.Register("home", SceneRegistry.Home);
            f.Engine.Scenes.Load("home");
            Assert.True(f.RunUntil(() => f.Find("SocketIORequest")?.GetComponent<HomeSocket>() is { Connected: true }, 15), "no home socket");
            m.IntoAnswering();
            var opponent = KelvaroGame.Current.HandOff.Match.NamePlayer2;
            var firstRoom = KelvaroGame.Current.HandOff.Match.RoomId;
            m.Play.GameBack();
            Assert.True(f.RunUntil(() => m.Play.ResultsShown, 20), "no results");
            Assert.NotNull(f.Find("Result_Rematch"));
            m.Press(Key.R, m.Play.OfferRematch);
            Assert.True(f.RunUntil(() => m.Play.RematchPending != null || f.Engine.Scenes.ActiveName != "Game", 5), "no offer: " + f.TextOf("Rematch_Status"));
            f.Run(0.3);
            m.Shot("rematch-1-offered");
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "MatchFinding", 10), "the offer was not accepted");
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 25), "no rematch");
            Assert.Equal(opponent, KelvaroGame.Current.HandOff.Match.NamePlayer2);
            Assert.NotEqual(firstRoom, KelvaroGame.Current.HandOff.Match.RoomId);
            Assert.True(f.RunUntil(() => f.Find("Main Camera")?.GetComponent<GamePlay>() is { IsReadY: true }, 20), "no cards in the rematch");
            m.Shot("rematch-2-playing");
        });
    }
}

/// <summary>
/// The ways back that take no picture, headless and beside the other tests: the rejoin keeps to the
/// wall clock (the server's grace period runs whatever the frames do), so stepped frames change nothing.
/// </summary>
public class RejoinWithoutWindowTests : GameTest
{
    [Fact]
    public void Back_past_the_grace_period_the_player_sees_the_results_of_the_match_lost_meanwhile()
    {
        using var m = new RejoinTests.Match(new MatchOptions { BotSpeedFactor = 3, Grace = TimeSpan.FromSeconds(1) }, window: false);
        m.IntoAnswering();
        var f = m.F;
        // A pick the server has taken first: a match nobody answered would end as no contest, not lost.
        // The cards may be out before the server opens them (the countdown runs in stepped game time),
        // and an early pick is refused with the cards opened again: the player picks again a quarter
        // of a second later (the server ignores a flood).
        double answered = -1;
        var sincePick = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(f.RunUntil(() =>
        {
            if (m.Play.PlayerMoving) return true;
            if (answered >= 0 && sincePick.ElapsedMilliseconds > 250 && GamePlay.State.CardsObj.Any(c => c.GetComponent<Button>() is { Interactable: true })) answered = -1;
            if (answered < 0 && (RealServerMatchTests.PlayRight(f, ref answered) || answered >= 0)) sincePick.Restart();
            return false;
        }, 30), "no pick taken");
        m.Link.Cut(TimeSpan.FromSeconds(3));
        Assert.True(f.RunUntil(() => m.Play.Rejoining, 5), "the drop was not noticed");
        Assert.True(f.RunUntil(() => m.Play.ResultsShown, 25), "no results");
        Assert.Equal(0, m.Play.Rejoins);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        Assert.Equal(I18n.Fields["you_lost"], f.TextOf("GameResultText"));
        Assert.NotNull(m.Play.LastSummary);
        Assert.False(m.Play.Rejoining);
    }

    [Fact]
    public void On_its_way_back_the_match_tries_the_stages_next_address_when_the_first_stays_shut()
    {
        using var m = new RejoinTests.Match(new MatchOptions { BotSpeedFactor = 3 }, window: false);
        var f = m.F;
        // The stage's second address reaches the same server without the relay, as another node would carry the match on.
        var relayed = StageAddresses.Servers(0)[0];
        var direct = new UriBuilder(relayed) { Port = new Uri(m.Server.BaseUrl).Port }.Uri.ToString();
        var servers = (JsonObject)ClientState.State.StageServers!.ToJson();
        servers["0"] = new JsonArray(relayed, direct);
        ClientState.State.StageServers = StageServers.From(servers);
        m.IntoAnswering();
        Assert.Equal(0, StoredSettings.GetInt(StageAddresses.IndexKey(0)));

        m.Link.Cut(TimeSpan.FromSeconds(30));
        Assert.True(f.RunUntil(() => m.Play.Rejoining, 5), "the drop was not noticed");
        Assert.True(f.RunUntil(() => m.Play.Rejoins == 1, 15), "the match did not come back on the other address");
        Assert.Equal(1, StoredSettings.GetInt(StageAddresses.IndexKey(0)));
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
    }
}
