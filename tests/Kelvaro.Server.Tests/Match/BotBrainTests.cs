/*
 * Drives a BotBrain on a simulated clock and compares how a low and a high stage play. Play feeds
 * it the server's replies through Observe, moves the time forward and collects what Due returns,
 * so no real time passes. The test then compares the share of right first answers, the mean delay
 * and the powers played.
 */
using Kelvaro.Server.Bots;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Tests.Match;

public sealed class BotBrainTests
{
    /// <summary>
    /// Plays 400 questions. The random seed comes from the stage, so a run can be repeated with the
    /// same result.
    /// </summary>
    private static (double Right, double MeanDelayMs, int Powers) Play(int stage)
    {
        var options = new MatchOptions { Countdown = TimeSpan.Zero };
        var brain = new BotBrain("bot", stage, ["freeze", "speed", "lock"], options, new Random(stage + 1));
        int right = 0, powers = 0;
        double delay = 0;
        const int questions = 400;
        long now = 0;
        for (var q = 1; q <= questions; q++)
        {
            var question = new QuestionCard("1 + 2", q, 3, [4, 3, 2, 5]);
            brain.Observe(MatchReply<EndQuestion>.Ok(new EndQuestion { Question = question }), now);
            now += 10_000;
            Assert.Contains(brain.Due(now), a => a.Event == "readQuestion");
            var shown = now;
            brain.Observe(MatchReply<ShowQuestion>.Ok(new ShowQuestion(null, q)), now);
            BotAction? answer = null;
            while (answer is null)
            {
                // Steps of 10 ms, so a measured delay is at most 10 ms too long.
                now += 10;
                foreach (var a in brain.Due(now))
                {
                    if (a.Event == "answer")
                        answer = a;
                    else if (a.Event == "sendPower")
                        powers++;
                }
            }
            // Just the first answer counts for delay and share; the second try after a wrong card
            // adds to neither.
            delay += now - shown;
            if (answer.Payload["answer"]!.GetValue<int>() == 3)
                right++;
            else
            {
                // On a wrong card it goes for the right one next.
                brain.Observe(MatchReply<GameUpdate>.Ok(new GameUpdate(null, [])), now);
                BotAction? again = null;
                while (again is null)
                {
                    now += 10;
                    again = brain.Due(now).FirstOrDefault(a => a.Event == "answer");
                }
                Assert.Equal(3, again.Payload["answer"]!.GetValue<int>());
            }
        }
        return (right / (double)questions, delay / questions, powers);
    }

    [Fact]
    public void Bots_answer_more_often_right_and_sooner_on_higher_stages_and_play_their_powers()
    {
        var low = Play(0);
        var high = Play(9);
        // Of 400 questions, that is 200 to 300 answered right at the first try.
        Assert.InRange(low.Right, 0.5, 0.75);
        Assert.True(high.Right > low.Right + 0.1);
        Assert.InRange(low.MeanDelayMs, 3000, 5500);
        Assert.True(high.MeanDelayMs < low.MeanDelayMs * 0.7);
        Assert.InRange(low.Powers, 1, 3); // three cards, each played at most once
    }
}
