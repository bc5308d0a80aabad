using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvaro.Server.Store;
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

    /// <summary>Why a session ended other than by expiry or a new login: another device restored the account.</summary>
    public const string EndedByRestore = "restored";
    public const string EndedByRestoreMessage = "این حساب روی دستگاه دیگری بازیابی شد؛ دوباره وارد شوید";

    private static readonly TimeSpan RestoreWindow = TimeSpan.FromDays(1);

    public static readonly TimeSpan StampWindow = TimeSpan.FromMinutes(10);

    private readonly ServerContext _ctx;
    private readonly ILogger _log;
    // failed logins per account name; a name out of permits is refused before its password is checked
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> _failedLogins;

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
    private ReplyDocument? CheckSignature(DbSession s, RequestFields fields, string call, string subject)
    {
        var code = fields.String("code");
        var token = fields.String("token");
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(token) || code.Length > 40 || token.Length > 64)
            return ReplyDocument.Fail(CodeBadSignature, "درخواست امضا نشده است");
        if (!LoginSignature.Verify(code, token, _ctx.Wire.Key))
            return ReplyDocument.Fail(CodeBadSignature, "امضای درخواست نادرست است");
        var stamp = LoginSignature.ParseStamp(code);
        // The stamp is the sender's local clock; compare it with this machine's local clock.
        var localNow = _ctx.Clock.GetLocalNow().DateTime;
        if (stamp is null || (stamp.Value - localNow).Duration() > StampWindow)
            return ReplyDocument.Fail(CodeStaleStamp, "ساعت دستگاه با سرور هماهنگ نیست");
        var now = _ctx.NowMs;
        s.Exec("DELETE FROM login_stamps WHERE seen_at < $1", now - (long)(StampWindow.TotalMilliseconds * 3));
        // A replay is the same signed request again: the same stamp for the same account or device.
        if (s.Exec("INSERT OR IGNORE INTO login_stamps (call, code, seen_at) VALUES ($1, $2, $3)", call + ":" + Ids.Sha256(subject), code, now) == 0)
            return ReplyDocument.Fail(CodeReplayed, "این درخواست قبلا استفاده شده است");
        return null;
    }

    private static string? DeviceId(RequestFields fields)
    {
        if (fields["device_info"] is not JsonObject info || info["mac"] is not JsonValue mac || !mac.TryGetValue<string>(out var id))
            return null;
        return id.Length is > 0 and <= 128 ? id : null;
    }

    /// <summary>Raised after a write that ended sessions of an account (user id, reason), for the live sockets of those sessions.</summary>
    public event Action<string, string>? SessionsEnded;

    private static int? VersionCode(RequestFields fields)
        => fields["device_info"] is JsonObject info && info["app_version_code"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;

    private string NewSession(DbSession s, string userId, string? endedBecause = null)
    {
        var token = Ids.NewToken();
        var now = _ctx.NowMs;
        if (endedBecause is not null)
        {
            s.Exec("DELETE FROM ended_sessions WHERE ended_at < $1", now - _ctx.Settings.SessionHours * 3600_000L);
            s.Exec("INSERT OR REPLACE INTO ended_sessions (token_hash, user_id, reason, ended_at) SELECT token_hash, user_id, $2, $3 FROM sessions WHERE user_id = $1 AND expires_at >= $3",
                userId, endedBecause, now);
        }
        s.Exec("DELETE FROM sessions WHERE user_id = $1 OR expires_at < $2", userId, now);
        s.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($1, $2, $3, $4)",
            Ids.Sha256(token), userId, now, now + _ctx.Settings.SessionHours * 3600_000L);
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
    /// "/users/create": a new account, or with "user_restore" the account this device already has.
    /// A restore needs a device id shaped like a random one, stays within its allowance per account
    /// and per address (<paramref name="address"/>, the caller's), is recorded, and ends the
    /// account's former session with the reason.
    /// </summary>
    public ReplyDocument Create(RequestFields fields, string address = "")
    {
        var password = Ids.Random(16);
        var hash = PasswordHasher.Hash(password);
        var ended = false;
        string? endedUser = null;
        var reply = _ctx.Db.Write(s =>
        {
            var refusal = CheckSignature(s, fields, "create", DeviceId(fields) ?? "");
            if (refusal is not null)
            {
                refusal.Extra["error"] = refusal.Message;
                return refusal;
            }
            var device = DeviceId(fields);
            var deviceHash = DeviceIds.Hash(device);
            var restore = fields.Bool("user_restore") == true;
            var now = _ctx.NowMs;
            UserRow? user = null;
            if (restore && deviceHash is null)
            {
                _log.LogWarning("restore refused: the device id is not shaped like a random one");
                RecordRestore(s, null, address, null, "refused_shape", now);
            }
            else if (restore)
            {
                user = UserStore.ByDevice(s, deviceHash!, device!);
                if (user is not null && RestoreLimitReached(s, user.Id, address, now) is { } which)
                {
                    _log.LogWarning("restore of {UserId} refused: the allowance per {Which} is used up", user.Id, which);
                    RecordRestore(s, user.Id, address, deviceHash, "refused_limit", now);
                    var limit = ReplyDocument.Fail(CodeRestoreLimit, "بازیابی حساب برای امروز بیش از اندازه انجام شده است؛ بعدا دوباره تلاش کنید");
                    limit.Extra["error"] = limit.Message;
                    return limit;
                }
            }
            var restored = user is not null;
            if (user is not null)
            {
                // The device's earlier account: it gets a fresh password, since only its hash is kept.
                s.Exec("UPDATE users SET password_hash = $2, device_id = $3 WHERE id = $1", user.Id, hash, deviceHash);
                RecordRestore(s, user.Id, address, deviceHash, "restored", now);
                ended = s.Long("SELECT COUNT(*) FROM sessions WHERE user_id = $1 AND expires_at >= $2", user.Id, now) > 0;
                endedUser = user.Id;
            }
            else
            {
                var id = Ids.NewId();
                UserStore.Insert(s, id, UniqueUsername(s), hash, deviceHash, now);
                s.Exec("UPDATE users SET market = $2, app_version_code = $3 WHERE id = $1", id, Trim(fields.String("market"), 32), VersionCode(fields));
                if (World.WorldSeeder.IsSeeded(s))
                    World.WorldSeeder.WelcomeNewPlayer(s, id, now);
                user = UserStore.Get(s, id)!;
            }
            var token = NewSession(s, user.Id, restored ? EndedByRestore : null);
            _log.LogInformation("account {Action}: {UserId}", restored ? "restored" : "created", user.Id);
            return ReplyDocument.Ok(new JsonObject
            {
                ["user_restore"] = restored,
                ["user"] = new JsonObject
                {
                    ["_id"] = user.Id,
                    ["username"] = user.Username,
                    ["password"] = password,
                    ["token"] = token,
                    ["point"] = user.Point,
                },
            });
        });
        if (ended && endedUser is not null)
            SessionsEnded?.Invoke(endedUser, EndedByRestore);
        return reply;
    }

    private static void RecordRestore(DbSession s, string? userId, string address, string? deviceHash, string outcome, long now)
        => s.Exec("INSERT INTO account_restores (user_id, address, device_hash, outcome, at) VALUES ($1, $2, $3, $4, $5)",
            userId, address, deviceHash, outcome, now);

    /// <summary>"account" or "address" when that allowance of restores in the last day is used up, else null.</summary>
    private string? RestoreLimitReached(DbSession s, string userId, string address, long now)
    {
        var since = now - (long)RestoreWindow.TotalMilliseconds;
        if (s.Long("SELECT COUNT(*) FROM account_restores WHERE user_id = $1 AND outcome = 'restored' AND at > $2", userId, since)
            >= _ctx.Settings.RestoresPerAccountDay)
            return "account";
        if (s.Long("SELECT COUNT(*) FROM account_restores WHERE address = $1 AND outcome = 'restored' AND at > $2", address, since)
            >= _ctx.Settings.RestoresPerAddressDay)
            return "address";
        return null;
    }

    /// <summary>Why the session of this token was ended early (<see cref="EndedByRestore"/>), or null.</summary>
    public string? EndedReason(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Ids.Sha256(token);
        return _ctx.Db.Read(s => s.Text("SELECT reason FROM ended_sessions WHERE token_hash = $1", hash));
    }

    /// <summary>"/users/login": checks the request and the credentials; returns the user and a new session token.</summary>
    public (ReplyDocument? Refusal, UserRow? User, string? Token) Login(RequestFields fields)
    {
        var username = fields.String("username");
        var password = fields.String("password");
        var accountKey = (username ?? "").ToLowerInvariant();
        if (_failedLogins.GetStatistics(accountKey)?.CurrentAvailablePermits == 0)
        {
            // logged once, when the allowance ran out (below)
            return (Api.RateLimits.RefusalDocument(_ctx.Settings.Limits[Api.RateLimits.LoginAccount].Window), null, null);
        }
        // Verify the password outside the write gate: the hash is deliberately slow.
        UserRow? candidate = string.IsNullOrEmpty(username) || username.Length > 64
            ? null
            : _ctx.Db.Read(s => UserStore.ByUsername(s, username));
        var passwordOk = candidate is not null && !candidate.IsBot && password is not null && password.Length <= 128
            && PasswordHasher.Verify(password, candidate.PasswordHash);
        return _ctx.Db.Write<(ReplyDocument?, UserRow?, string?)>(s =>
        {
            var refusal = CheckSignature(s, fields, "login", (username ?? "").ToLowerInvariant());
            if (refusal is not null)
                return (refusal, null, null);
            if (!passwordOk)
            {
                using (_failedLogins.AttemptAcquire(accountKey)) { }
                _log.LogInformation("login refused: wrong credentials");
                if (_failedLogins.GetStatistics(accountKey)?.CurrentAvailablePermits == 0)
                    _log.LogWarning("failed logins on one account reached the limit; its logins wait for the window to pass");
                return (ReplyDocument.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            }
            var user = UserStore.Get(s, candidate!.Id);
            if (user is null || user.PasswordHash != candidate.PasswordHash)
                return (ReplyDocument.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            s.Exec("UPDATE users SET last_login_at = $2, market = COALESCE($3, market), push_token = COALESCE($4, push_token), app_version_code = COALESCE($5, app_version_code), device_id = COALESCE(device_id, $6) WHERE id = $1",
                user.Id, _ctx.NowMs, Trim(fields.String("market"), 32), Trim(fields.String("firebaseToken"), 512), VersionCode(fields), DeviceIds.Hash(DeviceId(fields)));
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
        return _ctx.Db.Read(s => s.Text("SELECT user_id FROM sessions WHERE token_hash = $1 AND expires_at > $2", hash, _ctx.NowMs));
    }

    /// <summary>"/users/user-change": renames the account within its change allowance.</summary>
    public ReplyDocument ChangeUsername(string userId, RequestFields fields)
    {
        var name = fields.String("username");
        if (!IsValidUsername(name))
            return WithErrorCode(ReplyDocument.Fail(20, "ساختار نام کاربری معتبر نیست"), 20);
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            if (user.UsernameChange <= 0)
                return WithErrorCode(ReplyDocument.Fail(30, "شما نمی توانید نام کاربری خود را تغییر دهید"), 30);
            if (string.Equals(user.Username, name, StringComparison.Ordinal))
                return WithErrorCode(ReplyDocument.Fail(40, "نام کاربری متفاوتی را وارد نمایید"), 40);
            var other = UserStore.ByUsername(s, name!);
            if (other is not null && other.Id != userId)
                return WithErrorCode(ReplyDocument.Fail(10, "این نام کاربری وجود دارد"), 10);
            s.Exec("UPDATE users SET username = $2, username_change = username_change - 1 WHERE id = $1", userId, name);
            return ReplyDocument.Ok(new JsonObject { ["username"] = name, ["username_change"] = user.UsernameChange - 1 });
        });
    }

    public const int DisplayNameMax = 24;

    /// <summary>A display name: 1 to 24 characters after trimming, no control characters.</summary>
    public static bool IsValidDisplayName(string? name) =>
        name is { Length: >= 1 and <= DisplayNameMax } && name.Trim().Length == name.Length && !name.Any(char.IsControl);

    /// <summary>The name the account shows to opponents in matches, when it has set one.</summary>
    public string? DisplayName(string userId) =>
        _ctx.Db.Read(s => s.Text("SELECT display_name FROM users WHERE id = $1", userId));

    /// <summary>Keeps the account's display name (set over the match socket's "nameChange"); false for an unknown account.</summary>
    public bool SetDisplayName(string userId, string name) =>
        _ctx.Db.Write(s => s.Exec("UPDATE users SET display_name = $2 WHERE id = $1", userId, name)) == 1;

    private static ReplyDocument WithErrorCode(ReplyDocument reply, int code)
    {
        reply.Data["error_code"] = code;
        return reply;
    }
}
