/*
 * Calls RaceMatch directly with times the test makes up, so no socket is opened and nothing waits.
 * Live brings a match to its first live question; a test then feeds in answers, powers, drops or
 * ping answers with a time, moves the clock with Tick, and reads the verdicts, the players, End
 * and the outbox. Reading the outbox empties it, so the point at which it is drained decides which
 * messages a later check can see. The last test checks the question generator over many seeded
 * draws.
 */
using Kelvaro.Server.Match;

namespace Kelvaro.Server.Tests.Match;

/// <summary>The match rules on a clock the test moves: walking, powers, the grace period and bad input.</summary>
public sealed class RaceMatchTests
{
    /// <summary>
    /// The base for the made-up times; offsets added to it are in milliseconds.
    /// </summary>
    private const long T0 = 1_800_000_000_000;
    /// <summary>
    /// Zero countdown makes a question live at the moment of the second read. A full walk of 500 ms
    /// at speed 200 means a distance of 100, so arrival times follow from the speed. A grace of 2 s
    /// puts the end of a drop at T0 + 100 on T0 + 2100.
    /// </summary>
    private static readonly MatchOptions Options = new()
    {
        StartSpeed = 200, // a full walk is 500 ms
        Countdown = TimeSpan.Zero,
        QuestionTime = TimeSpan.FromSeconds(10),
        Grace = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Powers are given as name and level. Passing none makes a player who owns nothing, which the
    /// NotOwned case relies on.
    /// </summary>
    private static PlayerProfile Profile(string id, params (string Name, int Level)[] powers)
        => new(id, id + "_name", 3, "boy", [], powers.Select(p => new PowerCard(p.Name, p.Level, 2)).ToList(), false);

    /// <summary>A match between "a" and "b" whose first question is live at T0.</summary>
    private static RaceMatch Live(PlayerProfile? a = null, PlayerProfile? b = null)
    {
        // By default a owns freeze, speed and lock while b owns just freeze. The fixed seed
        // repeats the same questions on each run.
        var m = new RaceMatch("room", 0, a ?? Profile("a", ("freeze", 1), ("speed", 1), ("lock", 1)), b ?? Profile("b", ("freeze", 1)), Options, T0, new Random(7));
        m.ReadQuestion("a", m.Current.Id, "room", T0);
        m.ReadQuestion("b", m.Current.Id, "room", T0);
        // Checked here so that a broken start fails in the setup and not in some later rule.
        Assert.Equal(MatchPhase.Live, m.Phase);
        // Throws away the messages of the start, so tests that count messages begin from zero.
        m.DrainOutbox();
        return m;
    }

    /// <summary>
    /// Gives the first option that is not the answer. There is one, since the options are distinct.
    /// </summary>
    private static int Wrong(RaceMatch m) => m.Current.Options.First(o => o != m.Current.Answer);

    /// <summary>
    /// Empties the whole outbox and keeps one kind of event. Messages of other kinds are lost, so a
    /// second call right after it finds nothing.
    /// </summary>
    private static List<MatchOutput> Sent(RaceMatch m, string ev) => m.DrainOutbox().Where(o => o.Event == ev).ToList();

    [Theory]
    [InlineData(1, 150)]      // far too quick: held to what is left of the walk
    [InlineData(300, 300)]
    [InlineData(99_999, 500)] // never longer than a full walk at the player's speed
    public void The_proposed_walking_time_is_held_to_a_real_walk(long proposed, long expected)
    {
        var m = Live();
        Assert.Equal(Verdict.Applied, m.Answer("a", "room", m.Current.Id, proposed, m.Current.Answer, T0));
        var move = Sent(m, "move");
        // Each move goes out twice, once for each player.
        Assert.Equal(2, move.Count);
        Assert.Equal(expected, move[0].Payload["data"]!["end_time"]!.GetValue<long>());
        // The arrival is the time of the answer plus the corrected walk, not the proposed one: a
        // proposal of 99,999 arrives at T0 + 500.
        Assert.Equal(T0 + expected, m.Players[0].Arrival);
    }

    /// <summary>
    /// Plays two questions. b wins the first at T0 + 200, then loses that point on a wrong card in
    /// the second, which stays open until a arrives on the right one.
    /// </summary>
    [Fact]
    public void The_first_to_arrive_on_the_right_card_takes_the_point_and_a_wrong_card_costs_one()
    {
        var m = Live();
        m.Answer("b", "room", m.Current.Id, 200, m.Current.Answer, T0);
        m.Tick(T0 + 200);
        Assert.Equal(1, m.Players[1].Point);
        // The second question is timed from T0 again, so its offsets can be read without adding
        // those of the first.
        m.ReadQuestion("a", m.Current.Id, "room", T0);
        m.ReadQuestion("b", m.Current.Id, "room", T0);
        m.DrainOutbox();
        m.Answer("b", "room", m.Current.Id, 200, Wrong(m), T0);
        m.Answer("a", "room", m.Current.Id, 400, m.Current.Answer, T0);
        // b's wrong walk ended at T0 + 200 and a's ends at T0 + 400, so this tick settles b alone:
        // its point goes from 1 to 0 and the question goes on.
        m.Tick(T0 + 250);
        var update = Sent(m, "gameUpdate");
        Assert.Equal(2, update.Count);
        Assert.Equal(0, m.Players[1].Point);
        // Picks another card among the first two options. b would arrive at T0 + 450, after a at
        // T0 + 400, so a takes the point whichever card this is.
        m.Answer("b", "room", m.Current.Id, 200, Wrong(m) == m.Current.Options[0] ? m.Current.Options[1] : m.Current.Options[0], T0 + 250);
        // One millisecond before a's arrival there is no point yet; at the exact time there is.
        m.Tick(T0 + 399);
        Assert.Equal(0, m.Players[0].Point);
        m.Tick(T0 + 400);
        Assert.Equal(1, m.Players[0].Point);
        var end = Sent(m, "endQuestion");
        Assert.Equal(2, end.Count);
        // Each player's copy has its own ping code, so an answered code tells which copy it
        // belongs to.
        Assert.NotEqual(end[0].Payload["data"]!["ping_code"]!.GetValue<string>(), end[1].Payload["data"]!["ping_code"]!.GetValue<string>());
        Assert.Equal(MatchPhase.AwaitRead, m.Phase);
    }

    [Theory]
    [InlineData("other room", 0, 0, Verdict.WrongRoom)]
    [InlineData("room", 99, 0, Verdict.NotLive)]
    [InlineData("room", 0, -1, Verdict.NotAnOption)]
    public void Bad_answers_change_nothing_and_are_answered_to_their_sender(string room, int questionOffset, int answer, Verdict expected)
    {
        var m = Live();
        // A negative answer in the table stands for a value outside the options; the largest
        // option plus 1000 cannot be one of them.
        var value = answer < 0 ? m.Current.Options.Max() + 1000 : m.Current.Answer;
        Assert.Equal(expected, m.Answer("a", room, m.Current.Id + questionOffset, 300, value, T0));
        // The refusal is the whole outbox: the opponent hears nothing of it.
        var refusal = Assert.Single(m.DrainOutbox());
        Assert.Equal(("a", "move", false), (refusal.To, refusal.Event, refusal.Payload["result"]!.GetValue<bool>()));
        Assert.Equal(expected.ToString(), refusal.Payload["data"]!["reason"]!.GetValue<string>());
        // long.MaxValue as arrival means the player is not walking, so the refused answer started
        // no walk.
        Assert.Equal(long.MaxValue, m.Players[0].Arrival);
    }

    /// <summary>
    /// Builds the match by hand, because Live would already have both reads behind it and the first
    /// case needs a question that is not live.
    /// </summary>
    [Fact]
    public void Powers_are_played_only_when_owned_once_per_match_and_while_a_question_is_live()
    {
        var m = new RaceMatch("room", 0, Profile("a", ("freeze", 1)), Profile("b"), Options, T0, new Random(1));
        Assert.Equal(Verdict.NotLive, m.SendPower("a", "freeze", m.Current.Id, T0));
        m.ReadQuestion("a", m.Current.Id, "room", T0);
        m.ReadQuestion("b", m.Current.Id, "room", T0);
        m.DrainOutbox();
        Assert.Equal(Verdict.NotOwned, m.SendPower("a", "speed", m.Current.Id, T0));
        Assert.Equal(Verdict.NotOwned, m.SendPower("b", "freeze", m.Current.Id, T0));
        // The power must name the current question; an id one higher is refused although the power
        // is owned.
        Assert.Equal(Verdict.NotLive, m.SendPower("a", "freeze", m.Current.Id + 1, T0));
        var refusals = m.DrainOutbox();
        Assert.All(refusals, r => Assert.False(r.Payload["result"]!.GetValue<bool>()));
        // The earlier refusals did not use up the freeze, so the first valid play still works.
        Assert.Equal(Verdict.Applied, m.SendPower("a", "freeze", m.Current.Id, T0));
        // The applied play appears once in the spent list as player and power; the refused ones
        // are absent.
        Assert.Equal([("a", "freeze")], m.DrainSpent());
        Assert.Equal(Verdict.AlreadyPlayed, m.SendPower("a", "freeze", m.Current.Id, T0));
    }

    [Fact]
    public void A_freeze_stops_the_opponents_walk_so_the_slower_player_arrives_first()
    {
        var m = Live();
        // b is due at T0 + 500 and a at T0 + 600, so without the freeze b would win. Frozen at T0
        // + 200 with 300 ms to go, b is due at T0 + 2500.
        m.Answer("b", "room", m.Current.Id, 500, m.Current.Answer, T0);
        m.Answer("a", "room", m.Current.Id, 500, m.Current.Answer, T0 + 100);
        m.DrainOutbox();
        Assert.Equal(Verdict.Applied, m.SendPower("a", "freeze", m.Current.Id, T0 + 200)); // level 1: 2000 ms
        var power = Sent(m, "sendPower");
        var data = power[0].Payload["data"]!;
        Assert.Equal("b", data["for_user_id"]!.GetValue<string>());
        Assert.Equal(300, data["endTime"]!.GetValue<long>()); // what is left of b's walk after the freeze
        Assert.Equal(2000, data["power_info"]!["level"]!["stop"]!.GetValue<int>());
        m.Tick(T0 + 600);
        Assert.Equal(1, m.Players[0].Point);
        Assert.Equal(0, m.Players[1].Point);
    }

    [Fact]
    public void Speed_shortens_the_walk_still_ahead_and_sends_the_new_speed()
    {
        var m = Live();
        m.Answer("a", "room", m.Current.Id, 500, m.Current.Answer, T0);
        m.DrainOutbox();
        // At T0 + 200 there are 300 ms left; at 1.5 times the speed they take 200 ms, which brings
        // the arrival from T0 + 500 to T0 + 400. The part already walked is not recalculated.
        m.SendPower("a", "speed", m.Current.Id, T0 + 200); // ×1.5
        var data = Sent(m, "sendPower")[0].Payload["data"]!;
        Assert.Equal(300.0, data["speed"]!.GetValue<double>());
        Assert.Equal(200, data["endTime"]!.GetValue<long>()); // 300 ms left at ×1.5
        Assert.Equal(T0 + 400, m.Players[0].Arrival);
    }

    /// <summary>
    /// The hold is cut down to whole seconds, so 4,500 ms ends at 4,000. b tries one millisecond
    /// before the end and again at the end; the locked attempt must not use up its freeze.
    /// </summary>
    [Theory]
    [InlineData(1, 3000)] // 3,000 ms
    [InlineData(2, 4000)] // 4,500 ms holds whole seconds, as long as the client keeps the bar shut
    [InlineData(3, 6000)]
    public void A_lock_keeps_the_opponent_from_playing_powers_for_its_whole_seconds(int level, long heldMs)
    {
        var m = Live(Profile("a", ("lock", level)));
        m.SendPower("a", "lock", m.Current.Id, T0);
        Assert.Equal(Verdict.Locked, m.SendPower("b", "freeze", m.Current.Id, T0 + heldMs - 1));
        Assert.Equal(Verdict.Applied, m.SendPower("b", "freeze", m.Current.Id, T0 + heldMs));
    }

    [Fact]
    public void A_read_of_the_question_under_way_gives_its_go_again_to_the_one_who_asks()
    {
        var m = Live();
        // Duplicate is the verdict, but the go is still sent, to b alone, so a client that missed
        // it can start.
        Assert.Equal(Verdict.Duplicate, m.ReadQuestion("b", m.Current.Id, "room", T0 + 10));
        var go = Assert.Single(m.DrainOutbox());
        Assert.Equal(("b", "showQuestion"), (go.To, go.Event));
    }

    /// <summary>
    /// The drop at T0 + 100 plus 2,000 ms of grace ends at T0 + 2100. The ticks on both sides of
    /// that limit show that the last millisecond still belongs to the grace.
    /// </summary>
    [Fact]
    public void A_dropped_player_pauses_the_match_and_loses_it_past_the_grace_period()
    {
        var m = Live();
        m.Drop("b", T0 + 100);
        var pause = Sent(m, "pauseResume").Single();
        Assert.Equal("a", pause.To);
        Assert.Equal("pause", pause.Payload["data"]!["kind"]!.GetValue<string>());
        // While the match is paused even the player who stayed cannot answer.
        Assert.Equal(Verdict.NotLive, m.Answer("a", "room", m.Current.Id, 300, m.Current.Answer, T0 + 200));
        m.Tick(T0 + 2099);
        Assert.Null(m.End);
        m.Tick(T0 + 2100);
        Assert.Equal(new MatchEnd("a", "b", "dropped", T0 + 2100), m.End);
    }

    [Fact]
    public void A_player_back_within_the_grace_period_resumes_the_question_from_the_start()
    {
        var m = Live();
        m.Answer("a", "room", m.Current.Id, 400, m.Current.Answer, T0);
        m.Drop("b", T0 + 100);
        m.Tick(T0 + 1500);
        m.DrainOutbox();
        m.Rejoin("b", T0 + 1500);
        var resume = Sent(m, "pauseResume");
        Assert.Equal(2, resume.Count);
        Assert.All(resume, r => Assert.Equal("resume", r.Payload["data"]!["kind"]!.GetValue<string>()));
        Assert.Equal(long.MaxValue, m.Players[0].Arrival); // the walk starts over
        // Only b reads again, and the go still reaches both players.
        Assert.Equal(Verdict.Applied, m.ReadQuestion("b", m.Current.Id, "room", T0 + 1600));
        Assert.Equal(2, Sent(m, "showQuestion").Count);
        // Far beyond the old limit of T0 + 2100, so an empty End shows that the return cancelled
        // the drop.
        m.Tick(T0 + 10_000);
        Assert.Null(m.End);
    }

    /// <summary>
    /// Delay is measured from the sending of a code to its answer: 900 ms marks b low and 50 ms
    /// marks it normal again. Silence counts against a player just for a pingCheck.
    /// </summary>
    [Fact]
    public void A_late_ping_answer_marks_the_connection_low_and_a_quick_one_normal_again()
    {
        var m = Live();
        m.Answer("a", "room", m.Current.Id, 500, m.Current.Answer, T0);
        // Takes the codes from b's copies, since a code belongs to the player it was sent to.
        var codes = m.DrainOutbox().Where(o => o.To == "b").Select(o => o.Payload["data"]!["ping_code"]!.GetValue<string>()).ToList();
        Assert.Equal(Verdict.UnknownPing, m.PingAnswer("b", "made-up", T0 + 10));
        Assert.Equal(Verdict.Applied, m.PingAnswer("b", codes[0], T0 + 900));
        var low = Sent(m, "pauseResume");
        Assert.Equal("low", low[0].Payload["data"]!["kind"]!.GetValue<string>());
        Assert.Equal("b", low[0].Payload["data"]!["user_id"]!.GetValue<string>());
        m.SendPower("a", "lock", m.Current.Id, T0 + 1000);
        var code = m.DrainOutbox().First(o => o.To == "b").Payload["data"]!["ping_code"]!.GetValue<string>();
        m.PingAnswer("b", code, T0 + 1050);
        Assert.Equal("normal", Sent(m, "pauseResume")[0].Payload["data"]!["kind"]!.GetValue<string>());

        // An unanswered code inside a game message is no sign of lag (the client skips those between
        // questions); an unanswered "pingCheck" is.
        m.Answer("a", "room", m.Current.Id, 500, m.Current.Options.First(o => o != m.Current.Answer), T0 + 1100);
        m.DrainOutbox();
        // The codes sent at T0 + 1100 have been open for 1,400 ms by now, yet no one is marked
        // low; the match sends checks instead.
        m.Tick(T0 + 2500);
        var checks = m.DrainOutbox();
        Assert.DoesNotContain(checks, o => o.Event == "pauseResume");
        Assert.Contains(checks, o => o.Event == "pingCheck" && o.To == "b");
        // a answers its check after 10 ms and b does not, so 900 ms after the checks b alone must
        // be reported.
        m.PingAnswer("a", checks.First(o => o.Event == "pingCheck" && o.To == "a").Payload["ping_code"]!.GetValue<string>(), T0 + 2510);
        m.Tick(T0 + 3400);
        var lag = Sent(m, "pauseResume");
        // The notice may go to more than one player, so the test compares the distinct players it
        // is about.
        Assert.Equal("b", Assert.Single(lag.Select(o => o.Payload["data"]!["user_id"]!.GetValue<string>()).Distinct()));
    }

    [Fact]
    public void Questions_get_harder_with_the_stage_and_always_offer_four_distinct_options()
    {
        var rng = new Random(3);
        for (var stage = 0; stage < 10; stage++)
        {
            for (var i = 0; i < 200; i++)
            {
                var q = QuestionGenerator.Next(stage, i, rng);
                Assert.Equal(4, q.Options.Distinct().Count());
                Assert.Contains(q.Answer, q.Options);
                Assert.All(q.Options, o => Assert.True(o >= 0));
                // The easiest stage adds two single digits from 1 to 9, with no zero and no other
                // operation.
                if (stage == 0)
                    Assert.Matches(@"^[1-9] \+ [1-9]$", q.Text);
            }
        }
        // Looks for each operation at least once in 200 questions of the hardest tested stage; how
        // often each comes up is not fixed.
        var late = Enumerable.Range(0, 200).Select(i => QuestionGenerator.Next(9, i, rng).Text).ToList();
        Assert.Contains(late, t => t.Contains('×'));
        Assert.Contains(late, t => t.Contains('÷'));
        Assert.Contains(late, t => t.Contains('-'));
    }
}
