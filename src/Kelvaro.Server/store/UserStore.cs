using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using System.Data.Common;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Store;

public sealed record UserRow(
    string Id, string Username, string PasswordHash, string? DeviceId, long CreatedAt, int Point, int Level, int Xp,
    int Coin, int UsernameChange, string Character, string? Mobile, bool IsBot, bool Online);

/// <summary>Reads and writes of one player's record of ownership; shared by the services.</summary>
public static class UserStore
{
    private const string Columns = "id, username, password_hash, device_id, created_at, point, level, xp, coin, username_change, character, mobile, is_bot, online";

    private static UserRow Map(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4),
        r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetString(10),
        r.IsDBNull(11) ? null : r.GetString(11), r.GetInt64(12) != 0, r.GetInt64(13) != 0);

    public static UserRow? Get(DbSession s, string id) => s.One($"SELECT {Columns} FROM users WHERE id = $1", Map, id);

    /// <summary>Whether either account is one of the server's bots.</summary>
    public static bool AnyBot(DbSession s, string a, string b) => s.Long("SELECT COUNT(*) FROM users WHERE id IN ($1, $2) AND is_bot = 1", a, b) > 0;

    public static UserRow? ByUsername(DbSession s, string username) => s.One($"SELECT {Columns} FROM users WHERE username = $1", Map, username);

    /// <summary>The earliest player account of a device, by the stored hash of its id (or by the raw id an older store kept).</summary>
    /// <summary>The device's accounts, the one it used last first.</summary>
    public static List<UserRow> ByDevice(DbSession s, string deviceHash, string rawId)
        => s.Query($"SELECT {Columns} FROM users WHERE device_id IN ($1, $2) AND is_bot = 0 ORDER BY COALESCE(last_login_at, created_at) DESC, created_at DESC LIMIT 20", Map, deviceHash, rawId);

    public static JsonArray ItemsSelect(DbSession s, string id) => WireMessage.Array(ItemStore.Worn(s, id));

    /// <summary>The user record of the login reply (and of the match's account updates).</summary>
    public static UserRecord Record(DbSession s, UserRow u, string? token) => new()
    {
        Id = u.Id,
        Username = u.Username,
        Token = token,
        Point = u.Point,
        Level = u.Level,
        Xp = u.Xp,
        XpNext = Catalog.XpNext(u.Level),
        Coin = u.Coin,
        UsernameChange = u.UsernameChange,
        Character = u.Character,
        Items = ItemStore.Owned(s, u.Id),
        ItemsSelect = ItemStore.Worn(s, u.Id),
        Characters = CharacterStore.Owned(s, u.Id),
        Powers = PowerStore.Owned(s, u.Id),
        Mobile = u.Mobile is null ? null : new VerifiedMobile(u.Mobile),
        DisplayName = AccountStore.DisplayName(s, u.Id),
    };

    /// <summary><see cref="Record"/> as its document.</summary>
    public static JsonObject UserJson(DbSession s, UserRow u, string? token) => Record(s, u, token).ToObject();

    /// <summary>The public face of a player: identity and look.</summary>
    public static PublicPlayer Public(DbSession s, UserRow u) => new(u.Id, u.Username, u.Level, u.Character, ItemsSelect(s, u.Id));

    /// <summary>Where a player stands in the global ranking by points: 1 + the players with more.</summary>
    public static long RankByPoint(DbSession s, int point) => 1 + s.Long("SELECT COUNT(*) FROM users WHERE point > $1", point);

    /// <summary>Creates a player with the starting character, a free hair item and a few powers.</summary>
    public static void Insert(DbSession s, string id, string username, string passwordHash, string? deviceId, long now,
        bool isBot = false, int coin = Catalog.StartCoin, int usernameChange = 2)
    {
        s.Exec("""
            INSERT INTO users (id, username, password_hash, device_id, created_at, point, level, xp, coin, username_change, character, is_bot)
            VALUES ($1, $2, $3, $4, $5, 0, 1, 0, $6, $7, $8, $9)
            """, id, username, passwordHash, deviceId, now, coin, usernameChange, Catalog.StartCharacter, isBot ? 1 : 0);
        CharacterStore.Add(s, id, Catalog.StartCharacter, now);
        ItemStore.Add(s, id, "hair_short_black", now);
        ItemStore.Wear(s, id, "hair", "hair_short_black");
        PowerStore.AddGiven(s, id, "freeze", 2);
        PowerStore.AddGiven(s, id, "speed", 2);
    }

    /// <summary>Adds experience, raising the level while the experience covers the next one.</summary>
    /// <summary>Adds points (negative ones take away, never below zero).</summary>
    public static void AddPoint(DbSession s, string id, int point) => s.Exec("UPDATE users SET point = MAX(0, point + $2) WHERE id = $1", id, point);

    /// <summary>A seeded player's level, presence and character.</summary>
    public static void SetLook(DbSession s, string id, int level, bool online, string character) =>
        s.Exec("UPDATE users SET level = $2, online = $3, character = $4 WHERE id = $1", id, level, online ? 1 : 0, character);

    public static void AddXp(DbSession s, string id, int xp)
    {
        var row = Get(s, id) ?? throw new InvalidOperationException("no such user");
        var level = row.Level;
        var total = (long)row.Xp + Math.Max(0, xp);
        while (total >= Catalog.XpNext(level) && level < 100)
        {
            total -= Catalog.XpNext(level);
            level++;
        }
        s.Exec("UPDATE users SET xp = $2, level = $3 WHERE id = $1", id, total, level);
    }
}
