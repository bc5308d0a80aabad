using Kelvaro.Server.Store;
using System.Collections.Concurrent;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Social;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>A friend challenge: one player invites a friend to a match on a stage.</summary>
public sealed class Challenge
{
    public required string Id { get; init; }
    public required string FromId { get; init; }
    public required string FromName { get; init; }
    public required string ToId { get; init; }
    public required int Stage { get; init; }
    public required long CreatedAt { get; init; }
    public required bool ToBot { get; init; }
    /// <summary>A rematch of a finished match (not a friend challenge): its match keeps the stage's usual rewards.</summary>
    public bool Rematch { get; init; }
    /// <summary>The finished match a rematch repeats.</summary>
    public string? GameId { get; init; }
    public string Status { get; internal set; } = "pending";
    public long AnsweredAt { get; internal set; }

    public bool Involves(string userId) => FromId == userId || ToId == userId;
    public string Other(string userId) => FromId == userId ? ToId : FromId;

    /// <summary>The challenge as both players hear of it, with a refusal code if any.</summary>
    public ChallengeNotice Notice(int? code = null) => new()
    {
        Id = Id, Code = code, UserId = FromId, Username = FromName, FriendUserId = ToId, GameLevel = Stage, Status = Status,
    };
}

/// <summary>
/// Friend challenges: only between friends, never when either has blocked the other or the friend is
/// away; a pending one expires; an accepted one names the match both players then join.
/// </summary>
public sealed class FriendChallenges
{
    public const int CodeNotFriends = ChallengeNotice.CodeNotFriends, CodeBlocked = ChallengeNotice.CodeBlocked, CodeOffline = ChallengeNotice.CodeOffline,
        CodeStage = ChallengeNotice.CodeStage, CodePending = ChallengeNotice.CodePending, CodeExpired = ChallengeNotice.CodeExpired, CodeBusy = ChallengeNotice.CodeBusy;

    /// <summary>A bot friend answers after this long.</summary>
    public const long BotAnswerMs = 1500;

    private readonly ServerContext _ctx;
    private readonly FriendsService _friends;
    private readonly MatchOptions _options;
    private readonly ConcurrentDictionary<string, Challenge> _all = new(StringComparer.Ordinal);

    public FriendChallenges(ServerContext ctx, FriendsService friends, MatchOptions options)
    {
        _ctx = ctx;
        _friends = friends;
        _options = options;
    }

    /// <summary>A challenge changed (created, answered, expired): the event that tells of it and the challenge, with a refusal code if any.</summary>
    public event Action<WireEvent<ChallengeNotice>, Challenge, int?>? Changed;

    /// <summary>Whether a player is reachable for a challenge (the home socket tells).</summary>
    public Func<string, bool> IsOnline { get; set; } = _ => false;

    public int PendingCount => _all.Count;

    /// <summary>Sends a challenge; returns it, or the refusal code (the inviter alone hears of a refusal).</summary>
    public (Challenge? Challenge, int? Refusal) Create(string fromId, string toId, int stage, long now)
    {
        if (fromId == toId || !_friends.AreFriends(fromId, toId))
            return (null, CodeNotFriends);
        if (_friends.BlockedEitherWay(fromId, toId))
            return (null, CodeBlocked);
        var (from, to) = _ctx.Db.Read(s => (UserStore.Get(s, fromId), UserStore.Get(s, toId)));
        if (from is null || to is null)
            return (null, CodeNotFriends);
        var toBot = to.IsBot;
        if (!(toBot ? to.Online : IsOnline(toId)))
            return (null, CodeOffline);
        if (StageEntry.Check(from, stage) is not null)
            return (null, CodeStage);
        if (_all.Values.Any(c => c.Status == "pending" && c.Involves(fromId) && c.Involves(toId)))
            return (null, CodePending);
        var challenge = new Challenge
        {
            Id = Ids.NewId(), FromId = fromId, FromName = from.Username, ToId = toId, Stage = stage, CreatedAt = now, ToBot = toBot,
        };
        _all[challenge.Id] = challenge;
        Changed?.Invoke(HomeEvents.ChallengeMade, challenge, null);
        return (challenge, null);
    }

