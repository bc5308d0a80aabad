using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

/// <summary>A headless client logged in as "u1" with the match scenes registered and a scripted match server.</summary>
internal sealed class MatchFixture : IDisposable
{
    public readonly ClientFixture Client;
    /// <summary>
    /// Null when the fixture is built with withServer false; the message helpers then cannot be
    /// used.
    /// </summary>
    public readonly FakeMatchServer Server;
    public EngineHost Engine => Client.Engine;

    public MatchFixture(bool withServer = true, IBackend? window = null)
    {
        Client = new ClientFixture(window: window);
        Engine.Scenes.Register("Stages", SceneRegistry.Stages);
        Engine.Scenes.Register("MatchFinding", SceneRegistry.MatchFinding);
        Engine.Scenes.Register("Game", SceneRegistry.Match);
        Server = withServer ? FakeMatchServer.StartAsync().GetAwaiter().GetResult() : null!;
        ClientState.State.Token = "tok-1";
        KelvaroGame.Current.Profile.Id = FakeMatchServer.Me;
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Level = 1;
        KelvaroGame.Current.Wallet.Set(100);
        ClientState.State.PingWait = 5;
        ClientState.State.SearchUserWait = 20;
        ClientState.State.PingInterval = 0;
        ClientState.State.ClientPingTimeout = 0;
        ClientState.State.RoomLevel = 0;
        KelvaroGame.Current.Friends.ChallengeId = "";
        TestSession.User(new JsonObject { ["character"] = "boy", ["level"] = 1, ["point"] = 0 });
        ClientState.State.Stages = TestSession.Stages(
            new JsonObject { ["user_level"] = 0, ["fee"] = 0 },
            new JsonObject { ["user_level"] = 1, ["fee"] = 100 },
            new JsonObject { ["user_level"] = 2, ["fee"] = 50 });
        ClientState.State.StageServers = StageServers.From(withServer
            ? new JsonObject { ["0"] = new JsonArray(Server.Address), ["1"] = new JsonArray(Server.Address), ["2"] = new JsonArray(Server.Address) }
            : new JsonObject());
        // The reference catalogue, so that each character is drawn as itself.
        TestSession.Characters(Kelvaro.Server.Content.Catalog.CharactersJson());
        CharacterCatalogue.Characters.Clear();
        KelvaroGame.Current.HandOff.Match.EnemyModel = null;
        GamePlay.State.AmIWin = false;
        MatchAudio.State.Played.Clear();
    }

    public GameObject? Find(string name) => Engine.Scenes.Find(name);
    public string? TextOf(string name) => Find(name)?.GetComponent<Text>()?.Value;
    /// <summary>
    /// Throws when the match scene is not loaded, so it is for use after IntoAnswering; a wait that
    /// may run earlier goes through Find.
    /// </summary>
    public GamePlay Play => Find("Main Camera")!.GetComponent<GamePlay>()!;

    // Real-time limits are generous: they only matter when something is wrong, and CI machines are shared.
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Engine.RunUntil(condition, seconds);

    /// <summary>Runs game time forward (frames of 1/60 s) for the given seconds.</summary>
    public void Run(double seconds)
    {
        // Run(0.5) makes about 30 frames, and zero or less makes none.
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            Engine.Frame(1.0 / 60);
            // The frames take far less real time than the game time they stand for. When no work
            // is pending, about one frame in ten sleeps a millisecond, so that the socket threads
            // get a chance to deliver.
            if (Engine.Dispatcher.Pending == 0 && (int)(t * 60) % 10 == 0) Thread.Sleep(1);
        }
    }

    private int _settles;

    /// <summary>
    /// Waits (in real time, up to 30 s) until the client has handled everything the server sent so
    /// far, in frames of no game time, so that no timer of the match moves meanwhile: a ping check
    /// sent now is answered only after them (one connection keeps the order, and the client handles
    /// events in the order they came).
    /// </summary>
    public void Settle()
    {
        var code = "settle-" + ++_settles;
        Server.Send("pingCheck", new JsonObject { ["ping_code"] = code });
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!Server.Messages("pingCheck").Any(m => JsonRead.Str(m?["ping_code"]) == code))
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "the client did not answer the ping check");
            Engine.Frame(0);
            if (Engine.Dispatcher.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the server has received a message of that name (count of them).</summary>
    public bool Received(string name, int count = 1, double seconds = 30) => RunUntil(() => Server.Messages(name).Count >= count, seconds);

    /// <summary>From "MatchFinding" into the match with the cards of the first question on the table.</summary>
    public void IntoAnswering()
    {
        Engine.Scenes.Load("MatchFinding");
        Assert.True(RunUntil(() => Engine.Scenes.ActiveName == "Game", 45), "the match scene did not open");
        // The scene is active before its cards are dealt, so a second wait on IsReadY is needed
        // before a test may use Cards_Obj.
        Assert.True(RunUntil(() => Find("Main Camera")?.GetComponent<GamePlay>() is { IsReadY: true }, 30), "the cards were not laid out");
    }

    public void Dispose()
    {
        // A test may end during a pause, with the time scale at 0.
        Engine.Time.TimeScale = 1;
        // The server goes before the client, and the wait is limited to 5 seconds so that a
        // hanging connection cannot block the run.
        Server?.DisposeAsync().AsTask().Wait(5000);
        Client.Dispose();
    }
}

