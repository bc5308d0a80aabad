using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// Back into a running match after the connection drops: the match screen stays with the pause
/// overlay while the same connection address is tried again with back-off; once it is taken, the
/// client asks for its room ("rejoinMatch") and draws what the server's "matchResume" says (points,
/// star row, spent power cards, the question under way, which starts over). A match that ended
/// meanwhile answers with its summary and "endGame", and the results follow as usual; when the
/// way back stays shut past the server's grace period, the player goes to the hub.
/// </summary>
public sealed partial class GamePlay
{
    /// <summary>Extra time to keep trying past the grace period: a match lost meanwhile still brings its results.</summary>
    public const double RejoinMarginSeconds = 5;

    private Routine? _rejoin;
    private bool _rejoinAsked;
    private DateTime? _lostSince;

    /// <summary>How long a connection may be seen down before its "disconnect" has started the way back (real seconds).</summary>
    public const double LostNoticeSeconds = 0.5;

    /// <summary>True while the match waits for its connection to come back.</summary>
    public bool Rejoining { get; private set; }
    /// <summary>How many times the match came back after a drop.</summary>
    public int Rejoins { get; private set; }
    /// <summary>Connection attempts of the current (or last) way back.</summary>
    public int RejoinAttempts { get; private set; }

    /// <summary>
    /// The frame check: true once the connection has been down for a moment with no way back under
    /// way. The connection's state changes before its "disconnect" is handled, and that handler
    /// decides whether the match tries to come back.
    /// </summary>
    private bool ConnectionGone()
    {
        if (Socket is { Connected: true } || Rejoining)
        {
            _lostSince = null;
            return false;
        }
        var now = Platform.Clock.UtcNow;
        _lostSince ??= now;
        return (now - _lostSince.Value).TotalSeconds >= LostNoticeSeconds;
    }

    private void WireRecovery()
    {
        if (Socket == null) return;
        Socket.On(MatchEvents.ConnectGame.Name, this, OnRejoinConnectGame);
        Socket.OnSealed(MatchRecoveryEvents.Resumed, this, OnResumed);
        Socket.OnSealed(MatchRecoveryEvents.Summary, this, OnSummary);
    }

    /// <summary>On a lost connection: starts the way back; false when there is none (the match is over, or the player is leaving).</summary>
    private bool BeginRejoin(string? reason)
    {
        if (Ended || Rejoining || Socket == null || string.IsNullOrEmpty(Match.RoomId)) return false;
        // The client's own closing, the server's sending the player away and a player who gave the
        // match up do not come back.
        if (reason is "io client disconnect" or "io server disconnect" || EndGameManually is { Running: true }) return false;
        Log.Info("match: the connection dropped (" + (reason ?? "") + "); trying to get back into the room");
        Rejoining = true;
        _rejoinAsked = false;
        RejoinAttempts = 0;
        GamePuse?.SetActive(true);
        if (PauseInfo != null) PauseInfo.Value = I18n.Fields["match_rejoining"];
        Engine.Time.TimeScale = 0;
        _rejoin = Tasks.StartRoutine(RejoinLoop());
        return true;
    }

    /// <summary>
    /// Tries the connection again until the room answers, with back-off between attempts. Times are
    /// of the wall clock: the server's grace period runs whatever the frames do.
    /// </summary>
    private IEnumerator RejoinLoop()
    {
        var clock = Platform.Clock;
        var started = clock.UtcNow;
        double Elapsed() => (clock.UtcNow - started).TotalSeconds;
        var window = State.RejoinGraceSeconds + RejoinMarginSeconds;
        var delay = State.RejoinFirstDelay;
        var nextAttempt = 0.0;
        while (Elapsed() < window)
        {
            if (Ended || !Rejoining)
            {
                Rejoining = false;
                yield break;
            }
            var client = Socket?.Client;
            if (client == null) break;
            if (client.State == SocketIoClientState.Closed && Elapsed() >= nextAttempt)
            {
                RejoinAttempts++;
                _rejoinAsked = false;
                // After a failed attempt the stage's next address: another node may carry the match on.
                if (RejoinAttempts > 1) NextAddress(client);
                client.Connect();
                nextAttempt = Elapsed() + delay;
                delay = Math.Min(delay * 2, State.RejoinMaxDelay);
            }
            yield return null;
        }
        Log.Info("match: no way back into the room; back to the hub");
        LeaveLostMatch("home");
    }

