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

    public static readonly TimeSpan StampWindow = TimeSpan.FromMinutes(10);

    private readonly ServerContext _ctx;
    private readonly ILogger _log;

    public AccountService(ServerContext ctx, ILogger<AccountService> log)
    {
        _ctx = ctx;
        _log = log;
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

    private static int? VersionCode(RequestFields fields)
        => fields["device_info"] is JsonObject info && info["app_version_code"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;

    private string NewSession(DbSession s, string userId)
    {
        var token = Ids.NewToken();
        var now = _ctx.NowMs;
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

    /// <summary>"/users/create": a new account, or with "user_restore" the account this device already has.</summary>
    public ReplyDocument Create(RequestFields fields)
    {
        var password = Ids.Random(16);
        var hash = PasswordHasher.Hash(password);
        return _ctx.Db.Write(s =>
        {
            var refusal = CheckSignature(s, fields, "create", DeviceId(fields) ?? "");
            if (refusal is not null)
            {
                refusal.Extra["error"] = refusal.Message;
                return refusal;
            }
            var device = DeviceId(fields);
            var restore = fields.Bool("user_restore") == true;
            var now = _ctx.NowMs;
            UserRow? user = restore && device is not null ? UserStore.ByDevice(s, device) : null;
            var restored = user is not null;
            if (user is not null)
            {
                // The device's earlier account: it gets a fresh password, since only its hash is kept.
                s.Exec("UPDATE users SET password_hash = $2 WHERE id = $1", user.Id, hash);
            }
            else
            {
                var id = Ids.NewId();
                UserStore.Insert(s, id, UniqueUsername(s), hash, device, now);
                s.Exec("UPDATE users SET market = $2, app_version_code = $3 WHERE id = $1", id, Trim(fields.String("market"), 32), VersionCode(fields));
                if (World.WorldSeeder.IsSeeded(s))
                    World.WorldSeeder.WelcomeNewPlayer(s, id, now);
                user = UserStore.Get(s, id)!;
            }
            var token = NewSession(s, user.Id);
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
    }

    /// <summary>"/users/login": checks the request and the credentials; returns the user and a new session token.</summary>
    public (ReplyDocument? Refusal, UserRow? User, string? Token) Login(RequestFields fields)
    {
        var username = fields.String("username");
        var password = fields.String("password");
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
                _log.LogInformation("login refused: wrong credentials");
                return (ReplyDocument.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            }
            var user = UserStore.Get(s, candidate!.Id);
            if (user is null || user.PasswordHash != candidate.PasswordHash)
                return (ReplyDocument.Fail(CodeBadCredentials, "نام کاربری یا رمز عبور نادرست است"), null, null);
            s.Exec("UPDATE users SET last_login_at = $2, market = COALESCE($3, market), push_token = COALESCE($4, push_token), app_version_code = COALESCE($5, app_version_code), device_id = COALESCE(device_id, $6) WHERE id = $1",
                user.Id, _ctx.NowMs, Trim(fields.String("market"), 32), Trim(fields.String("firebaseToken"), 512), VersionCode(fields), DeviceId(fields));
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
