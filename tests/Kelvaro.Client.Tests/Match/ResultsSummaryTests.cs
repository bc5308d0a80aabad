/*
 * Feeds the results screen a made-up match summary and checks the drawing: rows, stars, picks
 * along the time line and powers. Summary builds the data and ToResults plays it in through the
 * fake server, for the headless tests and the window test alike. A further test hands a resume to
 * a running match and checks that points, hand and question are rebuilt from it.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

/// <summary>What happened in the match, drawn on the results; and the match drawn again from a resume.</summary>
public class ResultsSummaryTests : GameTest
{
    private const string Me = FakeMatchServer.Me, Bot = FakeMatchServer.Bot;

    private static JsonObject Pick(string user, int answer, long ms, bool right) =>
        new() { ["user_id"] = user, ["answer"] = answer, ["ms"] = ms, ["right"] = right };

    /// <summary>Eleven questions: odd ones the player's (after a wrong card), even ones the bot's with a freeze on the player, the last nobody's.</summary>
    internal static JsonObject Summary(string room = FakeMatchServer.Room)
    {
        var questions = new JsonArray();
        // Eleven questions are two more than the panel's nine rows, so the test can see the oldest
        // ones drop out.
        for (var i = 1; i <= 11; i++)
        {
            var picks = new JsonArray();
            var powers = new JsonArray();
            string? winner = null;
            if (i == 11) { }
            else if (i % 2 == 1)
            {
                picks.Add(Pick(Me, i + 2, 300, false));
                // The picks are out of time order on purpose: the bot's at 1800 ms comes before
                // the player's at 900 ms, so a drawing that follows list order instead of ms
                // fails.
                picks.Add(Pick(Bot, i + 1, 1800, true));
                picks.Add(Pick(Me, i + 1, 900, true));
                winner = Me;
            }
            else
            {
                picks.Add(Pick(Bot, i + 1, 700, true));
                powers.Add(new JsonObject { ["user_id"] = Bot, ["name"] = "freeze", ["for_user_id"] = Me });
                winner = Bot;
            }
            questions.Add(new JsonObject
            {
                ["question_id"] = i, ["question"] = $"{i} + 1", ["answer"] = i + 1, ["winner_id"] = winner, ["picks"] = picks, ["powers"] = powers,
            });
        }
        return new JsonObject { ["game_id"] = room, ["questions"] = questions };
    }

    /// <summary>
    /// The summary is sent ahead of endGame, so it has arrived by the time the results are drawn.
    /// </summary>
    internal static void ToResults(MatchFixture f, JsonObject summary)
    {
        f.IntoAnswering();
        f.Server.SendData("matchSummary", summary);
        f.Server.SendData("endGame", MatchEnd.EndGameData());
        Assert.True(f.Results());
    }

    [Fact]
    public void The_summary_draws_the_last_questions_with_picks_placed_by_time_the_point_taker_star_and_the_powers_and_S_toggles_it()
    {
        using var f = new MatchFixture();
        ToResults(f, Summary());
        f.Find("Result_Summary")!.GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        var panel = f.Play.SummaryPanel;
        Assert.NotNull(panel);
        // Nine rows: the last nine questions, numbered as in the match.
        Assert.Null(f.Find("Summary_Q2"));
        // Range(3, 9) counts nine numbers from 3, so it covers questions 3 to 11.
        Assert.All(Enumerable.Range(3, 9), n => Assert.NotNull(f.Find("Summary_Q" + n)));

        // Question 9 is odd, so its answer is 10 and the player took the point: wrong card 11 at
        // 300 ms, right card 10 at 900 ms, and the bot's 10 at 1800 ms. The pick objects are named
        // by side and answer.
        var row = f.Find("Summary_Q9")!;
        Assert.Equal("10", row.Find("Answer/Value")!.GetComponent<Text>()!.Value);
        Assert.NotNull(row.Find("Star_mine"));
        // Searched for inside the row, since other rows have parts of the same name.
        var line = row.Find("Timeline")!;
        float X(string name) => line.Find(name)!.Transform.Position.X;
        // On the time line: the wrong card first, then the right one, then the bot's late pick.
        Assert.True(X("Mine_Pick_11") < X("Mine_Pick_10") && X("Mine_Pick_10") < X("Their_Pick_10"));
        // Each side has its own lane.
        float Y(string name) => line.Find(name)!.Transform.Position.Y;
        Assert.Equal(Y("Mine_Pick_11"), Y("Mine_Pick_10"));
        Assert.NotEqual(Y("Mine_Pick_10"), Y("Their_Pick_10"));
        Assert.NotEqual(line.Find("Mine_Pick_11")!.GetComponent<Image>()!.Color, line.Find("Mine_Pick_10")!.GetComponent<Image>()!.Color);

        var even = f.Find("Summary_Q10")!;
        Assert.NotNull(even.Find("Star_enemy"));
        Assert.NotNull(even.Find("Powers/Power_freeze"));
        Assert.NotNull(f.Find("Summary_Q11")!.Find("Star_empty"));

        f.Client.Backend.PressKey(Key.S);
        f.Engine.Step(2);
        // The panel kept from before shows that closing destroys the object rather than just
        // hiding it.
        Assert.True(f.Play.SummaryPanel == null && panel.Destroyed);
        f.Client.Backend.PressKey(Key.S);
        f.Engine.Step(2);
        Assert.NotNull(f.Play.SummaryPanel);
    }

    [Fact]
    public void A_summary_of_another_room_brings_no_summary_button()
    {
        using var f = new MatchFixture();
        // The summary still arrives before the end of the match; only its room id differs, and
        // that alone must keep it from being stored.
        ToResults(f, Summary(room: "room-other"));
        Assert.Null(f.Find("Result_Summary"));
        Assert.Null(f.Play.LastSummary);
    }

    [Fact]
    public void A_resume_draws_the_points_on_the_star_row_takes_spent_cards_out_and_asks_for_the_question_under_way()
    {
        using var f = new MatchFixture();
        var hand = new JsonArray(new JsonObject { ["name"] = "freeze" }, new JsonObject { ["name"] = "speed" });
        // Set before IntoAnswering so that the match starts with these two cards in the player's
        // hand.
        f.Server.MatchData = () => FakeMatchServer.Match(powers: hand);
        f.IntoAnswering();
        // Counted before the resume; as the list is zero-based, this number is also the index of
        // the first request sent after it.
        var reads = f.Server.Messages("readQuestion").Count;
        var resume = WireMessage.Read<MatchResume>(new JsonObject
        {
            ["room_id"] = FakeMatchServer.Room,
            ["question"] = FakeMatchServer.Question(4, "6 - 2", 4, 4, 8, 2, 3),
            ["sides"] = new JsonArray(
                new JsonObject { ["user_id"] = Me, ["point"] = 2, ["spent"] = new JsonArray("freeze") },
                new JsonObject { ["user_id"] = Bot, ["point"] = 3, ["spent"] = new JsonArray("lock") }),
        });
        f.Play.ApplyResume(resume);
        Assert.Equal((2, 3), (f.Play.MyPoint, f.Play.Epoint));
        var stars = f.Play.Stars;
        // Turns each slot's sprite into its index in StarsColors: 0 for an empty slot, 1 for the
        // player's star, 2 for the opponent's. A sprite outside that array would give -1.
        var roles = stars.Select(s => Array.IndexOf(f.Play.StarsColors, s.Sprite)).ToList();
        // The player's 2 points fill from the left and the opponent's 3 from the right, leaving 9
        // - 2 - 3 = 4 slots empty.
        Assert.Equal([1, 1, 0, 0, 0, 0, 2, 2, 2], roles);
        // Only the player's own spent list thins the hand: freeze goes, while the opponent's lock
        // has no effect on it.
        Assert.Equal(["speed"], f.Play.Powers.PowerCards().Select(c => c.Name));
        Assert.Equal("6-2", f.TextOf("Question"));
        Assert.True(f.Received("readQuestion", reads + 1));
        Assert.Equal(4, JsonRead.Int(f.Server.Messages("readQuestion")[reads]!["question_id"]));
        Assert.True(f.RunUntil(() => f.Play.IsReadY));
        // The cards keep the order in which the resumed question lists its options.
        Assert.Equal(["Card_4", "Card_8", "Card_2", "Card_3"], GamePlay.State.CardsObj.Select(c => c.Name));
    }
}

/// <summary>The summary on the results, in the window (with the other window tests, one after another).</summary>
[Collection(WindowCollection.Name)]
public class ResultsSummaryWindowTests : GameTest
{
    [WindowFact]
    public void The_summary_in_the_window()
    {
        WindowThread.Run(() =>
        {
            var folder = Environment.GetEnvironmentVariable("KELVARO_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kelvaro-match-shots");
            Directory.CreateDirectory(folder);
            var window = RaylibBackend.Open("Kelvaro summary", 1280, 720, 60, out var error);
            // Without a window the test fails with the reason that Open gave.
            Assert.True(window != null, error);
            using var f = new MatchFixture(window: window);
            ResultsSummaryTests.ToResults(f, ResultsSummaryTests.Summary());
            f.Run(0.5);
            var results = Path.Combine(folder, "summary-0-results.png");
            window.SaveScreenshot(results);
            // A frame is run after asking for the picture and before the panel opens, as the
            // helper in the rejoin tests also does before it looks for its file.
            f.Engine.Frame(1.0 / 60);
            f.Play.ToggleSummary();
            f.Run(0.5);
            var path = Path.Combine(folder, "summary-1-drawn.png");
            // Removes a picture left by an earlier run, which would otherwise satisfy the check at
            // the end; deleting a missing file does nothing.
            File.Delete(path);
            window.SaveScreenshot(path);
            f.Engine.Frame(1.0 / 60);
            Assert.True(File.Exists(path) && new FileInfo(path).Length > 10_000);
        });
    }
}
