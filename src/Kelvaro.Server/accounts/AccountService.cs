using System.Text.RegularExpressions;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Accounts;

/// <summary>Accounts: creation and restore, login with its signature and replay checks, sessions, user-name changes.</summary>
public sealed partial class AccountService
{
    /// <summary>Refusal codes of the account calls. Only 10 tells the client its stored credentials are wrong.</summary>
    public const int CodeBadCredentials = 10;
    public const int CodeBadRequest = 20;
    public const int CodeBadSignature = 30;
    public const int CodeStaleStamp = 40;
    public const int CodeReplayed = 50;
    public const int CodeRestoreLimit = 60;
    /// <summary>A restore of an account that is not the device's.</summary>
    public const int CodeRestoreUnknown = 61;

    /// <summary>Why a session ended other than by expiry or a new login: another device restored the account.</summary>
    public const string EndedByRestore = SessionEnded.Restored;
    public const string EndedByRestoreMessage = "این حساب روی دستگاه دیگری بازیابی شد؛ دوباره وارد شوید";

    private static readonly TimeSpan RestoreWindow = TimeSpan.FromDays(1);

    public static readonly TimeSpan StampWindow = TimeSpan.FromMinutes(10);

    private readonly ServerContext _ctx;
    private readonly ILogger _log;
    // failed logins per account name; a name out of permits is refused before its password is checked
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> _failedLogins;

    public const int DisplayNameMax = 24;

    public AccountService(ServerContext ctx, ILogger<AccountService> log)
    {
        _ctx = ctx;
        _log = log;
        _failedLogins = Api.RateLimits.Keyed(Api.RateLimits.LoginAccount, ctx.Settings.Limits[Api.RateLimits.LoginAccount], ctx.Bus);
    }

    [GeneratedRegex("^[A-Za-z0-9_]{3,20}$")]
    private static partial Regex UsernamePattern();

    public static bool IsValidUsername(string? name) => name is not null && UsernamePattern().IsMatch(name);

