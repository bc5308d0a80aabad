using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Accounts;

/// <summary>
/// "/users/mobile": attaching a verified mobile number. A code goes out by SMS (the outbox) and
/// expires. Refusals: 10 not a mobile number, 20 the number belongs to another account, 30 a code
/// was sent less than a minute ago, 40 wrong code, 50 no code waiting (never sent, expired, or too many tries).
/// </summary>
public sealed partial class MobileService
{
    public const int ResendAfterSeconds = 60;
    public const int MaxAttempts = 5;

    private readonly ServerContext _ctx;
    private readonly SmsOutbox _outbox;
    private readonly ILogger _log;

    public MobileService(ServerContext ctx, SmsOutbox outbox, ILogger<MobileService> log)
    {
        _ctx = ctx;
        _outbox = outbox;
        _log = log;
    }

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

    private ReplyDocument SendCode(string userId, string mobile)
    {
        var code = Ids.Digits(5);
        var now = _ctx.NowMs;
        var seconds = _ctx.Settings.MobileCodeSeconds;
        var reply = _ctx.Db.Write(s =>
        {
            if (s.Scalar("SELECT 1 FROM users WHERE mobile = $1 AND id <> $2", mobile, userId) is not null)
                return ReplyDocument.Fail(20, "این شماره برای حساب دیگری ثبت شده است");
            var lastSent = s.Scalar("SELECT sent_at FROM mobile_codes WHERE user_id = $1 AND mobile = $2", userId, mobile);
            if (lastSent is long sent && now - sent < ResendAfterSeconds * 1000L)
                return ReplyDocument.Fail(30, "لطفا کمی بعد دوباره تلاش کنید");
            s.Exec("""
                INSERT INTO mobile_codes (user_id, mobile, code_hash, sent_at, expires_at, attempts) VALUES ($1, $2, $3, $4, $5, 0)
                ON CONFLICT (user_id) DO UPDATE SET mobile = excluded.mobile, code_hash = excluded.code_hash, sent_at = excluded.sent_at, expires_at = excluded.expires_at, attempts = 0
                """, userId, mobile, CodeHash(userId, code), now, now + seconds * 1000L);
            return ReplyDocument.Ok(new JsonObject { ["mobile"] = mobile, ["code_expired"] = seconds });
        });
        if (reply.Result)
        {
            _outbox.Send(new SmsMessage(mobile, $"کد تایید کلوارو: {code}", _ctx.Now));
            _log.LogInformation("verification SMS queued for a number ending {Tail}", mobile[^2..]);
        }
        return reply;
    }

    private ReplyDocument Verify(string userId, string mobile, string? code) => _ctx.Db.Write(s =>
    {
        var row = s.Query("SELECT mobile, code_hash, expires_at, attempts FROM mobile_codes WHERE user_id = $1",
            r => (Mobile: r.GetString(0), Hash: r.GetString(1), Expires: r.GetInt64(2), Attempts: r.GetInt32(3)), userId).FirstOrDefault();
        if (row == default || row.Mobile != mobile || row.Expires <= _ctx.NowMs || row.Attempts >= MaxAttempts)
        {
            s.Exec("DELETE FROM mobile_codes WHERE user_id = $1 AND (expires_at <= $2 OR attempts >= $3)", userId, _ctx.NowMs, MaxAttempts);
            return ReplyDocument.Fail(50, "کدی برای این شماره در انتظار نیست");
        }
        var digits = new string((code ?? "").Where(char.IsAsciiDigit).ToArray());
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
