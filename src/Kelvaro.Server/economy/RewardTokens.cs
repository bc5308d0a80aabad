using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Economy;

/// <summary>
/// Proof that a rewarded video ran. The client's video player opens a break here ("/ads/video-start",
/// which says how long the break lasts) and, once its countdown has run, closes it
/// ("/ads/video-end"): a break closed no sooner than its length earns a reward token, valid for
/// <see cref="TokenLifetime"/> and good for one reward. The reward calls ("ads" spins of the wheel,
/// the video boxes) take the token with <see cref="Consume"/> inside their own write, so a refused
/// reward leaves the token unused. Tokens are kept as SHA-256 hashes only.
/// </summary>
public sealed class RewardTokens
{
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(2);
    /// <summary>How long an unfinished break may stay open.</summary>
    public static readonly TimeSpan BreakLifetime = TimeSpan.FromMinutes(10);
    /// <summary>Slack for the client's frame timing when a break is closed.</summary>
    public const int EarlyToleranceMs = 250;
    public const int MaxZoneLength = 64;
    /// <summary>Breaks and tokens a player may hold unused at once (the rest are refused until some expire).</summary>
    public const int MaxOpenBreaks = 20;

    private readonly ServerContext _ctx;

    public RewardTokens(ServerContext ctx) => _ctx = ctx;

    private long BreakMs => Math.Max(0, _ctx.Settings.RewardBreakSeconds) * 1000L;

    /// <summary>"/ads/video-start" {"zone"}: a new break; the reply's "break_id" and "seconds".</summary>
    public ReplyDocument Start(string userId, RequestFields fields)
    {
        var zone = fields.String("zone") ?? "";
        if (zone.Length > MaxZoneLength)
            return ReplyDocument.Fail(10, "درخواست نادرست است");
        var id = NewSecret();
        var now = _ctx.NowMs;
        return _ctx.Db.Write(s =>
        {
            s.Exec("DELETE FROM reward_breaks WHERE expires_at <= $1 AND (token_expires_at IS NULL OR token_expires_at <= $1)", now);
            if (s.Long("SELECT COUNT(*) FROM reward_breaks WHERE user_id = $1 AND used_at IS NULL", userId) >= MaxOpenBreaks)
                return ReplyDocument.Fail(11, "ویدیوهای زیادی باز است؛ کمی بعد دوباره امتحان کنید");
            s.Exec("INSERT INTO reward_breaks (id_hash, user_id, zone, started_at, ready_at, expires_at) VALUES ($1, $2, $3, $4, $5, $6)",
                Hash(id), userId, zone, now, now + BreakMs, now + (long)BreakLifetime.TotalMilliseconds);
            return ReplyDocument.Ok(new JsonObject { ["break_id"] = id, ["seconds"] = _ctx.Settings.RewardBreakSeconds });
        });
    }

    /// <summary>"/ads/video-end" {"break_id"}: the reward token of a break that ran its length ("reward_token", "expires_in").</summary>
    public ReplyDocument End(string userId, RequestFields fields)
    {
        var id = fields.String("break_id");
        if (string.IsNullOrEmpty(id) || id.Length > 100)
            return ReplyDocument.Fail(10, "درخواست نادرست است");
        var now = _ctx.NowMs;
        return _ctx.Db.Write(s =>
        {
            var row = s.Query("SELECT ready_at, expires_at, token_hash FROM reward_breaks WHERE id_hash = $1 AND user_id = $2",
                r => (Ready: r.GetInt64(0), Expires: r.GetInt64(1), Token: r.IsDBNull(2) ? null : r.GetString(2)), Hash(id), userId).FirstOrDefault();
            if (row == default || row.Expires <= now)
                return ReplyDocument.Fail(20, "این ویدیو پیدا نشد");
            if (row.Token != null)
                return ReplyDocument.Fail(21, "این ویدیو پیش‌تر تمام شده است");
            if (now < row.Ready - EarlyToleranceMs)
                return ReplyDocument.Fail(22, "ویدیو هنوز تمام نشده است");
            var token = NewSecret();
            s.Exec("UPDATE reward_breaks SET token_hash = $2, token_expires_at = $3 WHERE id_hash = $1",
                Hash(id), Hash(token), now + (long)TokenLifetime.TotalMilliseconds);
            return ReplyDocument.Ok(new JsonObject { ["reward_token"] = token, ["expires_in"] = (int)TokenLifetime.TotalSeconds });
        });
    }

    /// <summary>Takes the player's reward token, once: false when it is missing, unknown, someone else's, spent or expired.</summary>
    public bool Consume(DbSession s, string userId, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100)
            return false;
        return s.Exec("UPDATE reward_breaks SET used_at = $3 WHERE token_hash = $1 AND user_id = $2 AND used_at IS NULL AND token_expires_at > $3",
            Hash(token), userId, _ctx.NowMs) == 1;
    }

    private static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));
}
