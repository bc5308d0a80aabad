using System.Text.RegularExpressions;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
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

    public Reply<MobileReply> Handle(string userId, MobileRequest request)
    {
        var mobile = Normalize(request.Mobile);
        if (mobile is null)
            return Reply.Fail(10, "شماره موبایل معتبر نیست");
        return request.Verify ? Verify(userId, mobile, request.VerificationCode) : SendCode(userId, mobile);
    }

    private static CallRefusal NotNow() => Reply.Fail(30, "لطفا کمی بعد دوباره تلاش کنید");


    private Reply<MobileReply> SendCode(string userId, string mobile)
    {
        var code = Ids.Digits(5);
        var now = _ctx.NowMs;
        var seconds = _ctx.Settings.MobileCodeSeconds;
        var limits = Limits;
        var since = now - limits.WindowMs;
        var reply = _ctx.Db.Write(s =>
        {
            MobileStore.ForgetBefore(s, since);
            if (MobileStore.CountForAccount(s, userId, MobileStore.Ask, since) >= limits.AsksPerAccount)
                return NotNow();
            MobileStore.Note(s, userId, mobile, MobileStore.Ask, now);
            if (AccountStore.MobileTakenByOther(s, mobile, userId))
                return Reply.Fail(20, "این شماره برای حساب دیگری ثبت شده است");
            if (MobileStore.LastSent(s, userId) is { } sent && now - sent < limits.ResendSeconds * 1000L)
                return NotNow();
            if (MobileStore.CountForAccount(s, userId, MobileStore.Send, since) >= limits.SendsPerAccount
                || MobileStore.CountForNumber(s, mobile, MobileStore.Send, since) >= limits.SendsPerNumber)
                return NotNow();
            MobileStore.Note(s, userId, mobile, MobileStore.Send, now);
            MobileStore.PutCode(s, userId, mobile, CodeHash(userId, code), now, now + seconds * 1000L);
            return Reply.Ok(new MobileReply { Mobile = mobile, CodeExpired = seconds });
        });
        if (reply.Document.Result)
        {
            _sms.Send(new SmsMessage(mobile, $"کد تایید کلوارو: {code}", _ctx.Now));
            _log.LogInformation("verification SMS queued for a number ending {Tail}", mobile[^2..]);
        }
        return reply;
    }

    private Reply<MobileReply> Verify(string userId, string mobile, string? code) => _ctx.Db.Write(s =>
    {
        var now = _ctx.NowMs;
        var limits = Limits;
        if (MobileStore.CountForAccount(s, userId, MobileStore.Try, now - limits.WindowMs) >= limits.TriesPerAccount)
            return NotNow();
        var row = MobileStore.Code(s, userId);
        if (row is null || row.Mobile != mobile || row.ExpiresAt <= now || row.Attempts >= limits.TriesPerCode)
        {
            MobileStore.DropSpentCode(s, userId, now, limits.TriesPerCode);
            return Reply.Fail(50, "کدی برای این شماره در انتظار نیست");
        }
        var digits = new string((code ?? "").Where(char.IsAsciiDigit).ToArray());
        MobileStore.Note(s, userId, mobile, MobileStore.Try, now);
        if (digits.Length == 0 || CodeHash(userId, digits) != row.Hash)
        {
            MobileStore.CountTry(s, userId);
            return Reply.Fail(40, "کد تایید نادرست است");
        }
        if (AccountStore.MobileTakenByOther(s, mobile, userId))
            return Reply.Fail(20, "این شماره برای حساب دیگری ثبت شده است");
        AccountStore.SetMobile(s, userId, mobile);
        MobileStore.DropCode(s, userId);
        return Reply.Ok(new MobileReply { Mobile = mobile, MobileValidate = true });
    });
}
