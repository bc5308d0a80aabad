/*
 * Watches the match connection and reacts when it falters. SendAnswer and SendPower start a timed
 * watch; the handlers of the server's messages stop it first thing, and if none does so within
 * PingWait the network warning appears. Pause and resume messages halt and restart game time
 * through Engine.Time.TimeScale, which holds the walks as well. Leaving, or a lost connection that
 * no rejoin takes over, leads to the "connect" scene, with end_game set first so that Update does
 * not start an exit of its own.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The match connection's health: the ping watch, "pingCheck", pause and resume, leaving, losing the connection.</summary>
public sealed partial class GamePlay
{
    public Routine? PingIenumerator_Counter;
    public Routine? EndGameManually;

    /// <summary>
    /// Looked up anew at each use, and null while the figure has no rig. Its parent is the same
    /// "Network_Error" image that the "low" and "normal" messages colour.
    /// </summary>
    private GameObject? NetText => Rig(MyCharecter)?.Find("Network_Error/netText");

    internal void Ping_Counter_Start()
    {
        StopRoutine(PingIenumerator_Counter);
        PingIenumerator_Counter = StartRoutine(Ping_Counter());
    }

    /// <summary>The watch of one request: a later request has stopped this one and started its own.</summary>
    public IEnumerator Ping_Counter()
    {
        yield return Wait.FixedStep;
        yield return Wait.Seconds(scripts_main.PingWait);
        if (NetText is { } t)
        {
            SetColor(t.Parent, Color.White);
            scripts_main.Showing_Scale(t);
        }
    }

    public void stop_pingCounter()
    {
        // A scale of 0 means the warning is not showing, so the hiding animation runs only when
        // there is something to hide.
        if (NetText is { } t && t.Transform.LocalScale.X != 0)
        {
            SetColor(t.Parent, Color.Clear);
            scripts_main.Hiding_Scale(t);
        }
        StopRoutine(PingIenumerator_Counter);
        PingIenumerator_Counter = null;
    }

    public void GetPing(string? ping_code)
    {
        // Without a code nothing is echoed and a running watch is left alone.
        if (ping_code == null) return;
        socket?.EmitSealed(MatchEvents.PingCheck, new PingCheck(ping_code));
        StopRoutine(PingIenumerator_Counter);
        PingIenumerator_Counter = null;
    }

    private void OnPingCheck(JsonNode? e)
    {
        // The server's own check is echoed whole, as it came, unsealed.
        var doc = socket?.Open(e, null, "\"" + MatchEvents.PingCheck.Name + "\"");
        // A JsonNode can have only one parent, so a parentless deep copy is sent.
        if (doc != null) socket?.Emit(MatchEvents.PingCheck.Name, doc.DeepClone());
    }

    public void Poor_Connection()
    {
        GamePuse?.SetActive(true);
        if (pusetextinfo != null) pusetextinfo.Value = I18n.Fields["poor_connection"];
        Engine.Time.TimeScale = 0;
    }

    private void OnPauseResume(JsonNode? e)
    {
        stop_pingCounter();
        var doc = socket?.OpenAs(MatchEvents.PauseResume, e);
        if (doc is not { Result: true, Data: { } data }) return;
        // Each kind of message arrives for either player; the "when mine" case must stand before
        // the plain one, which would otherwise take both.
        var mine = data.UserId == scripts_main.UserID;
        var enemyError = EnemyCharecter?.FindDeep("EnemyError")?.GetComponent<Text>();
        switch (data.Kind)
        {
            case "pause" when mine:
                Poor_Connection();
                break;
            case "pause":
                GamePuse?.SetActive(true);
                if (pusetextinfo != null) pusetextinfo.Value = I18n.Fields["waitforenemy"];
                Engine.Time.TimeScale = 0;
                break;
            case "resume":
                Reconnect_Connection();
                // The walks under way start again from the start positions, over their whole time.
                playerStartMoving = StartCharecterPosition[0];
                EnemyStartMoving = StartCharecterPosition[1];
                // The lengths and the moving flags are kept, so a 5 s walk paused after 3 s takes
                // 5 s again.
                PTimePassed = ETimePassed = 0;
                if (enemyError != null) enemyError.Value = "";
                break;
            case "low" when mine:
                SetColor(Rig(MyCharecter)?.Find("Network_Error"), Color.White);
                break;
            case "low":
                SetColor(Rig(EnemyCharecter)?.Find("Network_Error"), Color.White);
                if (enemyError != null) enemyError.Value = I18n.Fields["error"];
                break;
            case "normal" when mine:
                SetColor(Rig(MyCharecter)?.Find("Network_Error"), Color.Clear);
                ShowMyCharecterSet();
                break;
            case "normal":
                SetColor(Rig(EnemyCharecter)?.Find("Network_Error"), Color.Clear);
                if (enemyError != null) enemyError.Value = "";
                SetEnemyCharetcterView();
                break;
        }
    }

    private void OnDisconnect(JsonNode? reason)
    {
        stop_pingCounter();
        if (end_game) return;
        if (Rejoining || BeginRejoin(JsonRead.Str(reason))) return;
        Log.Info("match: disconnected (" + (JsonRead.Str(reason) ?? "") + "); logging in again");
        end_game = true;
        // A pause may have left the scale at 0, which would carry over into the next scene.
        Engine.Time.TimeScale = 1;
        MatchSocket.DestroyObject();
        scripts_main.goToLevel("connect");
    }

    /// <summary>The player gives the match up: "gameBack", then "connect" after 3 s unless "endGame" comes first.</summary>
    public void GameBack()
    {
        socket?.EmitSealed(MatchEvents.GameBack, NoFields.Value);
        if (EndGameManually is { Running: true }) return;
        // Runs on Tasks because ResetPlayersAttr stops this component's own routines and would
        // cancel the exit.
        EndGameManually = Tasks.StartRoutine(CloseAndReconnect(3));
    }

    public IEnumerator CloseAndReconnect(float t)
    {
        // Real time, so the exit also comes while a pause holds game time at 0.
        yield return Wait.Realtime(t);
        // Set before the close, so a "disconnect" it raises finds the match ended and returns
        // early in OnDisconnect.
        end_game = true;
        socket?.Close();
        MatchSocket.DestroyObject();
        scripts_main.goToLevel("connect");
    }
}