    private static void NextAddress(SocketIoClient client)
    {
        var servers = StageAddresses.Servers(ClientState.State.RoomLevel);
        if (servers.Count < 2) return;
        var key = StageAddresses.IndexKey(ClientState.State.RoomLevel);
        var next = (Math.Clamp(StoredSettings.GetInt(key, 0), 0, servers.Count - 1) + 1) % servers.Count;
        StoredSettings.SetInt(key, next);
        client.Url = StageAddresses.EntryUrl(servers[next]);
        Log.Info($"match: trying the stage's address {next + 1} of {servers.Count}");
    }

    private void OnRejoinConnectGame(JsonNode? e)
    {
        if (!Rejoining || Socket == null) return;
        var doc = Socket.OpenAs(MatchEvents.ConnectGame, e, Socket.Sid);
        if (doc == null) return;
        if (doc.Result != true)
        {
            // A login that is no longer good takes the player to log in again.
            LeaveLostMatch(doc.Message == "Authentication error" ? "connect" : "home");
            return;
        }
        _rejoinAsked = true;
        Socket.EmitSealed(MatchRecoveryEvents.RejoinMatch, new RejoinAsk(Match.RoomId));
    }

    private void OnResumed(MatchReply<MatchResume> doc)
    {
        if (!Rejoining || !_rejoinAsked) return;
        if (doc is not { Result: true, Data: { } data } || data.RoomId != Match.RoomId)
        {
            if (StageAddresses.Servers(ClientState.State.RoomLevel).Count > 1 && Socket?.Client is { } client)
            {
                // This node does not have the room (yet): the node that had it may have just died and
                // another be about to carry it on; the loop tries the addresses again while it may.
                Log.Info("match: the room is not on this address; trying again");
                _rejoinAsked = false;
                client.Close();
                return;
            }
            Log.Info("match: the room is gone; back to the hub");
            LeaveLostMatch("home");
            return;
        }
        Rejoining = false;
        Rejoins++;
        Tasks.StopRoutine(_rejoin);
        _rejoin = null;
        if (data.GraceMs is > 0 and var g) State.RejoinGraceSeconds = g / 1000.0;
        ApplyResume(data);
    }

    /// <summary>Draws the match as the server keeps it, and asks for the question under way again.</summary>
    public void ApplyResume(MatchResume data)
    {
        var mine = data.Side(KelvaroGame.Current.Profile.Id);
        var theirs = data.Sides.FirstOrDefault(s => s.UserId != KelvaroGame.Current.Profile.Id);
        MyPoint = mine?.Point ?? MyPoint;
        Epoint = theirs?.Point ?? Epoint;
        DrawStarRow();

        // Cards already spent leave the bar (a play confirmed while the connection was down included).
        if (mine != null)
        {
            foreach (var card in Powers.PowerCards().Where(c => mine.Spent.Contains(c.Name)))
            {
                card.SetParent(null);
                GameObject.Destroy(card);
            }
            if (Powers.PowerCards().Count == 0 && SpellsButtons != null)
            {
                GameObject.Destroy(SpellsButtons);
                SpellsButtons = null;
            }
            Powers.ArrangeCards();
        }

        // The question under way starts over: the loop drops what it was doing and asks for it.
        Loop.StopAllRoutines();
        _countdown = _verdict = null;
        _pendingVerdict = null;
        CountingDown = false;
        IsReadY = false;
        PlayerMoving = EnemyMoving = false;
        PlayerTarget = EnemyTarget = null;
        if (data.Question is { HasAnswers: true } q)
        {
            Match.Question = q.Question;
            Match.QuestionId = q.IdValue ?? Match.QuestionId;
            Match.RightAnswer = q.AnswerValue ?? Match.RightAnswer;
            Match.Options = q.Answers.Take(Math.Max(Match.NumCards, 1)).Select(a => (double)a).ToList();
        }
        foreach (var c in State.CardsObj) GameObject.Destroy(c);
        State.CardsObj = [];
        ReconnectConnection();
        RequestQuestion();
        // The question text shows at once, so the screen is the one the player left.
        if (QuestionBar != null) QuestionBar.Value = Match.Question.Replace(" ", "");
    }

    /// <summary>The star row from the points: the player's stars from the first slot on, the opponent's from the last.</summary>
    public void DrawStarRow()
    {
        for (var i = 0; i < Stars.Count; i++)
        {
            var role = i < MyPoint ? 1 : i >= Stars.Count - Epoint ? 2 : 0;
            Stars[i].Sprite = StarsColors.Length > role ? StarsColors[role] : null;
        }
    }

    private void LeaveLostMatch(string scene)
    {
        Rejoining = false;
        Tasks.StopRoutine(_rejoin);
        _rejoin = null;
        if (Ended) return;
        Ended = true;
        Engine.Time.TimeScale = 1;
        MatchSocket.DestroyObject();
        Socket = null;
        ClientState.GoToLevel(scene);
    }
}