    /// <summary>
    /// Offers the opponent of a match that has just ended another one on the same stage: no
    /// friendship needed, but neither may have blocked the other, a human must be reachable, and
    /// only one offer between the two may be open.
    /// </summary>
    public (Challenge? Challenge, int? Refusal) CreateRematch(string fromId, string toId, bool toBot, int stage, string gameId, long now)
    {
        if (fromId == toId)
            return (null, CodeNotFriends);
        if (_friends.BlockedEitherWay(fromId, toId))
            return (null, CodeBlocked);
        var from = _ctx.Db.Read(s => UserStore.Get(s, fromId));
        if (from is null)
            return (null, CodeNotFriends);
        if (!toBot && !IsOnline(toId))
            return (null, CodeOffline);
        if (StageEntry.Check(from, stage, levelWaived: true) is not null)
            return (null, CodeStage);
        if (_all.Values.Any(c => c.Status == "pending" && c.Involves(fromId) && c.Involves(toId)))
            return (null, CodePending);
        var challenge = new Challenge
        {
            Id = Ids.NewId(), FromId = fromId, FromName = from.Username, ToId = toId, Stage = stage, CreatedAt = now, ToBot = toBot,
            Rematch = true, GameId = gameId,
        };
        _all[challenge.Id] = challenge;
        Changed?.Invoke(HomeEvents.ChallengeMade, challenge, null);
        return (challenge, null);
    }

    /// <summary>The invited player's answer; false when there is no such pending challenge for that player.</summary>
    public bool Answer(string id, string userId, bool accept, long now)
    {
        if (!_all.TryGetValue(id, out var c) || c.ToId != userId)
            return false;
        lock (c)
        {
            if (c.Status != "pending")
                return false;
            c.Status = accept ? "accept" : "reject";
            c.AnsweredAt = now;
        }
        if (!accept)
            _all.TryRemove(id, out _);
        Changed?.Invoke(HomeEvents.ChallengeAnswered, c, null);
        return true;
    }

    /// <summary>An accepted challenge that a player may join, or null.</summary>
    public Challenge? Accepted(string id, string userId)
        => _all.TryGetValue(id, out var c) && c.Status == "accept" && c.Involves(userId) ? c : null;

    /// <summary>
    /// A challenge accepted on another node: kept here as accepted for the join time, so that its two
    /// players are matched on this node when their stage's matches live here.
    /// </summary>
    public void Adopt(Challenge accepted, long now)
    {
        accepted.Status = "accept";
        accepted.AnsweredAt = now;
        _all.TryAdd(accepted.Id, accepted);
    }

    /// <summary>The challenge's match has started: it is used up.</summary>
    public void Done(string id) => _all.TryRemove(id, out _);

    public void Tick(long now)
    {
        var life = (long)_options.FriendRequestLife.TotalMilliseconds;
        var join = (long)_options.FriendMatchJoin.TotalMilliseconds;
        foreach (var c in _all.Values)
        {
            if (c.Status == "pending" && c.ToBot && now - c.CreatedAt >= BotAnswerMs)
            {
                Answer(c.Id, c.ToId, true, now);
                continue;
            }
            if (c.Status == "pending" && now - c.CreatedAt >= life)
            {
                lock (c)
                {
                    if (c.Status != "pending")
                        continue;
                    c.Status = "reject";
                }
                _all.TryRemove(c.Id, out _);
                Changed?.Invoke(HomeEvents.ChallengeAnswered, c, CodeExpired);
            }
            else if (c.Status == "accept" && now - c.AnsweredAt >= join)
                _all.TryRemove(c.Id, out _);
        }
    }
}
