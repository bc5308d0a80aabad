namespace Kelvaro.Server.Rating;

/// <summary>A player waiting for a rated opponent: the rating and since when the player waits.</summary>
public readonly record struct WaitingPlayer<T>(T Player, double Rating, long Since);

/// <summary>
/// Rated pairing: among players waiting for the same kind of match, those whose ratings lie closest
/// meet first, and two may meet only when their distance fits the window of the one who has waited
/// longer (<see cref="RatingSettings.Window"/>). Pure: the matchmaker keeps the queue and the clock.
/// </summary>
public sealed class RatedPairing(RatingSettings settings)
{
    public RatingSettings Settings { get; } = settings;

    /// <summary>Whether two waiting players may meet now.</summary>
    public bool Fits<T>(WaitingPlayer<T> a, WaitingPlayer<T> b, long now)
        => Math.Abs(a.Rating - b.Rating) <= Settings.Window(now - Math.Min(a.Since, b.Since));

    /// <summary>
    /// The waiting player a newcomer should meet: the closest in rating among those that fit; the
    /// earlier waiter on a tie. Null when none fits (the newcomer waits).
    /// </summary>
    public WaitingPlayer<T>? Partner<T>(WaitingPlayer<T> newcomer, IEnumerable<WaitingPlayer<T>> waiting, long now)
    {
        WaitingPlayer<T>? best = null;
        var bestDistance = double.MaxValue;
        foreach (var w in waiting)
        {
            var d = Math.Abs(w.Rating - newcomer.Rating);
            if (!Fits(newcomer, w, now) || d > bestDistance || (d == bestDistance && best is { } b && b.Since <= w.Since))
                continue;
            best = w;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// The pairs to make now among players who all wait for the same kind of match, closest ratings
    /// first. Each player is in one pair at most; those left over keep waiting. Sorting by rating
    /// makes each player's closest partner a neighbour, so this takes O(n log n) per round.
    /// </summary>
    public List<(T A, T B)> Pairs<T>(IReadOnlyList<WaitingPlayer<T>> waiting, long now)
    {
        var pairs = new List<(T, T)>();
        var left = waiting.OrderBy(w => w.Rating).ToList();
        while (left.Count >= 2)
        {
            var candidates = new List<(double Distance, int Index)>();
            for (var i = 0; i + 1 < left.Count; i++)
                if (Fits(left[i], left[i + 1], now))
                    candidates.Add((left[i + 1].Rating - left[i].Rating, i));
            if (candidates.Count == 0)
                break;
            candidates.Sort();
            var taken = new bool[left.Count];
            foreach (var (_, i) in candidates)
            {
                if (taken[i] || taken[i + 1])
                    continue;
                taken[i] = taken[i + 1] = true;
                pairs.Add((left[i].Player, left[i + 1].Player));
            }
            left = left.Where((_, i) => !taken[i]).ToList();
        }
        return pairs;
    }
}
