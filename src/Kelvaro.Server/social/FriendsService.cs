using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

/// <summary>
/// Friendships and blocks. A friendship is one record from the asking player to the asked one,
/// "pending" until accepted; a block is a record from the blocking player. A block removes the
/// friendship and is honoured by search, requests, profiles and challenges.
/// </summary>
public sealed class FriendsService
{
    private readonly ServerContext _ctx;

    public FriendsService(ServerContext ctx) => _ctx = ctx;

    public static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    private sealed record Relation(string Id, string Kind, string From, string To, string Status, long DateRequest, long? DateResponse)
    {
        public string Other(string me) => From == me ? To : From;
    }

    private static Relation MapRelation(System.Data.Common.DbDataReader r)
        => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    private const string RelationColumns = "id, kind, from_user, to_user, status, date_request, date_response";

    /// <summary>Whether <paramref name="blocker"/> has blocked <paramref name="other"/>.</summary>
    public static bool HasBlocked(DbSession s, string blocker, string other)
        => s.Scalar("SELECT 1 FROM relations WHERE kind = 'block' AND from_user = $1 AND to_user = $2", blocker, other) is not null;

    /// <summary>Whether either of two players has blocked the other (challenges check this).</summary>
    public bool BlockedEitherWay(string a, string b) => _ctx.Db.Read(s => HasBlocked(s, a, b) || HasBlocked(s, b, a));

    /// <summary>Whether two players are friends.</summary>
    public bool AreFriends(string a, string b) => _ctx.Db.Read(s => FriendRecord(s, a, b)?.Status == "accepted");

    private static Relation? FriendRecord(DbSession s, string a, string b)
        => s.One($"SELECT {RelationColumns} FROM relations WHERE kind = 'friend' AND ((from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1)) ORDER BY date_request LIMIT 1", MapRelation, a, b);

    private static Relation? BlockRecord(DbSession s, string blocker, string other)
        => s.One($"SELECT {RelationColumns} FROM relations WHERE kind = 'block' AND from_user = $1 AND to_user = $2", MapRelation, blocker, other);

    public int PendingCount(string userId)
        => (int)_ctx.Db.Read(s => s.Long("SELECT COUNT(*) FROM relations WHERE kind = 'friend' AND status = 'pending' AND to_user = $1", userId));

    /// <summary>The ids of a player's friends.</summary>
    public IReadOnlyList<string> FriendIds(string userId) => _ctx.Db.Read(s => s.Query(
        "SELECT CASE WHEN from_user = $1 THEN to_user ELSE from_user END FROM relations WHERE kind = 'friend' AND status = 'accepted' AND (from_user = $1 OR to_user = $1)",
        r => r.GetString(0), userId));

    /// <summary>"/friends/list".</summary>
    public ReplyDocument List(string userId) => _ctx.Db.Read(s =>
    {
        var rows = s.Query($"SELECT {RelationColumns} FROM relations WHERE kind = 'friend' AND status = 'accepted' AND (from_user = $1 OR to_user = $1) ORDER BY date_response, id", MapRelation, userId);
        var list = new JsonArray();
        foreach (var r in rows)
        {
            var friend = UserStore.Get(s, r.Other(userId));
            if (friend is not null)
                list.Add(new JsonObject { ["request_id"] = r.Id, ["friend"] = UserStore.PublicJson(s, friend) });
        }
        return ReplyDocument.OkList(list);
    });

    /// <summary>"/friends/search" by user name: 5 empty, 10 not found, 25 that player has blocked you.</summary>
    public ReplyDocument Search(string userId, RequestFields fields)
    {
        var name = fields.String("user")?.Trim();
        if (string.IsNullOrEmpty(name))
            return ReplyDocument.Fail(5, "نام کاربری خالی است");
        if (name.Length > 64)
            return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
        return _ctx.Db.Read(s =>
        {
            var other = UserStore.ByUsername(s, name);
            if (other is null || other.Id == userId)
                return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
            if (HasBlocked(s, other.Id, userId))
                return ReplyDocument.Fail(25, "شما توسط این بازیکن مسدود شده اید");
            var block = BlockRecord(s, userId, other.Id);
            var friend = FriendRecord(s, userId, other.Id);
            var data = new JsonObject { ["request_id"] = block?.Id ?? friend?.Id ?? "" };
            foreach (var p in UserStore.PublicJson(s, other))
                data[p.Key] = p.Value?.DeepClone();
            data["request"] = friend?.Status == "pending";
            data["friend"] = friend?.Status == "accepted";
            data["block"] = block is not null;
            return ReplyDocument.Ok(data);
        });
    }

