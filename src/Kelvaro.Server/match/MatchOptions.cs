namespace Kelvaro.Server.Match;

/// <summary>Timings and limits of matchmaking and matches. Tests shorten them; the defaults suit play.</summary>
public sealed class MatchOptions
{
    /// <summary>How long a player searches alone before a bot joins (shorter than the client's search time).</summary>
    public TimeSpan BotWait { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>How long a search is held at all; the client gives up after its own search time.</summary>
    public TimeSpan SearchTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The versus screen the client shows before it asks for the first question.</summary>
    public TimeSpan VersusDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The countdown a client shows between "showQuestion" and its cards.</summary>
    public TimeSpan Countdown { get; set; } = TimeSpan.FromMilliseconds(3200);

    /// <summary>
    /// The card mode's cards come out this long after the first question (the client's 3-2-1, before
    /// which no answer counts) and after each next one (the hand's slide, the verdict and a second's
    /// pause: the question time and the bot start then).
    /// </summary>
    public TimeSpan LegacyFirstCards { get; set; } = TimeSpan.FromSeconds(3);
    public TimeSpan LegacyNextCards { get; set; } = TimeSpan.FromMilliseconds(1500);

    /// <summary>The least a card-mode client takes to put out the next cards (its second's pause): no answer counts before.</summary>
    public TimeSpan LegacyNextCardsEarliest { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The pause after a verdict before the client asks for the next question.</summary>
    public TimeSpan VerdictPause { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The figures' starting speed in percent of the start-to-card distance per second (a full walk
    /// takes 100 / speed seconds); powers may double it at most.
    /// </summary>
    public double StartSpeed { get; set; } = 20;

    /// <summary>How long a question stays open once its cards are shown; then it moves on without a point.</summary>
    public TimeSpan QuestionTime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the server waits for both "readQuestion" before it shows the question anyway.</summary>
    public TimeSpan ReadWait { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long a dropped player may take to come back before the match is lost.</summary>
    public TimeSpan Grace { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Points that win a match: the fifth star fills the middle of the nine-slot row.</summary>
    public int PointsToWin { get; set; } = 5;

    /// <summary>A round trip above this (or a ping unanswered this long) marks a player's connection as low.</summary>
    public TimeSpan LowPing { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>How often the server measures each player with "pingCheck".</summary>
    public TimeSpan PingCheckInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The scheduler's tick.</summary>
    public TimeSpan Tick { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>A pending friend challenge expires after this long.</summary>
    public TimeSpan FriendRequestLife { get; set; } = TimeSpan.FromSeconds(180);

    /// <summary>An accepted friend challenge waits this long for both players to join its match.</summary>
    public TimeSpan FriendMatchJoin { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Messages one connection may send per second; more are ignored and counted.</summary>
    public int MessagesPerSecond { get; set; } = 40;

    /// <summary>Bot answers: a human-like thinking time, shorter on higher stages.</summary>
    public double BotSpeedFactor { get; set; } = 1.0;

    /// <summary>The Engine.IO heartbeat of the socket servers (home, match, legacy) and the time a connection has to join.</summary>
    public TimeSpan SocketPingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan SocketPingTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan SocketConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Socket server options at a path, with the heartbeat above.</summary>
    public Kelvaro.Wire.SocketIo.SocketIoServerOptions SocketServer(string path, int maxPayload) => new()
    {
        Path = path, MaxPayload = maxPayload,
        PingInterval = SocketPingInterval, PingTimeout = SocketPingTimeout, ConnectTimeout = SocketConnectTimeout,
    };

    /// <summary>Seeds the question and bot dice (null: random).</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// The same match at a test run's pace: a bot a second away, a short versus screen and countdown,
    /// half a second's pause after a verdict, and figures five times as fast (a full walk takes a
    /// second). Points, rules and verdicts stay as they are. Returns these options.
    /// </summary>
    public MatchOptions Quicken()
    {
        BotWait = TimeSpan.FromSeconds(1);
        VersusDelay = TimeSpan.FromSeconds(0.5);
        Countdown = TimeSpan.FromSeconds(0.8);
        VerdictPause = TimeSpan.FromSeconds(0.5);
        StartSpeed = 100;
        return this;
    }
}
