using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>A power card a player brings into a match: its name and level.</summary>
public sealed record PowerCard(string Name, int LevelNum, int Count)
{
    public PowerLevel? Level => Catalog.Power(Name) is { } p ? p.Levels[Math.Clamp(LevelNum, 1, p.Levels.Count) - 1] : null;
}

/// <summary>Who a player is in a match: what the opponent sees and what the player may play.</summary>
public sealed record PlayerProfile(string UserId, string Username, int Level, string Character, JsonArray ItemsSelect, IReadOnlyList<PowerCard> Powers, bool IsBot)
{
    /// <summary>The player as the match record shows one.</summary>
    public MatchPlayerCard Card() => new()
    {
        Username = Username,
        Level = Level,
        Character = Character,
        ItemsSelect = ItemsSelect,
        Powers = Powers.Select(p => new HandPower(p.Name, p.LevelNum, p.Count)).ToList(),
    };
}

/// <summary>One side of a running match: points, the current walk, power effects and connection state.</summary>
public sealed class MatchPlayer
{
    internal long PickAt;

    internal long LegMark;          // walking time up to here is already counted in Covered
    internal double Covered;        // share of a start-to-card distance walked this question
    internal long FrozenFrom, FrozenUntil;
    internal long LockedUntil;
    internal bool ReadCurrent;

    // Powers and statistics.
    internal readonly HashSet<string> Played = new(StringComparer.Ordinal);
    internal int Answers, Correct;
    internal long AnswerMs;

    internal long DroppedAt;

    /// <summary>Ping codes sent and not yet answered: when, and whether it was a "pingCheck" (always answered) rather than a code inside a game message.</summary>
    internal readonly Dictionary<string, (long At, bool Check)> PendingPings = new(StringComparer.Ordinal);
    internal long NextPingCheck;

    public MatchPlayer(PlayerProfile profile, double startSpeed)
    {
        Profile = profile;
        StartSpeed = startSpeed;
        Speed = startSpeed;
    }

    /// <summary>Percent of the start-to-card distance per second.</summary>
    public double StartSpeed { get; }

    public PlayerProfile Profile { get; }
    public string UserId => Profile.UserId;
    public bool IsBot => Profile.IsBot;

    public int Point { get; internal set; }
    public double Speed { get; internal set; }

    // The walk of the current question.
    public int? Pick { get; internal set; }
    /// <summary>When the figure reaches its picked card (long.MaxValue: not walking).</summary>
    public long Arrival { get; internal set; } = long.MaxValue;

    // Connection.
    public bool Connected { get; internal set; } = true;
    public bool Low { get; internal set; }
    public long LastRoundTripMs { get; internal set; } = -1;

    public bool Frozen(long now) => now < FrozenUntil;

    /// <summary>Counts the walking done since the last mark (frozen time does not walk).</summary>
    internal void Settle(long now)
    {
        if (Arrival == long.MaxValue)
        {
            LegMark = now;
            return;
        }
        var end = Math.Min(now, Arrival);
        if (end > LegMark)
        {
            var frozen = Math.Max(0, Math.Min(end, FrozenUntil) - Math.Max(LegMark, FrozenFrom));
            Covered = Math.Min(1, Covered + (end - LegMark - frozen) * Speed / 100_000.0);
        }
        LegMark = Math.Max(LegMark, end);
    }

    /// <summary>Walking time still ahead, not counting a freeze in progress.</summary>
    internal long RemainingWalk(long now)
    {
        if (Arrival == long.MaxValue)
            return 0;
        var from = Math.Max(now, FrozenUntil);
        return Math.Max(0, Arrival - from);
    }

    internal void ResetForQuestion(long now)
    {
        Pick = null;
        Arrival = long.MaxValue;
        LegMark = now;
        Covered = 0;
        Speed = StartSpeed;
        FrozenFrom = FrozenUntil = 0;
        ReadCurrent = false;
    }
}