    /// <summary>"/friends/request-send": 10 not found, 20 already friends, 30 you blocked them, 40 they blocked you.</summary>
    public ReplyDocument Send(string userId, RequestFields fields)
    {
        var otherId = fields.String("user_id");
        if (string.IsNullOrEmpty(otherId) || otherId == userId || otherId.Length > 64)
            return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            if (UserStore.Get(s, otherId) is null)
                return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
            if (HasBlocked(s, userId, otherId))
                return ReplyDocument.Fail(30, "این بازیکن را مسدود کرده اید");
            if (HasBlocked(s, otherId, userId))
                return ReplyDocument.Fail(40, "شما توسط این بازیکن مسدود شده اید");
            var existing = FriendRecord(s, userId, otherId);
            if (existing?.Status == "accepted")
                return ReplyDocument.Fail(20, "این بازیکن دوست شماست");
            if (existing is not null && existing.To == userId)
            {
                // They asked first: asking back makes the friendship.
                s.Exec("UPDATE relations SET status = 'accepted', date_response = $2 WHERE id = $1", existing.Id, _ctx.NowMs);
                return ReplyDocument.Ok(new JsonObject { ["request_id"] = existing.Id, ["friend"] = true });
            }
            if (existing is not null)
                return ReplyDocument.Ok(new JsonObject { ["request_id"] = existing.Id, ["friend"] = false });
            var id = Ids.NewId();
            s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request) VALUES ($1, 'friend', $2, $3, 'pending', $4)", id, userId, otherId, _ctx.NowMs);
            return ReplyDocument.Ok(new JsonObject { ["request_id"] = id, ["friend"] = false });
        });
    }

    /// <summary>"/friends/request-list": received open requests and the player's own blocks; 10 when there are none.</summary>
    public ReplyDocument RequestList(string userId, RequestFields fields)
    {
        var skip = (int)Math.Clamp(fields.Long("skip") ?? 0, 0, 100_000);
        return _ctx.Db.Read(s =>
        {
            var rows = s.Query($"""
                SELECT {RelationColumns} FROM relations
                WHERE (kind = 'friend' AND status = 'pending' AND to_user = $1) OR (kind = 'block' AND from_user = $1)
                ORDER BY date_request DESC, id LIMIT 100 OFFSET $2
                """, MapRelation, userId, skip);
            if (rows.Count == 0)
                return ReplyDocument.Fail(10, "درخواست جدیدی وجود ندارد");
            var list = new JsonArray();
            foreach (var r in rows)
            {
                var other = UserStore.Get(s, r.Other(userId));
                if (other is null)
                    continue;
                list.Add(new JsonObject
                {
                    ["_id"] = r.Id,
                    ["code"] = r.Kind == "block" ? 1 : 0,
                    ["friend"] = new JsonArray(UserStore.PublicJson(s, other, "id")),
                    ["date_request"] = Iso(r.DateRequest),
                    ["date_response"] = r.DateResponse is { } d ? Iso(d) : null,
                    ["block"] = r.Kind == "block",
                    ["status"] = r.Status,
                });
            }
            return ReplyDocument.OkList(list);
        });
    }

    /// <summary>"/friends/request-management": "accept", "reject", "block", "unblock", "cancel" on a record of the player's.</summary>
    public ReplyDocument Manage(string userId, RequestFields fields)
    {
        var id = fields.String("id");
        var action = fields.String("request");
        if (action is not ("accept" or "reject" or "block" or "unblock" or "cancel"))
            return ReplyDocument.Fail(30, "عملیات نادرست است");
        if (string.IsNullOrEmpty(id) || id.Length > 64)
            return ReplyDocument.Fail(10, "درخواست پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var r = s.One($"SELECT {RelationColumns} FROM relations WHERE id = $1", MapRelation, id);
            if (r is null || (r.From != userId && r.To != userId))
                return ReplyDocument.Fail(10, "درخواست پیدا نشد");
            var now = _ctx.NowMs;
            var other = r.Other(userId);
            switch (action)
            {
                case "accept" when r.Kind == "friend" && r.Status == "pending" && r.To == userId:
                    s.Exec("UPDATE relations SET status = 'accepted', date_response = $2 WHERE id = $1", id, now);
                    break;
                case "reject" when r.Kind == "friend" && r.Status == "pending" && r.To == userId:
                case "cancel" when r.Kind == "friend":
                    s.Exec("DELETE FROM relations WHERE id = $1", id);
                    break;
                case "block":
                    s.Exec("DELETE FROM relations WHERE kind = 'friend' AND ((from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1))", userId, other);
                    if (!HasBlocked(s, userId, other))
                        s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'block', $2, $3, 'blocked', $4, $4)",
                            Ids.NewId(), userId, other, now);
                    break;
                case "unblock" when r.Kind == "block" && r.From == userId:
                    s.Exec("DELETE FROM relations WHERE id = $1", id);
                    break;
                default:
                    return ReplyDocument.Fail(20, "این عملیات روی این درخواست ممکن نیست");
            }
            return ReplyDocument.Ok(new JsonObject { ["id"] = id, ["request"] = action });
        });
    }
}
