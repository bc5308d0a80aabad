using System.Collections.Concurrent;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>
/// What a returning player is told about a running match, and what every player is told about a
/// finished one (question by question).
/// </summary>
public static class MatchRecovery
{
    /// <summary>The state a returning player draws: the question under way, both sides' points and spent cards.</summary>
    public static MatchResume Resume(RaceMatch game, TimeSpan grace) => new()
    {
        RoomId = game.RoomId,
        Question = RaceMatch.Card(game.Current),
        Sides = game.Players.Select(p => new ResumeSide(p.UserId, p.Point, p.Played.Order(StringComparer.Ordinal).ToList())).ToList(),
        GraceMs = (int)grace.TotalMilliseconds,
    };

    /// <summary>
    /// The finished questions with their picks (timed from the moment the cards opened, after the
    /// countdown) and the powers played during each.
    /// </summary>
    public static MatchSummary Summary(string gameId, IEnumerable<QuestionRecord> questions, IEnumerable<PowerUse> powers, TimeSpan countdown)
    {
        var byQuestion = powers.GroupBy(p => p.QuestionId).ToDictionary(g => g.Key, g => g.ToList());
        var open = (long)countdown.TotalMilliseconds;
        return new MatchSummary
        {
            GameId = gameId,
            Questions = questions.Select(q => new SummaryQuestion
            {
                Id = q.Id,
                Text = q.Text,
                Answer = q.Answer,
                Options = q.Options,
                WinnerId = q.WinnerId,
                Picks = q.Picks.Select(p => new SummaryPick(p.UserId, p.Answer, Math.Max(0, p.At - q.ShownAt - open), p.Right) { Walk = p.EndTime }).ToList(),
                Powers = byQuestion.TryGetValue(q.Id, out var list)
                    ? list.Select(p => new SummaryPower(p.UserId, p.Name, p.ForUserId)).ToList()
                    : [],
            }).ToList(),
        };
    }
}

/// <summary>
/// The last messages of matches that ended lately, kept for a while for their players: one whose
/// connection was down when the match ended gets its summary and its end on coming back.
/// </summary>
public sealed class RecentEnds(TimeSpan keep)
{
    private readonly ConcurrentDictionary<string, Entry> _byUser = new(StringComparer.Ordinal);

    private sealed record Entry(string RoomId, long At, IReadOnlyList<(string Event, IWireMessage Message)> Messages, FinishedMatch Match);

    public void Remember(string userId, string roomId, long now, IReadOnlyList<(string Event, IWireMessage Message)> messages, FinishedMatch match)
    {
        _byUser[userId] = new Entry(roomId, now, messages, match);
        // Old entries go as new ones come: the map never holds more than the players of the last minutes.
        foreach (var (user, entry) in _byUser)
            if (now - entry.At > keep.TotalMilliseconds)
                _byUser.TryRemove(new KeyValuePair<string, Entry>(user, entry));
    }

    /// <summary>The last messages of the player's match in that room, when it ended lately; null otherwise.</summary>
    public IReadOnlyList<(string Event, IWireMessage Message)>? Of(string userId, string? roomId, long now) =>
        _byUser.TryGetValue(userId, out var e) && e.RoomId == roomId && now - e.At <= keep.TotalMilliseconds ? e.Messages : null;

    /// <summary>The player's match in that room, when it ended lately; null otherwise.</summary>
    public FinishedMatch? Match(string userId, string? roomId, long now) =>
        _byUser.TryGetValue(userId, out var e) && e.RoomId == roomId && now - e.At <= keep.TotalMilliseconds ? e.Match : null;
}

/// <summary>A match that ended, as one of its players saw it: the stage and the opponent.</summary>
public sealed record FinishedMatch(string RoomId, int Stage, string OpponentId, bool OpponentIsBot);
