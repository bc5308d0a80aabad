using System.Security.Cryptography;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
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
    public Reply<VideoStartReply> Start(string userId, VideoStartRequest request)
    {
        var zone = request.Zone ?? "";
        if (zone.Length > MaxZoneLength)
            return Reply.Fail(10, "درخواست نادرست است");
        var id = NewSecret();
        var now = _ctx.NowMs;
        return _ctx.Db.Write(s =>
        {
            RewardBreakStore.Purge(s, now);
            if (RewardBreakStore.Unused(s, userId) >= MaxOpenBreaks)
                return Reply.Fail(11, "ویدیوهای زیادی باز است؛ کمی بعد دوباره امتحان کنید");
            RewardBreakStore.Open(s, Hash(id), userId, zone, now, now + BreakMs, now + (long)BreakLifetime.TotalMilliseconds);
            return Reply.Ok(new VideoStartReply(id, _ctx.Settings.RewardBreakSeconds));
        });
    }

    /// <summary>"/ads/video-end" {"break_id"}: the reward token of a break that ran its length ("reward_token", "expires_in").</summary>
    public Reply<VideoEndReply> End(string userId, VideoEndRequest request)
    {
        var id = request.BreakId;
        if (string.IsNullOrEmpty(id) || id.Length > 100)
            return Reply.Fail(10, "درخواست نادرست است");
        var now = _ctx.NowMs;
        return _ctx.Db.Write(s =>
        {
            var row = RewardBreakStore.Find(s, Hash(id), userId);
            if (row is null || row.ExpiresAt <= now)
                return Reply.Fail(20, "این ویدیو پیدا نشد");
            if (row.TokenHash != null)
                return Reply.Fail(21, "این ویدیو پیش‌تر تمام شده است");
            if (now < row.ReadyAt - EarlyToleranceMs)
                return Reply.Fail(22, "ویدیو هنوز تمام نشده است");
            var token = NewSecret();
            RewardBreakStore.SetToken(s, Hash(id), Hash(token), now + (long)TokenLifetime.TotalMilliseconds);
            return Reply.Ok(new VideoEndReply(token, (int)TokenLifetime.TotalSeconds));
        });
    }

    /// <summary>Takes the player's reward token, once: false when it is missing, unknown, someone else's, spent or expired.</summary>
    public bool Consume(DbSession s, string userId, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100)
            return false;
        return RewardBreakStore.Use(s, Hash(token), userId, _ctx.NowMs);
    }

    private static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));
}
