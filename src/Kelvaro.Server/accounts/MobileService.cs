using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Accounts;

/// <summary>
/// "/users/mobile": attaching a verified mobile number. A code goes out by SMS (the gateway) and
/// expires. Refusals: 10 not a mobile number, 20 the number belongs to another account, 30 not now
/// (a code went out a moment ago, or the account or the number has reached its limits), 40 wrong
/// code, 50 no code waiting (never sent, expired, or too many tries).
/// Limits (<see cref="MobileLimits"/>): every request for a code counts against the account before
/// the number is looked at, so the "another account" answer cannot be used to sweep numbers; codes
/// sent are bounded per account and per number; tries are bounded per code and per account, and a
/// new code does not renew the account's tries.
/// </summary>
public sealed partial class MobileService
{
    private readonly ServerContext _ctx;
    private readonly ISmsGateway _sms;
    private readonly ILogger _log;

    public MobileService(ServerContext ctx, ISmsGateway sms, ILogger<MobileService> log)
    {
        _ctx = ctx;
        _sms = sms;
        _log = log;
    }

    private MobileLimits Limits => _ctx.Settings.Mobile;

    [GeneratedRegex(@"^(?:\+98|0098|98|0)?(9\d{9})$")]
    private static partial Regex MobilePattern();

    /// <summary>A mobile number in the form 09XXXXXXXXX, or null.</summary>
    public static string? Normalize(string? text)
    {
        if (text is null)
            return null;
        var compact = text.Trim().Replace(" ", "");
        var m = MobilePattern().Match(compact);
        return m.Success ? "0" + m.Groups[1].Value : null;
    }

    private static string CodeHash(string userId, string code) => Ids.Sha256(userId + ":" + code);

    public ReplyDocument Handle(string userId, RequestFields fields)
    {
        var mobile = Normalize(fields.String("mobile"));
        if (mobile is null)
            return ReplyDocument.Fail(10, "شماره موبایل معتبر نیست");
        return fields.Bool("verify") == true ? Verify(userId, mobile, fields.String("verification_code")) : SendCode(userId, mobile);
    }

    private static ReplyDocument NotNow() => ReplyDocument.Fail(30, "لطفا کمی بعد دوباره تلاش کنید");

    private static long Count(DbSession s, string column, string value, string kind, long since) =>
        s.Long($"SELECT COUNT(*) FROM mobile_events WHERE {column} = $1 AND kind = $2 AND at > $3", value, kind, since);

    private static void Note(DbSession s, string userId, string mobile, string kind, long now) =>
        s.Exec("INSERT INTO mobile_events (user_id, mobile, kind, at) VALUES ($1, $2, $3, $4)", userId, mobile, kind, now);

    private ReplyDocument SendCode(string userId, string mobile)
    {
        var code = Ids.Digits(5);
        var now = _ctx.NowMs;
        var seconds = _ctx.Settings.MobileCodeSeconds;
        var limits = Limits;
        var since = now - limits.WindowMs;
        var reply = _ctx.Db.Write(s =>
        {
            s.Exec("DELETE FROM mobile_events WHERE at <= $1", since);
            if (Count(s, "user_id", userId, "ask", since) >= limits.AsksPerAccount)
                return NotNow();
            Note(s, userId, mobile, "ask", now);
            if (s.Scalar("SELECT 1 FROM users WHERE mobile = $1 AND id <> $2", mobile, userId) is not null)
                return ReplyDocument.Fail(20, "این شماره برای حساب دیگری ثبت شده است");
            var lastSent = s.Scalar("SELECT MAX(at) FROM mobile_events WHERE user_id = $1 AND kind = 'send'", userId);
            if (lastSent is long sent && now - sent < limits.ResendSeconds * 1000L)
                return NotNow();
            if (Count(s, "user_id", userId, "send", since) >= limits.SendsPerAccount
                || Count(s, "mobile", mobile, "send", since) >= limits.SendsPerNumber)
                return NotNow();
            Note(s, userId, mobile, "send", now);
            s.Exec("""
                INSERT INTO mobile_codes (user_id, mobile, code_hash, sent_at, expires_at, attempts) VALUES ($1, $2, $3, $4, $5, 0)
                ON CONFLICT (user_id) DO UPDATE SET mobile = excluded.mobile, code_hash = excluded.code_hash, sent_at = excluded.sent_at, expires_at = excluded.expires_at, attempts = 0
                """, userId, mobile, CodeHash(userId, code), now, now + seconds * 1000L);
            return ReplyDocument.Ok(new JsonObject { ["mobile"] = mobile, ["code_expired"] = seconds });
        });
        if (reply.Result)
        {
            _sms.Send(new SmsMessage(mobile, $"کد تایید کلوارو: {code}", _ctx.Now));
            _log.LogInformation("verification SMS queued for a number ending {Tail}", mobile[^2..]);
        }
        return reply;
    }

    private ReplyDocument Verify(string userId, string mobile, string? code) => _ctx.Db.Write(s =>
    {
        var now = _ctx.NowMs;
        var limits = Limits;
        if (Count(s, "user_id", userId, "try", now - limits.WindowMs) >= limits.TriesPerAccount)
            return NotNow();
        var row = s.Query("SELECT mobile, code_hash, expires_at, attempts FROM mobile_codes WHERE user_id = $1",
            r => (Mobile: r.GetString(0), Hash: r.GetString(1), Expires: r.GetInt64(2), Attempts: r.GetInt32(3)), userId).FirstOrDefault();
        if (row == default || row.Mobile != mobile || row.Expires <= now || row.Attempts >= limits.TriesPerCode)
        {
            s.Exec("DELETE FROM mobile_codes WHERE user_id = $1 AND (expires_at <= $2 OR attempts >= $3)", userId, now, limits.TriesPerCode);
            return ReplyDocument.Fail(50, "کدی برای این شماره در انتظار نیست");
        }
        var digits = new string((code ?? "").Where(char.IsAsciiDigit).ToArray());
        Note(s, userId, mobile, "try", now);
        if (digits.Length == 0 || CodeHash(userId, digits) != row.Hash)
        {
            s.Exec("UPDATE mobile_codes SET attempts = attempts + 1 WHERE user_id = $1", userId);
            return ReplyDocument.Fail(40, "کد تایید نادرست است");
        }
        if (s.Scalar("SELECT 1 FROM users WHERE mobile = $1 AND id <> $2", mobile, userId) is not null)
            return ReplyDocument.Fail(20, "این شماره برای حساب دیگری ثبت شده است");
        s.Exec("UPDATE users SET mobile = $2 WHERE id = $1", userId, mobile);
        s.Exec("DELETE FROM mobile_codes WHERE user_id = $1", userId);
        return ReplyDocument.Ok(new JsonObject { ["mobile"] = mobile, ["mobile_validate"] = true });
    });
}
