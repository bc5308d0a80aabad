/*
 * Answers the friend and block requests of a player by reading and changing relation records in
 * the store. Every database method runs inside a single Read or Write session of the context's
 * database, except the static block check, which joins the caller's session. Input that can be
 * judged by itself is refused before a session opens. Search, Send and RequestList hand out record
 * ids, and Manage takes such an id to accept, reject, cancel, block or unblock. Refusal codes
 * belong to their endpoint: 30 from Send means a block, from Manage an unknown action.
 */
using System.Globalization;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

/// <summary>
/// Friendships and blocks. A friendship is one record from the asking player to the asked one,
/// "pending" until accepted; a block is a record from the blocking player. A block removes the
/// friendship and is honoured by search, requests, profiles and challenges.
/// </summary>
public sealed class FriendsService
{
    private const int RequestPage = 100;

    private readonly ServerContext _ctx;

    public FriendsService(ServerContext ctx) => _ctx = ctx;

    /// <summary>
    /// Renders Unix milliseconds as a UTC round-trip string: 0 becomes
    /// "1970-01-01T00:00:00.0000000Z". A value outside the range of DateTimeOffset throws.
    /// </summary>
    public static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="blocker"/> has blocked <paramref name="other"/>.</summary>
    public static bool HasBlocked(DbSession s, string blocker, string other) => RelationStore.HasBlocked(s, blocker, other);

    /// <summary>Whether either of two players has blocked the other (challenges check this).</summary>
    public bool BlockedEitherWay(string a, string b) => _ctx.Db.Read(s => HasBlocked(s, a, b) || HasBlocked(s, b, a));

    /// <summary>Whether two players are friends.</summary>
    public bool AreFriends(string a, string b) => _ctx.Db.Read(s => RelationStore.Friendship(s, a, b)?.Status == FriendRequestRecord.StatusAccepted);

    public int PendingCount(string userId) => (int)_ctx.Db.Read(s => RelationStore.PendingTo(s, userId));

    /// <summary>The ids of a player's friends.</summary>
    public IReadOnlyList<string> FriendIds(string userId) => _ctx.Db.Read(s => RelationStore.FriendIds(s, userId));

    /// <summary>"/friends/list".</summary>
    public Reply<ListReply<FriendEntry>> List(string userId) => _ctx.Db.Read(s =>
    {
        var list = new List<FriendEntry>();
        // A record whose other player can't be loaded is left out. An empty result is still a
        // success here, whereas RequestList answers 10.
        foreach (var r in RelationStore.Friendships(s, userId))
            if (UserStore.Get(s, r.Other(userId)) is { } friend)
                list.Add(new FriendEntry(r.Id, UserStore.Public(s, friend)));
        return Reply.Ok(new ListReply<FriendEntry>(list));
    });

    /// <summary>"/friends/search" by user name: 5 empty, 10 not found, 25 that player has blocked you.</summary>
    public Reply<FriendsSearchReply> Search(string userId, FriendsSearchRequest request)
    {
        // Trimming comes first, so a name of nothing but spaces is refused with 5 like a missing
        // one.
        var name = request.User?.Trim();
        if (string.IsNullOrEmpty(name))
            return Reply.Fail(5, "نام کاربری خالی است");
        if (name.Length > 64)
            return Reply.Fail(10, "بازیکن پیدا نشد");
        return _ctx.Db.Read(s =>
        {
            var other = UserStore.ByUsername(s, name);
            // Searching for oneself gives the same answer as an unknown name.
            if (other is null || other.Id == userId)
                return Reply.Fail(10, "بازیکن پیدا نشد");
            // Only the other player's block stops the search. The searcher's own block is reported
            // in the reply instead, so that it can be found and lifted.
            if (HasBlocked(s, other.Id, userId))
                return Reply.Fail(25, "شما توسط این بازیکن مسدود شده اید");
            var block = RelationStore.BlockOf(s, userId, other.Id);
            var friend = RelationStore.Friendship(s, userId, other.Id);
            // The block's id wins over the friendship's, because unblocking through Manage needs
            // the block record; with neither, the id is empty. Request is true for a pending
            // record in either direction, so it doesn't tell who asked.
            return Reply.Ok(new FriendsSearchReply
            {
                RequestId = block?.Id ?? friend?.Id ?? "",
                Player = UserStore.Public(s, other),
                Request = friend?.Status == FriendRequestRecord.StatusPending,
                Friend = friend?.Status == FriendRequestRecord.StatusAccepted,
                Block = block is not null,
            });
        });
    }

