/*
 * Drives the card mode's grid and match scenes over real sockets on the local machine. Most tests
 * use Setup, which pairs a client fixture with a scripted server: the client's messages are queued
 * by name, and the test sends hand-made questions, answers and ends, then runs frames until the
 * scene shows the effect. IntoQuestion is the usual way in, from the grid's first level to cards
 * on the table. The last test plays a whole match against GameServer instead and compares the
 * session's points, coins and experience with the database.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Tests.Match;
using Kelvaro.Engine;
using Kelvaro.Server;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Tests.Legacy;

/// <summary>The card mode's scenes against a scripted server, and a whole match against the reference server.</summary>
public sealed class LegacyMatchTests : GameTest
{
    private const string Them = "them-1";

    /// <summary>A scripted card mode server: records what it receives and sends what a test asks.</summary>
    private sealed class ScriptedLegacyServer : IAsyncDisposable
    {
        /// <summary>
        /// Null until StartAsync has run, so an instance has to come from there and not from the
        /// constructor.
        /// </summary>
        private LoopbackHost _host = null!;
        /// <summary>
        /// Messages arrive while the test waits or steps frames on its own thread, hence a
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Name, JsonNode? Payload)> Received = new();
        /// <summary>
        /// The latest connection: null before the client first connects, and replaced when it
        /// connects again.
        /// </summary>
        public volatile SocketIoSocket? Socket;
        public int Port;

        public static async Task<ScriptedLegacyServer> StartAsync()
        {
            var s = new ScriptedLegacyServer();
            s._host = await LoopbackHost.StartAsync("/legacy/socket.io", new SocketIoServer());
            s.Port = s._host.Port;
            s._host.Server.OnConnection(socket =>
            {
                s.Socket = socket;
                // The token comes in the connection's query, not as a message. Queued under its
                // own name, it also lets a test count connections with Got("token").
                s.Received.Enqueue(("token", socket.Query["token"].ToString()));
                foreach (var name in new[] { "startGame", "answer", "back_game" })
                {
                    var n = name;
                    socket.On(n, (JsonNode? e) => s.Received.Enqueue((n, e)));
                }
            });
            return s;
        }

        /// <summary>
        /// Level 1 costs nothing and level 2 needs 50 points. Setup gives the player 20, so the
        /// first is open and the second is 30 short.
        /// </summary>
        public JsonObject Legacy => new()
        {
            ["server"] = $"ws://127.0.0.1:{Port}/legacy",
            ["levels"] = new JsonArray(
                new JsonObject { ["level"] = 1, ["level_point"] = 0 },
                new JsonObject { ["level"] = 2, ["level_point"] = 50 }),
        };

        /// <summary>
        /// A snapshot in order of arrival, empty when nothing of that name has come, so waiting
        /// loops can simply test its Count.
        /// </summary>
        public List<JsonNode?> Got(string name) => Received.Where(r => r.Name == name).Select(r => r.Payload).ToList();

        /// <summary>
        /// Needs a connected client; before that, Socket is null and this throws.
        /// </summary>
        public void Send(string name, JsonNode payload) => Socket!.Emit(name, payload);

        public ValueTask DisposeAsync() => _host.DisposeAsync();
    }

    /// <summary>
    /// Players are keyed by id, with their points so far. The opponent has no "name" on purpose:
    /// the scene then shows "kian" alone, while the player appears as "Sara [sara_1]".
    /// </summary>
    private static JsonObject Users(int mine, int theirs) => new()
    {
        [FakeMatchServer.Me] = new JsonObject { ["point"] = mine, ["userInfo"] = new JsonObject { ["name"] = "Sara", ["username"] = "sara_1" } },
        [Them] = new JsonObject { ["point"] = theirs, ["userInfo"] = new JsonObject { ["username"] = "kian" } },
    };

    /// <summary>
    /// The room's id is text here, and the client is expected to send it back as the number 41.
    /// There is no "users" entry; IntoQuestion adds one to a match's first question.
    /// </summary>
    private static JsonObject Question(int id, string text, params int[] answers) => new()
    {
        ["question"] = text,
        ["question_id"] = id,
        ["room_id"] = "41",
        ["answers"] = new JsonArray(answers.Select(a => (JsonNode)a).ToArray()),
    };

    /// <summary>
    /// The answer is a JsonNode because it may be a card's number or the text "close", used when
    /// the opponent leaves. The right card's number goes in "answerTrue", and mine and theirs are
    /// the points after this answer.
    /// </summary>
    private static JsonObject Answer(string user, int question, JsonNode answer, int right, int mine = 0, int theirs = 0) => new()
    {
        ["user_id"] = user,
        ["question_id"] = question,
        ["answer"] = answer,
        ["answerTrue"] = right,
        ["users"] = Users(mine, theirs),
    };

    private sealed class Setup : IDisposable
    {
        public readonly MatchFixture F = new(withServer: false);
        /// <summary>
        /// Field initialisers run before the constructor's body, so the server already has its port
        /// when the body reads Server.Legacy.
        /// </summary>
        public readonly ScriptedLegacyServer Server = ScriptedLegacyServer.StartAsync().GetAwaiter().GetResult();

        public Setup()
        {
            LegacyScenes.Register(F.Engine.Scenes);
            ClientState.State.Legacy = WireMessage.Read<LegacyLogin>(Server.Legacy);
            KelvaroGame.Current.Profile.Point = 20;
        }

        /// <summary>
        /// Looked up on each use, as loading a scene makes new objects. It throws while no match
        /// scene is loaded.
        /// </summary>
        public LegacyMatchController Game => F.Find("Main Camera")!.GetComponent<LegacyMatchController>()!;
        /// <summary>
        /// Finds cards by their component whatever their scale, so cards that were put away are
        /// included; callers that mean visible ones also test the scale.
        /// </summary>
        public IEnumerable<GameObject> Cards => F.Engine.Scenes.AllObjects().Where(o => o.GetComponent<LegacyCardPress>() != null);

        /// <summary>From the grid's first tile to the first question's cards on the table.</summary>
        public void IntoQuestion(JsonObject first)
        {
            F.Engine.Scenes.Load(LegacyMode.GridScene);
            F.Engine.Step(2);
            F.Find("Level_1")!.GetComponent<Button>()!.Click();
            // The count must be exactly 1, so this helper works once per Setup and only if no
            // match was started before it.
            Assert.True(F.RunUntil(() => Server.Got("startGame").Count == 1), "no \"startGame\"");
            Assert.Equal(LegacyMode.MatchScene, F.Engine.Scenes.ActiveName);
            // Changes the caller's object: the first question also tells the client who is
            // playing, at 0 to 0.
            first["users"] = Users(0, 0);
            Server.Send("question", first);
            // The cards grow from nothing, so a scale near 1 means they are fully out and can be
            // pressed.
            Assert.True(F.RunUntil(() => Game.StartGame && Cards.Any(c => c.Transform.LocalScale.X > 0.99f)), "the cards were not shown");
        }

        public void Dispose()
        {
            // The client goes first, while its server is still up. The server's shutdown is waited
            // for at most five seconds, so a stuck one can't hang the run.
            F.Dispose();
            Server.DisposeAsync().AsTask().Wait(5000);
            ClientState.State.Legacy = null;
        }
    }

    [Fact]
    public void The_grid_opens_by_points_and_a_match_shows_cards_hands_verdicts_and_the_end_panel()
    {
        using var s = new Setup();
        s.F.Engine.Scenes.Load(LegacyMode.GridScene);
        s.F.Engine.Step(2);
        Assert.True(s.F.RunUntil(() => s.Server.Got("token").Count == 1), "the grid did not connect");
        Assert.Equal("tok-1", s.Server.Got("token")[0]!.GetValue<string>());
        // Level 2 needs 50 points: locked, and its message says how many are missing.
        Assert.True(s.F.Find("Level_2")!.Find("level_lock")!.ActiveSelf);
        Assert.False(s.F.Find("Level_1")!.Find("level_lock")!.ActiveSelf);
        // A click on a locked level must leave the scene as it is and only show the message.
        s.F.Find("Level_2")!.GetComponent<Button>()!.Click();
        s.F.Engine.Step(30);
        Assert.Equal(LegacyMode.GridScene, s.F.Engine.Scenes.ActiveName);
        // The player has 20 of the 50 points, so the message must say 30.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_level_locked"], "Sara", "30"), s.F.Find("msg")!.Find("background/text")!.GetComponent<Text>()!.Value);
        Assert.True(s.F.Find("msg")!.Transform.LocalScale.X > 0.99f);

        s.IntoQuestion(Question(1, "2 + 3", 4, 5, 6));
        var game = s.Game;
        Assert.Equal(1, LegacyLevelsController.State.StartGameLevel);
        Assert.Equal(1, s.Server.Got("startGame")[0]!["room_level"]!.GetValue<int>());
        Assert.Equal("Sara [sara_1]", s.F.Find("point_1_All")!.Find("name")!.GetComponent<Text>()!.Value);
        Assert.Equal("kian", s.F.Find("point_2_All")!.Find("name")!.GetComponent<Text>()!.Value);
        // The opponent's id is the key in "users" that isn't the player's own.
        Assert.Equal(Them, game.Player2ID);

        // My press sends the card's number, once.
        var five = s.Cards.Single(c => c.Name == "Card_5");
        five.GetComponent<Button>()!.Click();
        // A second press after the answer is given must send nothing.
        s.Cards.Single(c => c.Name == "Card_6").GetComponent<Button>()!.Click();
        Assert.True(s.F.RunUntil(() => s.Server.Got("answer").Count == 1));
        // Extra time for a wrongly sent second answer to arrive; without it, Assert.Single could
        // pass too early.
        s.F.Run(0.2);
        var sent = Assert.Single(s.Server.Got("answer"))!;
        Assert.Equal(41, sent["room_id"]!.GetValue<long>());
        Assert.Equal(1, sent["question_id"]!.GetValue<double>());
        Assert.Equal(5, sent["answer"]!.GetValue<int>());

        // The opponent's wrong answer: their hand slides to the card, which turns red.
        s.Server.Send("userAnswer", Answer(Them, 1, 4, 5));
        var four = s.Cards.Single(c => c.Name == "Card_4");
        // Waiting for the start of the move and then for its end matters: the flag is also false
        // before the hand sets off.
        Assert.True(s.F.RunUntil(() => game.MovingPlayer2));
        Assert.True(s.F.RunUntil(() => !game.MovingPlayer2));
        Assert.Equal(four.Transform.Position, game.HandPlayer2!.Transform.Position);
        // The opponent picked 4 and the right card is 5, hence red.
        Assert.Equal(new Color(1, 0, 0, 1), four.Find("background_num")!.GetComponent<Image>()!.Color);

        // Mine is right and brings the next question: green, then a new set of cards.
        s.Server.Send("userAnswerWithQuestion", new JsonObject { ["userAnswer"] = Answer(FakeMatchServer.Me, 1, 5, 5, mine: 1), ["question"] = Question(2, "7 - 1", 6, 9, 2) });
        // The verdict must be seen on the old card although the next question came in the same
        // message.
        Assert.True(s.F.RunUntil(() => five.Find("background_num")!.GetComponent<Image>()!.Color == new Color(0, 1, 0, 1)));
        Assert.Equal("1", s.F.Find("point_1_All")!.Find("point")!.GetComponent<Text>()!.Value);
        // The first question's cards may still exist, so only those at full size are counted.
        Assert.True(s.F.RunUntil(() => LegacyMatchController.State.QuestionId == 2 && s.Cards.Count(c => c.Transform.LocalScale.X > 0.99f) == 3));
        Assert.Equal("7 - 1", s.F.Find("question_All")!.Find("question")!.GetComponent<Text>()!.Value);
        // The game's Cards holds one set per question, not single cards: two questions make 2,
        // though each has three cards.
        Assert.Equal(2, game.Cards.Count);

        // The end: I won; the points are mine, the panel names both players.
        var pointBefore = KelvaroGame.Current.Profile.Point;
        var end = Answer(FakeMatchServer.Me, 2, 6, 6, mine: 5, theirs: 2);
        end["point_get"] = 12;
        s.Server.Send("endGame", end);
        Assert.True(s.F.RunUntil(() => s.F.Find("end_game")!.Transform.LocalScale.X > 0.99f), "no end panel");
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_won"], 12), s.F.Find("end_game")!.Find("win-lost")!.GetComponent<Text>()!.Value);
        // The 12 from "point_get" goes onto the session's points, apart from the match score of 5
        // to 2.
        Assert.Equal(pointBefore + 12, KelvaroGame.Current.Profile.Point);
        Assert.Equal("5", s.F.Find("end_game")!.Find("point_1")!.GetComponent<Text>()!.Value);
        Assert.Equal("kian", s.F.Find("end_game")!.Find("name_2")!.GetComponent<Text>()!.Value);

        s.F.Find("end_back")!.GetComponent<Button>()!.Click();
        Assert.True(s.F.RunUntil(() => s.Server.Got("back_game").Count == 1));
        Assert.True(s.F.RunUntil(() => s.F.Engine.Scenes.ActiveName == "home"));
        // Leaving the match must also take its socket away, not only change the scene.
        Assert.Null(MatchSocket.Find());
    }

    [Fact]
    public void An_end_during_the_pause_between_questions_keeps_its_panel_without_the_next_cards_over_it()
    {
        using var s = new Setup();
        s.IntoQuestion(Question(1, "2 + 3", 5, 4, 6));
        s.Server.Send("userAnswerWithQuestion", new JsonObject { ["userAnswer"] = Answer(Them, 1, 4, 5), ["question"] = Question(2, "7 - 1", 6, 9, 2) });
        // The end arrives while the verdict's pause runs, before the next question is laid out.
        s.F.Run(0.5);
        var end = Answer(FakeMatchServer.Me, 1, 5, 5, mine: 1, theirs: 0);
        end["point_get"] = 12;
        s.Server.Send("endGame", end);
        Assert.True(s.F.RunUntil(() => s.F.Find("end_game")!.Transform.LocalScale.X > 0.99f), "no end panel");
        // Long enough for the pause to run out, so a next question that was still pending would
        // show itself by now.
        s.F.Run(2);
        Assert.True(s.F.Find("end_game")!.Transform.LocalScale.X > 0.99f);
        // The question's id is kept as a float, hence 2f.
        Assert.NotEqual(2f, LegacyMatchController.State.QuestionId);
        Assert.DoesNotContain(s.Cards, c => c.Transform.LocalScale.X > 0.5f);
    }

    [Fact]
    public void A_question_not_newer_than_the_last_shows_the_same_cards_again_and_an_unknown_number_points_at_the_first_card()
    {
        using var s = new Setup();
        s.IntoQuestion(Question(3, "1 + 1", 2, 3, 4));
        var game = s.Game;
        // Card_2 is the first card because 2 is the first of the answers; the unknown number below
        // relies on that.
        var first = s.Cards.Single(c => c.Name == "Card_2");

        // The same question again (and an older one): no new cards; the newest set comes back.
        s.Server.Send("userAnswerWithQuestion", new JsonObject { ["userAnswer"] = Answer(Them, 3, "close", 2), ["question"] = Question(3, "1 + 1", 7, 8, 9) });
        // The cards are already at full size when the message is sent, so the test has to see them
        // go before their return means anything.
        Assert.True(s.F.RunUntil(() => s.Cards.All(c => c.Transform.LocalScale.X < 0.01f)), "the cards were not put away");
        Assert.True(s.F.RunUntil(() => s.Cards.All(c => c.Transform.LocalScale.X > 0.99f)), "the cards did not come back");
        // Question 2 is older than 3, so its cards 7, 8 and 9 must never be laid out.
        s.Server.Send("userAnswerWithQuestion", new JsonObject { ["userAnswer"] = Answer(Them, 3, "close", 2), ["question"] = Question(2, "old", 7, 8, 9) });
        s.F.Run(1.8);
        // Still the three cards of question 3, in one set: neither message added any.
        Assert.Equal(3, s.Cards.Count());
        Assert.Single(game.Cards);
        Assert.Equal(3f, LegacyMatchController.State.QuestionId);

        // A number on no card: the hand goes to the first card.
        s.Server.Send("userAnswer", Answer(Them, 3, 99, 2));
        Assert.True(s.F.RunUntil(() => game.MovingPlayer2));
        // 99 is on no card, so the target falls back to the first one.
        Assert.Same(first, game.TargetPlayer2);
        Assert.True(s.F.RunUntil(() => !game.MovingPlayer2));
        Assert.Equal(first.Transform.Position, game.HandPlayer2!.Transform.Position);

        // The opponent leaves: I win, in green.
        var end = Answer(Them, 3, "close", 2);
        end["point_get"] = 10;
        s.Server.Send("endGame", end);
        Assert.True(s.F.RunUntil(() => game.Ended && s.F.Find("end_game")!.Transform.LocalScale.X > 0.99f));
        var line = s.F.Find("end_game")!.Find("win-lost")!.GetComponent<Text>()!;
        // The score here is 0 to 0, so the win can only come from the opponent's "close".
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_won"], 10), line.Value);
        Assert.True(line.Color.G > line.Color.R);
    }

    [Fact]
    public void With_no_question_within_a_minute_of_searching_the_player_leaves_for_the_hub()
    {
        using var s = new Setup();
        s.F.Engine.Scenes.Load(LegacyMode.GridScene);
        s.F.Engine.Step(2);
        s.F.Find("Level_1")!.GetComponent<Button>()!.Click();
        Assert.True(s.F.RunUntil(() => s.Server.Got("startGame").Count == 1));
        var q = s.F.Find("question_All")!.Find("question")!.GetComponent<Text>()!;
        s.F.Run(2.5);
        Assert.Equal(Color.Red, q.Color);
        // After 2.5 seconds a count from 60 stands near 57.5; the range leaves room for rounding
        // and the scene's first frames.
        Assert.InRange(int.Parse(q.Value, CultureInfo.InvariantCulture), 57, 59);
        // Not before the minute is over; then at once.
        s.F.Run(57);
        // 59.5 seconds of game time have passed. SpinWait steps no frames; it only gives a message
        // already on its way 300 milliseconds of real time to arrive.
        Assert.False(SpinWait.SpinUntil(() => s.Server.Got("back_game").Count > 0, 300), "left early");
        Assert.Equal(LegacyMode.MatchScene, s.F.Engine.Scenes.ActiveName);
        // Brings the game time to 60.7 seconds, just over the minute.
        s.F.Run(1.2);
        Assert.True(SpinWait.SpinUntil(() => s.Server.Got("back_game").Count == 1, 3000), "no \"back_game\"");
        Assert.True(s.F.RunUntil(() => s.F.Engine.Scenes.ActiveName == "home"));
    }

    [Fact]
    public void A_lost_connection_sends_the_player_to_start_up_from_both_scenes()
    {
        using var s = new Setup();
        s.F.Engine.Scenes.Load(LegacyMode.GridScene);
        // The drop only tests something once the client is connected, and Socket is null before
        // that.
        Assert.True(s.F.RunUntil(() => MatchSocket.Find()?.Connected == true));
        s.Server.Socket!.Disconnect();
        Assert.True(s.F.RunUntil(() => s.F.Engine.Scenes.ActiveName == "connect"), "the grid stayed");

        // The second round begins after a lost connection, so the session's token is set again
        // before the grid is loaded.
        ClientState.State.Token = "tok-1";
        s.IntoQuestion(Question(1, "2 + 2", 3, 4, 5));
        s.Server.Socket!.Disconnect();
        Assert.True(s.F.RunUntil(() => s.F.Engine.Scenes.ActiveName == "connect"), "the match stayed");
    }

    [Fact]
    public void A_whole_match_against_the_reference_server_pays_the_recorded_points()
    {
        using var f = new MatchFixture(withServer: false);
        LegacyScenes.Register(f.Engine.Scenes);
        var data = Path.Combine(f.Client.Root, "server");
        // Port 0 lets the system pick a free port, which the client then learns from the server's
        // BaseUrl. The bot's short wait gives the player an opponent after about a second.
        var server = GameServer.StartAsync(new GameServerOptions { Port = 0, DataDir = data, Match = new() { BotWait = TimeSpan.FromSeconds(1), BotSpeedFactor = 0.3, LegacyFirstCards = TimeSpan.Zero, LegacyNextCardsEarliest = TimeSpan.Zero } }).GetAwaiter().GetResult();
        try
        {
            // The client must be pointed at this server before the login, and the login is what
            // brings the card mode's settings.
            ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(server.BaseUrl));
            ClientPlatform.Current.Http = new HttpClientTransport();
            RealServerMatchTests.LogIn(f);
            Assert.NotNull(ClientState.State.Legacy);
            // Read after the login and before the match, so the differences below come from the
            // match alone.
            var pointBefore = KelvaroGame.Current.Profile.Point;
            var xpBefore = KelvaroGame.Current.Profile.Xp;
            var levelBefore = KelvaroGame.Current.Profile.Level;

            f.Engine.Scenes.Load(LegacyMode.GridScene);
            f.Engine.Step(2);
            f.Find("Level_1")!.GetComponent<Button>()!.Click();
            Assert.Equal(LegacyMode.MatchScene, f.Engine.Scenes.ActiveName);
            var game = f.Find("Main Camera")!.GetComponent<LegacyMatchController>()!;

            // The right card of every question, as soon as the cards are out. The client steps its
            // countdowns in fast game time while the server counts real time, so the server is told
            // to take a pick at any moment: otherwise an early pick would be ignored and the match stall.
            float answered = 0;
            Assert.True(f.RunUntil(() =>
            {
                if (!game.Answered && LegacyMatchController.State.QuestionId != answered && game.Cards.Count > 0)
                {
                    var right = QuestionReaderAnswer(f.Find("question_All")!.Find("question")!.GetComponent<Text>()!.Value);
                    // An earlier set may hold a card with the same number, so only one at full
                    // size is taken.
                    var card = f.Engine.Scenes.AllObjects().FirstOrDefault(c => c.GetComponent<LegacyCardPress>() != null && c.Name == "Card_" + right && c.Transform.LocalScale.X > 0.99f);
                    if (card != null)
                    {
                        card.GetComponent<Button>()!.Click();
                        // Set only after a real click, so a question whose cards aren't out yet is
                        // tried again on the next frame.
                        answered = LegacyMatchController.State.QuestionId;
                    }
                }
                return game.Ended && f.Find("end_game")!.Transform.LocalScale.X > 0.99f;
            }, 240), "the match did not end");

            var mine = game.PointMe;
            var theirs = game.PointPlayer2;
            // Five points end the match, and either side may get there: the bot can win too.
            Assert.True(mine == 5 || theirs == 5, $"points {mine}-{theirs}");
            var won = mine == 5;
            var line = f.Find("end_game")!.Find("win-lost")!.GetComponent<Text>()!.Value;
            // Compared with the lost text because that one is fixed, while the won text has the
            // points filled in.
            Assert.Equal(won, line != I18n.Fields["legacy_lost"]);
            var stored = server.Context.Db.Read(s2 => s2.Long("SELECT point FROM users WHERE id = $1", KelvaroGame.Current.Profile.Id));
            Assert.Equal(stored, KelvaroGame.Current.Profile.Point);
            // Points rise only with a win; after a loss they may stay or fall, but not grow.
            Assert.Equal(won, stored > pointBefore);
            // The coins and experience the match paid are in the session too.
            Assert.Equal(server.Context.Db.Read(s2 => s2.Long("SELECT coin FROM users WHERE id = $1", KelvaroGame.Current.Profile.Id)), (long)KelvaroGame.Current.Wallet.Coins);
            Assert.Equal(server.Context.Db.Read(s2 => s2.Long("SELECT xp FROM users WHERE id = $1", KelvaroGame.Current.Profile.Id)), KelvaroGame.Current.Profile.Xp);
            // A rise in either is enough, as experience may turn into a new level.
            Assert.True(KelvaroGame.Current.Profile.Xp > xpBefore || KelvaroGame.Current.Profile.Level > levelBefore, "no experience");

            game.BackButton();
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "home", 5));
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait(10000);
        }
    }

    /// <summary>
    /// Gives the answer in invariant digits, to match names such as "Card_5". An unreadable
    /// question gives an empty text, which matches no card, so nothing is pressed.
    /// </summary>
    private static string QuestionReaderAnswer(string question) =>
        Kelvaro.Client.Autopilot.QuestionReader.Answer(question)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
