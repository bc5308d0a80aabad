using System.Globalization;
using Kelvaro.Server.Rating;

namespace Kelvaro.Bench;

/// <summary>
/// Matchmaking simulated: players of known hidden strength come back to one stage's queue after
/// each match, are paired first-come (the old rule) or by rating (the server's <see cref="RatedPairing"/>,
/// default window), play a match whose winner is drawn from their hidden strengths, and are rated
/// by the server's Glicko-2. Both rules run on the same players and arrivals, in one run, at a busy
/// and a quiet arrival rate. Prints how far ratings stand from the hidden strength after N matches,
/// the share of fair matches (the favourite under 65 % to win), and the waiting time.
/// </summary>
public static class MatchmakingBench
{
    private const int MatchSeconds = 60;
    private const double TickSeconds = 0.05;
    private const double BotWaitSeconds = 4;
    private static readonly int[] Checkpoints = [5, 10, 20, 40];

    private sealed class Sim
    {
        public required double[] Strength;
        public required SkillRating[] Rating;
        public required int[] Played;
        public readonly List<double>[] ErrorAt = Checkpoints.Select(_ => new List<double>()).ToArray();
        public readonly List<double> Waits = [];
        public int Fair, Matches;
    }

    public static int Run(string[] args)
    {
        var players = Arg(args, "--players", 10_000);
        var matches = Arg(args, "--matches", 200_000);
        Console.WriteLine($"matchmaking: {players:N0} players, hidden strength ~ N(1500, 300); {matches:N0} matches per run; Glicko-2 τ 0.5; " +
                          $"rated window {new RatingSettings().WindowStart} + {new RatingSettings().WindowPerSecond}/s up to {new RatingSettings().WindowMax}; " +
                          $"a match lasts {MatchSeconds} s, then the player idles (exponential) and searches again");
        Console.WriteLine();
        Console.WriteLine("| arrivals | pairing | rating error after 5 / 10 / 20 / 40 matches (mean abs.) | fair matches (favourite < 65 %) | wait median | wait p90 | waits over the 4 s bot wait |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var perSecond in new[] { 10.0, 1.0 })
        {
            foreach (var rated in new[] { false, true })
            {
                var sim = Simulate(players, matches, perSecond, rated, seed: 40);
                var errors = string.Join(" / ", sim.ErrorAt.Select(e => e.Count == 0 ? "–" : e.Average().ToString("F0", CultureInfo.InvariantCulture)));
                var waits = sim.Waits;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {perSecond:0.#}/s | {(rated ? "rated" : "first come")} | {errors} | {100.0 * sim.Fair / sim.Matches:F1} % | {Stats.Median(waits):F2} s | {Stats.Percentile(waits, 0.9):F2} s | {100.0 * waits.Count(w => w > BotWaitSeconds) / waits.Count:F2} % |"));
            }
        }
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static double Normal(Random rng) => Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    /// <summary>The hidden chance that a strength beats another (the logistic curve ratings estimate).</summary>
    private static double TrueChance(double a, double b) => 1 / (1 + Math.Pow(10, (b - a) / 400));

    private static Sim Simulate(int count, int matchTarget, double arrivalsPerSecond, bool rated, int seed)
    {
        var rng = new Random(seed);
        var sim = new Sim
        {
            Strength = Enumerable.Range(0, count).Select(_ => 1500 + 300 * Normal(rng)).ToArray(),
            Rating = Enumerable.Repeat(SkillRating.Newcomer, count).ToArray(),
            Played = new int[count],
        };
        // Each player comes back after its match and an idle time chosen so that arrivals run at the rate asked.
        var idleMean = Math.Max(1, count / arrivalsPerSecond - MatchSeconds);
        var arrivals = new PriorityQueue<int, double>();
        for (var i = 0; i < count; i++)
            arrivals.Enqueue(i, rng.NextDouble() * (idleMean + MatchSeconds));
        var pairing = new RatedPairing(new RatingSettings());
        var waiting = new List<WaitingPlayer<int>>();
        var play = new Random(seed + 1);

        void Play(int a, int b, double now, double sinceA, double sinceB)
        {
            sim.Waits.Add(now - sinceA);
            sim.Waits.Add(now - sinceB);
            var chance = TrueChance(sim.Strength[a], sim.Strength[b]);
            if (Math.Max(chance, 1 - chance) < 0.65)
                sim.Fair++;
            sim.Matches++;
            var scoreA = play.NextDouble() < chance ? 1.0 : 0.0;
            var (ra, rb) = (sim.Rating[a], sim.Rating[b]);
            sim.Rating[a] = Glicko.Update(ra, rb, scoreA);
            sim.Rating[b] = Glicko.Update(rb, ra, 1 - scoreA);
            foreach (var p in new[] { a, b })
            {
                var n = ++sim.Played[p];
                var k = Array.IndexOf(Checkpoints, n);
                if (k >= 0)
                    sim.ErrorAt[k].Add(Math.Abs(sim.Rating[p].Rating - sim.Strength[p]));
                arrivals.Enqueue(p, now + MatchSeconds + -Math.Log(1 - play.NextDouble()) * idleMean);
            }
        }

        long Ms(double seconds) => (long)(seconds * 1000);
        for (var now = 0.0; sim.Matches < matchTarget; now += TickSeconds)
        {
            while (arrivals.TryPeek(out var p, out var at) && at <= now)
            {
                arrivals.Dequeue();
                var me = new WaitingPlayer<int>(p, sim.Rating[p].Rating, Ms(at));
                var partner = rated
                    ? pairing.Partner(me, waiting, Ms(now))
                    : waiting.Count > 0 ? waiting[0] : default(WaitingPlayer<int>?);
                if (partner is { } w)
                {
                    waiting.Remove(w);
                    Play(w.Player, p, now, w.Since / 1000.0, at);
                }
                else
                    waiting.Add(me);
            }
            if (rated && waiting.Count >= 2)
            {
                foreach (var (a, b) in pairing.Pairs(waiting, Ms(now)))
                {
                    var wa = waiting.First(x => x.Player == a);
                    var wb = waiting.First(x => x.Player == b);
                    waiting.Remove(wa);
                    waiting.Remove(wb);
                    Play(a, b, now, wa.Since / 1000.0, wb.Since / 1000.0);
                }
            }
        }
        return sim;
    }
}