    /// <summary>
    /// Checks the "code" time stamp and its "token" signature of an account call, and records the
    /// stamp so the same request cannot be played again. Returns the refusal, or null when it passes.
    /// </summary>
    private CallRefusal? CheckSignature(DbSession s, AccountSignature signature, string call, string subject)
    {
        var (code, token) = signature;
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(token) || code.Length > 40 || token.Length > 64)
            return Reply.Fail(CodeBadSignature, "درخواست امضا نشده است");
        if (!LoginSignature.Verify(code, token, _ctx.Wire.Key))
            return Reply.Fail(CodeBadSignature, "امضای درخواست نادرست است");
        var stamp = LoginSignature.ParseStamp(code);
        // The stamp is the sender's local clock; compare it with this machine's local clock.
        var localNow = _ctx.Clock.GetLocalNow().DateTime;
        if (stamp is null || (stamp.Value - localNow).Duration() > StampWindow)
            return Reply.Fail(CodeStaleStamp, "ساعت دستگاه با سرور هماهنگ نیست");
        var now = _ctx.NowMs;
        // A replay is the same signed request again: the same stamp for the same account or device.
        if (!SessionStore.FirstUseOfStamp(s, call + ":" + Ids.Sha256(subject), code, now, now - (long)(StampWindow.TotalMilliseconds * 3)))
            return Reply.Fail(CodeReplayed, "این درخواست قبلا استفاده شده است");
        return null;
    }

    private static string? DeviceId(ClientDevice? device)
        => device?.Mac is { Length: > 0 and <= 128 } id ? id : null;

    /// <summary>Raised after a write that ended sessions of an account (user id, reason), for the live sockets of those sessions.</summary>
    public event Action<string, string>? SessionsEnded;


    private string NewSession(DbSession s, string userId, string? endedBecause = null)
    {
        var token = Ids.NewToken();
        var now = _ctx.NowMs;
        var life = _ctx.Settings.SessionHours * 3600_000L;
        if (endedBecause is not null)
            SessionStore.EndLive(s, userId, endedBecause, now, now - life);
        SessionStore.Replace(s, userId, Ids.Sha256(token), now, now + life);
        return token;
    }

    private static string UniqueUsername(DbSession s)
    {
        for (var attempt = 0; ; attempt++)
        {
            var name = "player" + Ids.Digits(attempt < 20 ? 6 : 9);
            if (UserStore.ByUsername(s, name) is null)
                return name;
        }
    }

    /// <summary>
    /// "/users/create": a new account, or with "user_restore" the account this device already has,
    /// in two steps: the first call names the device's account it used last (nothing changes), the
    /// second, with "restore_user_id" once the player chose it, carries the restore out. A restore
    /// needs a device id shaped like a random one, stays within its allowance per account and per
    /// address (<paramref name="address"/>, the caller's; only restores carried out count), is
    /// recorded, and ends the account's former session with the reason.
    /// </summary>
    public Reply<CreateReply> Create(CreateRequest request, string address = "")
    {
        var password = Ids.Random(16);
        var hash = PasswordHasher.Hash(password);
        var ended = false;
        string? endedUser = null;
        var reply = _ctx.Db.Write(s =>
        {
            var device = DeviceId(request.Device);
            var refusal = CheckSignature(s, request.Signature, "create", device ?? "");
            if (refusal is not null)
                return CreateReply.WithError(refusal);
            var deviceHash = DeviceIds.Hash(device);
            var restore = request.Restore;
            var now = _ctx.NowMs;
            UserRow? user = null;
            if (restore && deviceHash is null)
            {
                _log.LogWarning("restore refused: the device id is not shaped like a random one");
                RecordRestore(s, null, address, null, "refused_shape", now);
            }
            else if (restore)
            {
                // The device's account it used last, or the one the player chose from the offer.
                var accounts = UserStore.ByDevice(s, deviceHash!, device!);
                var offered = request.RestoreUserId is { } chosen ? accounts.FirstOrDefault(u => u.Id == chosen) : accounts.FirstOrDefault();
                if (request.RestoreUserId is not null && offered is null)
                {
                    _log.LogWarning("restore refused: the account chosen is not one of this device's");
                    RecordRestore(s, null, address, deviceHash, "refused_device", now);
                    return CreateReply.WithError(Reply.Fail(CodeRestoreUnknown, "این حساب روی این دستگاه نیست؛ یک حساب تازه بسازید"));
                }
                if (offered is not null && RestoreLimitReached(s, offered.Id, address, now) is { } which)
                {
                    _log.LogWarning("restore of {UserId} refused: the allowance per {Which} is used up", offered.Id, which);
                    RecordRestore(s, offered.Id, address, deviceHash, "refused_limit", now);
                    return CreateReply.WithError(Reply.Fail(CodeRestoreLimit, "بازیابی حساب برای امروز بیش از اندازه انجام شده است؛ بعدا دوباره تلاش کنید"));
                }
                if (offered is not null && request.RestoreUserId is null)
                {
                    // Only an offer: nothing changes (no credentials, no session ended, no allowance
                    // spent) until the player chooses this account.
                    RecordRestore(s, offered.Id, address, deviceHash, RestoreStore.Offered, now);
                    return Reply.Ok(new CreateReply(true, new CreatedAccount(offered.Id, offered.Username, "", "", offered.Point)));
                }
                user = offered;
            }
            var restored = user is not null;
            if (user is not null)
            {
                // The device's earlier account: it gets a fresh password, since only its hash is kept.
                AccountStore.SetCredentials(s, user.Id, hash, deviceHash);
                RecordRestore(s, user.Id, address, deviceHash, RestoreStore.Restored, now);
                ended = SessionStore.HasLive(s, user.Id, now);
                endedUser = user.Id;
            }
            else
            {
                var id = Ids.NewId();
                UserStore.Insert(s, id, UniqueUsername(s), hash, deviceHash, now);
                AccountStore.SetMarket(s, id, Trim(request.Market, 32), request.Device?.AppVersionCode);
                if (World.WorldSeeder.IsSeeded(s))
                    World.WorldSeeder.WelcomeNewPlayer(s, id, now);
                user = UserStore.Get(s, id)!;
            }
            var token = NewSession(s, user.Id, restored ? EndedByRestore : null);
            _log.LogInformation("account {Action}: {UserId}", restored ? "restored" : "created", user.Id);
            return Reply.Ok(new CreateReply(restored, new CreatedAccount(user.Id, user.Username, password, token, user.Point)));
        });
        if (ended && endedUser is not null)
            SessionsEnded?.Invoke(endedUser, EndedByRestore);
        return reply;
    }

    private static void RecordRestore(DbSession s, string? userId, string address, string? deviceHash, string outcome, long now)
        => RestoreStore.Record(s, userId, address, deviceHash, outcome, now);

    /// <summary>"account" or "address" when that allowance of restores in the last day is used up, else null.</summary>
    private string? RestoreLimitReached(DbSession s, string userId, string address, long now)
    {
        var since = now - (long)RestoreWindow.TotalMilliseconds;
        if (RestoreStore.RestoredForAccount(s, userId, since) >= _ctx.Settings.RestoresPerAccountDay)
            return "account";
        if (RestoreStore.RestoredFromAddress(s, address, since) >= _ctx.Settings.RestoresPerAddressDay)
            return "address";
        return null;
    }

    /// <summary>Why the session of this token was ended early (<see cref="EndedByRestore"/>), or null.</summary>
    public string? EndedReason(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Ids.Sha256(token);
        return _ctx.Db.Read(s => SessionStore.EndedReason(s, hash));
    }

    /// <summary>"/users/login": checks the request and the credentials; returns the user and a new session token.</summary>
    public (CallRefusal? Refusal, UserRow? User, string? Token) Login(LoginRequest request)
    {
        var username = request.Username;
        var password = request.Password;
        var accountKey = (username ?? "").ToLowerInvariant();
        if (_failedLogins.GetStatistics(accountKey)?.CurrentAvailablePermits == 0)
        {
            // logged once, when the allowance ran out (below)
            return (Reply.Refused(Api.RateLimits.RefusalDocument(_ctx.Settings.Limits[Api.RateLimits.LoginAccount].Window)), null, null);
        }
        // Verify the password outside the write gate: the hash is deliberately slow.
        var candidate = string.IsNullOrEmpty(username) || username.Length > 64
            ? null
            : _ctx.Db.Read(s => UserStore.ByUsername(s, username));
        var passwordOk = candidate is not null && !candidate.IsBot && password is not null && password.Length <= 128
            && PasswordHasher.Verify(password, candidate.PasswordHash);
        return _ctx.Db.Write<(CallRefusal?, UserRow?, string?)>(s =>
        {
            var refusal = CheckSignature(s, request.Signature, "login", (username ?? "").ToLowerInvariant());
            if (refusal is not null)
                return (refusal, null, null);
            if (!passwordOk)
            {
                using (_failedLogins.AttemptAcquire(accountKey)) { }
                _log.LogInformation("login refused: wrong credentials");
                if (_failedLogins.GetStatistics(accountKey)?.CurrentAvailablePermits == 0)
                    _log.LogWarning("failed logins on one account reached the limit; its logins wait for the window to pass");
                return (Reply.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            }
            var user = UserStore.Get(s, candidate!.Id);
            if (user is null || user.PasswordHash != candidate.PasswordHash)
                return (Reply.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            AccountStore.RecordLogin(s, user.Id, _ctx.NowMs, Trim(request.Market, 32), Trim(request.FirebaseToken, 512),
                request.Device?.AppVersionCode, DeviceIds.Hash(DeviceId(request.Device)));
            var token = NewSession(s, user.Id);
            _log.LogInformation("login: {UserId}", user.Id);
            return (null, user, token);
        });
    }

    private static string? Trim(string? text, int max) => string.IsNullOrEmpty(text) ? null : text.Length <= max ? text : text[..max];

    /// <summary>The account of a live session token, or null for an unknown or expired one.</summary>
    public string? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Ids.Sha256(token);
        return _ctx.Db.Read(s => SessionStore.UserOf(s, hash, _ctx.NowMs));
    }

    /// <summary>"/users/user-change": renames the account within its change allowance.</summary>
    public Reply<UsernameChangeReply> ChangeUsername(string userId, UsernameChangeRequest request)
    {
        var name = request.Username;
        if (!IsValidUsername(name))
            return UsernameChangeReply.Refusal(20, "ساختار نام کاربری معتبر نیست");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            if (user.UsernameChange <= 0)
                return UsernameChangeReply.Refusal(30, "شما نمی توانید نام کاربری خود را تغییر دهید");
            if (string.Equals(user.Username, name, StringComparison.Ordinal))
                return UsernameChangeReply.Refusal(40, "نام کاربری متفاوتی را وارد نمایید");
            var other = UserStore.ByUsername(s, name!);
            if (other is not null && other.Id != userId)
                return UsernameChangeReply.Refusal(10, "این نام کاربری وجود دارد");
            AccountStore.Rename(s, userId, name!);
            return Reply.Ok(new UsernameChangeReply { Username = name, UsernameChange = user.UsernameChange - 1 });
        });
    }

    /// <summary>A display name: 1 to 24 characters after trimming, no control characters.</summary>
    public static bool IsValidDisplayName(string? name) =>
        name is { Length: >= 1 and <= DisplayNameMax } && name.Trim().Length == name.Length && !name.Any(char.IsControl);

    /// <summary>The name the account shows to opponents in matches, when it has set one.</summary>
    public string? DisplayName(string userId) =>
        _ctx.Db.Read(s => AccountStore.DisplayName(s, userId));

    /// <summary>Keeps the account's display name (set over the match socket's "nameChange"); false for an unknown account.</summary>
    public bool SetDisplayName(string userId, string name) =>
        _ctx.Db.Write(s => AccountStore.SetDisplayName(s, userId, name));
}
