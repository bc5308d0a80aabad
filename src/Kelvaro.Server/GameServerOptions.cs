using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server;

/// <summary>How to start a game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>The TCP port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The folder of the server's database; created when missing.</summary>
    public required string DataDir { get; set; }

    /// <summary>
    /// A PostgreSQL connection string: the store lives there (shared by every node that names it)
    /// instead of the SQLite file of <see cref="DataDir"/>, which then keeps only the SMS outbox.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// Redis (HOST:PORT, StackExchange.Redis options after commas) through which this node joins the
    /// others that name it; null runs the node alone.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>The prefix of this game's keys and channels in <see cref="Redis"/>.</summary>
    public string RedisKeyPrefix { get; set; } = "kelvaro:";

    /// <summary>
    /// An address to listen on instead of 127.0.0.1 (serves HTTPS with <see cref="CertificatePath"/>);
    /// null keeps the server on loopback.
    /// </summary>
    public string? Listen { get; set; }

    /// <summary>A PKCS#12 certificate file for HTTPS (needed with <see cref="Listen"/>).</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>The KEY and IV of the wire; by default the shipped config/settings.json.</summary>
    public WireSettings? Wire { get; set; }

    /// <summary>The operator settings ("server" object of the settings file); by default read from that file.</summary>
    public ServerSettings? Settings { get; set; }

    /// <summary>The clock (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>How the server's own console log is written when no <see cref="LoggerFactory"/> is given.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;

    /// <summary>
    /// Serves the metrics (OpenTelemetry, Prometheus's text format) at "/metrics" to the operator; off
    /// for the game's embedded server, which then never loads the exporter.
    /// </summary>
    public bool Metrics { get; set; }

    /// <summary>Where pictures come from; by default the art library.</summary>
    public Kelvaro.Server.Content.IImageSource? Images { get; set; }

    /// <summary>Maps further endpoints (the socket servers) on the same host before it starts.</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? MapExtra { get; set; }

    /// <summary>Timings of matchmaking and matches (bot wait, question time, grace period, …).</summary>
    public Kelvaro.Server.Match.MatchOptions Match { get; set; } = new();

    /// <summary>
    /// A real SMS gateway for verification codes; null keeps them in the server's outbox (memory and
    /// the journal "sms-outbox.jsonl" in the data folder, read by <c>kelvaro server sms</c>).
    /// </summary>
    public Kelvaro.Server.Accounts.ISmsGateway? SmsGateway { get; set; }

    /// <summary>Seeds a fresh data directory with other players, leagues and a welcome notice.</summary>
    public bool SeedWorld { get; set; } = true;
}

/// <summary>The console log's form: one line of text per entry, or one JSON object per line.</summary>
public enum LogFormat
{
    Text,
    Json,
}

/// <summary>Operator settings of the server, from the "server" object of config/settings.json.</summary>
public sealed class ServerSettings
{
    public int SessionHours { get; set; } = 12;
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>When set, the login reply asks for an update (its link, text and whether it is forced).</summary>
    public Kelvaro.Wire.Messages.ServerPopup? GameUpdate { get; set; }

    /// <summary>When set, the login reply carries a message (where it keeps the player, link, text, button, force).</summary>
    public Kelvaro.Wire.Messages.ServerPopup? Message { get; set; }

    /// <summary>How long an SMS verification code stays valid, in seconds.</summary>
    public int MobileCodeSeconds { get; set; } = 120;

    /// <summary>Limits of mobile verification, per account and per number.</summary>
    public MobileLimits Mobile { get; set; } = new();

    /// <summary>Seconds a rewarded video must run before it earns a reward token.</summary>
    public int RewardBreakSeconds { get; set; } = 5;

    /// <summary>The public base URL (scheme, host, port) when the server sits behind another name; null uses the request's own.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>The rate limits, by policy ("rate_limits").</summary>
    public Kelvaro.Server.Api.RateLimitSettings Limits { get; set; } = new();

    /// <summary>Account restores allowed per account and per address in a day.</summary>
    public int RestoresPerAccountDay { get; set; } = 3;
    public int RestoresPerAddressDay { get; set; } = 10;

    /// <summary>"stop_seconds": how long running matches have to finish when the node is stopped; then they end as no contest, fees back.</summary>
    public int StopSeconds { get; set; } = 30;

    /// <summary>The operator's token for the details of "/health"; null leaves them to loopback callers.</summary>
    public string? OperatorToken { get; set; }

    /// <summary>How rated matchmaking widens its search ("rating").</summary>
    public Kelvaro.Server.Rating.RatingSettings Rating { get; set; } = new();

    /// <summary>How long and how many finished matches are kept to be watched again ("replays").</summary>
    public Kelvaro.Server.History.ReplaySettings Replays { get; set; } = new();

    public string? Listen { get; set; }
    public string? Certificate { get; set; }
    public string? CertificatePassword { get; set; }