    /// <summary>"/friends/request-send": 10 not found, 20 already friends, 30 you blocked them, 40 they blocked you.</summary>
    public Reply<FriendsRequestSendReply> Send(string userId, FriendsRequestSendRequest request)
    {
        var otherId = request.UserId;
        if (string.IsNullOrEmpty(otherId) || otherId == userId || otherId.Length > 64)
            return Reply.Fail(10, "بازیکن پیدا نشد");
        // The checks and the change share one write session, so the decision and the record it
        // leads to belong together.
        return _ctx.Db.Write(s =>
        {
            if (UserStore.Get(s, otherId) is null)
                return Reply.Fail(10, "بازیکن پیدا نشد");
            if (HasBlocked(s, userId, otherId))
                return Reply.Fail(30, "این بازیکن را مسدود کرده اید");
            if (HasBlocked(s, otherId, userId))
                return Reply.Fail(40, "شما توسط این بازیکن مسدود شده اید");
            // The lookup covers both directions: the record may have been sent by either player,
            // which the test on To below tells apart.
            var existing = RelationStore.Friendship(s, userId, otherId);
            if (existing?.Status == FriendRequestRecord.StatusAccepted)
                return Reply.Fail(20, "این بازیکن دوست شماست");
            if (existing is not null && existing.To == userId)
            {
                // They asked first: asking back makes the friendship.
                RelationStore.Accept(s, existing.Id, _ctx.NowMs);
                return Reply.Ok(new FriendsRequestSendReply(existing.Id, Friend: true));
            }
            // Asking again while the first request is open returns that request's id and adds no
            // second record.
            if (existing is not null)
                return Reply.Ok(new FriendsRequestSendReply(existing.Id, Friend: false));
            var id = Ids.NewId();
            RelationStore.Ask(s, id, userId, otherId, _ctx.NowMs);
            return Reply.Ok(new FriendsRequestSendReply(id, Friend: false));
        });
    }

    /// <summary>"/friends/request-list": received open requests and the player's own blocks; 10 when there are none.</summary>
    public Reply<ListReply<FriendRequestRecord>> RequestList(string userId, FriendsRequestListRequest request)
    {
        // A missing skip counts as 0, -5 becomes 0 and 250,000 becomes 100,000. Clamping before
        // the cast keeps the value within int.
        var skip = (int)Math.Clamp(request.Skip ?? 0, 0, 100_000);
        return _ctx.Db.Read(s =>
        {
            var rows = RelationStore.RequestsAndBlocks(s, userId, skip, RequestPage);
            // Emptiness is judged on the rows read, so a skip past the last record also answers
            // 10. Rows dropped below for a missing player don't count: if all are dropped, the
            // reply is an empty list.
            if (rows.Count == 0)
                return Reply.Fail(10, "درخواست جدیدی وجود ندارد");
            var list = new List<FriendRequestRecord>();
            foreach (var r in rows)
            {
                var other = UserStore.Get(s, r.Other(userId));
                if (other is null)
                    continue;
                list.Add(new FriendRequestRecord
                {
                    Id = r.Id,
                    Code = r.Kind == Relation.Block ? 1 : 0,
                    Friend = [UserStore.Public(s, other)],
                    DateRequest = Iso(r.DateRequest),
                    DateResponse = r.DateResponse is { } d ? Iso(d) : null,
                    Block = r.Kind == Relation.Block,
                    Status = r.Status,
                });
            }
            return Reply.Ok(new ListReply<FriendRequestRecord>(list));
        });
    }

    /// <summary>"/friends/request-management": "accept", "reject", "block", "unblock", "cancel" on a record of the player's.</summary>
    public Reply<FriendsManagement> Manage(string userId, FriendsManagement request)
    {
        var (id, action) = request;
        // Unknown actions end here with 30, so the default case below is reached only by a known
        // action that doesn't suit the record, which gives 20.
        if (action is not (FriendsManagement.Accept or FriendsManagement.Reject or FriendsManagement.BlockAction or FriendsManagement.Unblock or FriendsManagement.Cancel))
            return Reply.Fail(30, "عملیات نادرست است");
        if (string.IsNullOrEmpty(id) || id.Length > 64)
            return Reply.Fail(10, "درخواست پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var r = RelationStore.Get(s, id);
            // A record between two other players is answered exactly like one that doesn't exist.
            if (r is null || (r.From != userId && r.To != userId))
                return Reply.Fail(10, "درخواست پیدا نشد");
            var now = _ctx.NowMs;
            // Only the asked player can accept or reject, and only while the request is open; the
            // sender has to cancel instead.
            var pendingToMe = r.Kind == Relation.Friend && r.Status == FriendRequestRecord.StatusPending && r.To == userId;
            switch (action)
            {
                case FriendsManagement.Accept when pendingToMe:
                    RelationStore.Accept(s, id, now);
                    break;
                case FriendsManagement.Reject when pendingToMe:
                // Shares its body with reject but has no status condition: either side may cancel,
                // and cancelling an accepted record ends the friendship.
                case FriendsManagement.Cancel when r.Kind == Relation.Friend:
                    RelationStore.Delete(s, id);
                    break;
                // Carries no condition, so either party can block from any record they share,
                // whatever its kind or status. The record serves only to identify the other
                // player.
                case FriendsManagement.BlockAction:
                    RelationStore.Block(s, Ids.NewId(), userId, r.Other(userId), now);
                    break;
                // Only the player who made the block can lift it; the blocked one gets 20.
                case FriendsManagement.Unblock when r.Kind == Relation.Block && r.From == userId:
                    RelationStore.Delete(s, id);
                    break;
                default:
                    return Reply.Fail(20, "این عملیات روی این درخواست ممکن نیست");
            }
            // Echoes the id that was sent in. After a block this is not the new block's id, which
            // Search or RequestList supplies.
            return Reply.Ok(new FriendsManagement(id, action));
        });
    }
}