internal static class MatchMessages
{
    /// <summary>
    /// The two clock values are fixed strings 2000 apart, so the message does not depend on when
    /// the test runs; endTime and answer are what tests vary.
    /// </summary>
    public static void Move(this MatchFixture f, string user, int endTime, int answer, string? pingCode = "p1") =>
        f.Server.SendData("move", new JsonObject
        {
            ["user_id"] = user, ["end_time"] = endTime, ["end_date"] = "1766450000000", ["now"] = "1766449998000", ["answer"] = answer, ["ping_code"] = pingCode,
        });

    /// <summary>
    /// Carries the new points and the next question together, so the client can ask for question 2
    /// without another message. Pass false as the result to send a refusal.
    /// </summary>
    public static void EndQuestion(this MatchFixture f, int mine, int theirs, string room = FakeMatchServer.Room, bool result = true) =>
        f.Server.SendData("endQuestion", new JsonObject
        {
            ["room_id"] = room, ["users"] = FakeMatchServer.Points(mine, theirs),
            ["question"] = FakeMatchServer.Question(2, "6 - 2", 4, 4, 8, 2, 3), ["ping_code"] = "eq",
        }, result);

    /// <summary>
    /// The points alone, without a question.
    /// </summary>
    public static void GameUpdate(this MatchFixture f, int mine, int theirs) =>
        f.Server.SendData("gameUpdate", new JsonObject { ["room_id"] = FakeMatchServer.Room, ["users"] = FakeMatchServer.Points(mine, theirs) });

    public static Vec2 Pos(this MatchFixture f, string name) => f.Find(name)!.Transform.Position;
}

internal static class MatchEnd
{
    /// <summary>
    /// The winner's id follows iWin and ignores the points, so a win with fewer points can be
    /// built. The rewards list the bot first and users_main lists the player first, so a client
    /// that reads by position and not by user id fails. The totals do not equal the fixture's start
    /// values plus the gains, which shows where a displayed number came from.
    /// </summary>
    public static JsonObject EndGameData(bool iWin = true, bool friends = false, int myLevel = 1, int myPoints = 5, int theirPoints = 2) => new()
    {
        ["game_id"] = "game-9",
        ["win_user_id"] = iWin ? FakeMatchServer.Me : FakeMatchServer.Bot,
        ["lose_user_id"] = iWin ? FakeMatchServer.Bot : FakeMatchServer.Me,
        ["friends_game"] = friends,
        ["users"] = FakeMatchServer.Points(myPoints, theirPoints),
        ["rewards"] = new JsonArray(
            new JsonObject { ["user_id"] = FakeMatchServer.Bot, ["coin"] = 0, ["xp"] = 3, ["point"] = 1 },
            new JsonObject { ["user_id"] = FakeMatchServer.Me, ["coin"] = 20, ["xp"] = 10, ["point"] = 12 }),
        ["users_main"] = new JsonArray(
            new JsonObject { ["user_id"] = FakeMatchServer.Me, ["level"] = myLevel, ["point"] = 112, ["xp"] = 40, ["xp_next"] = 100, ["coin"] = 320 },
            new JsonObject { ["user_id"] = FakeMatchServer.Bot, ["level"] = 3, ["point"] = 7, ["xp"] = 1, ["xp_next"] = 100, ["coin"] = 0 }),
    };

    /// <summary>
    /// Returns false when the time runs out, so the call belongs inside an assertion.
    /// </summary>
    public static bool Results(this MatchFixture f, double seconds = 20) => f.RunUntil(() => f.Play.ResultsShown, seconds);
}