    public static ServerSettings FromJson(JsonNode? settingsRoot)
    {
        var result = new ServerSettings();
        if (settingsRoot?["server"] is not JsonObject s)
            return result;
        if (s["session_hours"] is JsonValue sh && sh.TryGetValue<int>(out var hours) && hours > 0) result.SessionHours = hours;
        if (s["max_body_bytes"] is JsonValue mb && mb.TryGetValue<int>(out var bytes) && bytes > 0) result.MaxBodyBytes = bytes;
        if (s["mobile_code_seconds"] is JsonValue mc && mc.TryGetValue<int>(out var secs) && secs > 0) result.MobileCodeSeconds = secs;
        if (s["restores_per_account_day"] is JsonValue ra && ra.TryGetValue<int>(out var perAccount) && perAccount >= 0) result.RestoresPerAccountDay = perAccount;
        if (s["restores_per_address_day"] is JsonValue rd && rd.TryGetValue<int>(out var perAddress) && perAddress >= 0) result.RestoresPerAddressDay = perAddress;
        if (s["stop_seconds"] is JsonValue ss && ss.TryGetValue<int>(out var stop) && stop >= 0) result.StopSeconds = stop;
        result.Limits.Read(s["rate_limits"]);
        result.OperatorToken = Str(s["operator_token"]);
        if (s["mobile_limits"] is JsonObject ml) result.Mobile = MobileLimits.FromJson(ml);
        if (s["reward_break_seconds"] is JsonValue rb && rb.TryGetValue<int>(out var rbs) && rbs >= 0) result.RewardBreakSeconds = rbs;
        result.GameUpdate = s["game_update"] is JsonObject gu ? Kelvaro.Wire.Messages.WireMessage.Read<Kelvaro.Wire.Messages.ServerPopup>(gu) : null;
        result.Message = s["message"] is JsonObject m ? Kelvaro.Wire.Messages.WireMessage.Read<Kelvaro.Wire.Messages.ServerPopup>(m) : null;
        result.PublicBaseUrl = Str(s["public_base_url"]);
        result.Listen = Str(s["listen"]);
        result.Certificate = Str(s["certificate"]);
        result.CertificatePassword = Str(s["certificate_password"]);
        result.Rating = Kelvaro.Server.Rating.RatingSettings.FromJson(s["rating"]);
        result.Replays = Kelvaro.Server.History.ReplaySettings.FromJson(s["replays"]);
        return result;
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0 ? t : null;

    /// <summary>Reads the "server" object of the shipped settings file, or defaults when there is none.</summary>
    public static ServerSettings LoadDefault()
    {
        var path = WireSettings.Locate();
        return path is null ? new ServerSettings() : FromJson(WireJson.Parse(File.ReadAllText(path)));
    }
}

/// <summary>
/// How far mobile verification may be pushed ("server"."mobile_limits" of the settings file). Counts
/// run over a sliding window; a refusal by any of them is error 30 ("try again later").
/// </summary>
public sealed class MobileLimits
{
    /// <summary>"resend_seconds": the least time between two codes sent to one account, whatever the number (60).</summary>
    public int ResendSeconds { get; set; } = 60;
    /// <summary>"window_minutes": the window the counts below run over (60).</summary>
    public int WindowMinutes { get; set; } = 60;
    /// <summary>"asks_per_account": code requests one account may make in the window, answered or refused (10).</summary>
    public int AsksPerAccount { get; set; } = 10;
    /// <summary>"sends_per_account": codes sent to one account in the window, over all its numbers (5).</summary>
    public int SendsPerAccount { get; set; } = 5;
    /// <summary>"sends_per_number": codes sent to one number in the window, over all accounts (5).</summary>
    public int SendsPerNumber { get; set; } = 5;
    /// <summary>"tries_per_account": codes one account may try in the window; a new code does not give more (10).</summary>
    public int TriesPerAccount { get; set; } = 10;
    /// <summary>"tries_per_code": wrong tries after which a code is dropped (5).</summary>
    public int TriesPerCode { get; set; } = 5;

    public long WindowMs => WindowMinutes * 60_000L;

    public static MobileLimits FromJson(JsonObject o)
    {
        var l = new MobileLimits();
        int? Pos(string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var i) && i > 0 ? i : null;
        l.ResendSeconds = Pos("resend_seconds") ?? l.ResendSeconds;
        l.WindowMinutes = Pos("window_minutes") ?? l.WindowMinutes;
        l.AsksPerAccount = Pos("asks_per_account") ?? l.AsksPerAccount;
        l.SendsPerAccount = Pos("sends_per_account") ?? l.SendsPerAccount;
        l.SendsPerNumber = Pos("sends_per_number") ?? l.SendsPerNumber;
        l.TriesPerAccount = Pos("tries_per_account") ?? l.TriesPerAccount;
        l.TriesPerCode = Pos("tries_per_code") ?? l.TriesPerCode;
        return l;
    }
}
