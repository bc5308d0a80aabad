/*
 * Watches the link to the match server and handles pausing, leaving and losing it.
 * PingCounterStart begins one delayed warning; StopPingCounter cancels the wait and hides the
 * warning, while GetPing echoes a ping code and cancels only the wait. OnPauseResume turns server
 * notices into a frozen or running time scale and into marks on the two figures. A lost connection
 * first tries to rejoin and otherwise ends at the "connect" level; GameBack gets there on purpose
 * through CloseAndReconnect. Both exits set Ended, after which OnDisconnect only stops the ping
 * watch.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>The match connection's health: the ping watch, "pingCheck", pause and resume, leaving, losing the connection.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// The pending ping watch; null once a reply has stopped it.
    /// </summary>
    public Routine? PingRoutineCounter;
    /// <summary>
    /// The delayed exit begun by GameBack; while it runs, further calls to GameBack do nothing.
    /// </summary>
    public Routine? EndGameManually;

    /// <summary>
    /// Looked up afresh on each use, so it is null while the player's figure has no rig and callers
    /// must test it.
    /// </summary>
    private GameObject? NetText => Rig(MyCharacter)?.Find("Network_Error/netText");

    internal void PingCounterStart()
    {
        // Only one watch may wait at a time; without this stop, an older request's watch could
        // still raise the warning after the newer one was answered.
        StopRoutine(PingRoutineCounter);
        PingRoutineCounter = StartRoutine(PingCounter());
    }

    /// <summary>The watch of one request: a later request has stopped this one and started its own.</summary>
    public IEnumerator PingCounter()
    {
        yield return Wait.FixedStep;
        yield return Wait.Seconds(ClientState.State.PingWait);
        if (NetText is { } t)
        {
            SetColor(t.Parent, Color.White);
            ClientState.ShowingScale(t);
        }
    }

    public void StopPingCounter()
    {
        // A horizontal scale of 0 means the warning is already hidden, so the hiding animation
        // runs only when there is something to hide.
        if (NetText is { } t && t.Transform.LocalScale.X != 0)
        {
            SetColor(t.Parent, Color.Clear);
            ClientState.HidingScale(t);
        }
        StopRoutine(PingRoutineCounter);
        PingRoutineCounter = null;
    }

    public void GetPing(string? ping_code)
    {
        // Without a code there is nothing to echo, and the watch is left running.
        if (ping_code == null) return;
        Socket?.EmitSealed(MatchEvents.PingCheck, new PingCheck(ping_code));
        StopRoutine(PingRoutineCounter);
        PingRoutineCounter = null;
    }

    private void OnPingCheck(JsonNode? e)
    {
        // The server's own check is echoed whole, as it came, unsealed.
        var doc = Socket?.Open(e, null, "\"" + MatchEvents.PingCheck.Name + "\"");
        // A JsonNode can have only one parent, so a copy is sent that can be placed in another
        // message.
        if (doc != null) Socket?.Emit(MatchEvents.PingCheck.Name, doc.DeepClone());
    }

    public void PoorConnection()
    {
        GamePuse?.SetActive(true);
        if (PauseInfo != null) PauseInfo.Value = I18n.Fields["poor_connection"];
        // Game time stands still until a resume or a game update sets it going again.
        Engine.Time.TimeScale = 0;
    }

    private void OnPauseResume(JsonNode? e)
    {
        // Comes before the message is opened, so even a refused one counts as a sign of life from
        // the server.
        StopPingCounter();
        var doc = Socket?.OpenAs(MatchEvents.PauseResume, e);
        if (doc is not { Result: true, Data: { } data }) return;
        var mine = data.UserId == KelvaroGame.Current.Profile.Id;
        // The opponent's error text may be missing, hence the null tests in the cases below.
        var enemyError = EnemyCharacter?.FindDeep("EnemyError")?.GetComponent<Text>();
        switch (data.Kind)
        {
            // The guarded case must stand before the plain one of the same kind: the player's own
            // pause blames the connection, the opponent's shows a waiting text.
            case "pause" when mine:
                PoorConnection();
                break;
            case "pause":
                GamePuse?.SetActive(true);
                if (PauseInfo != null) PauseInfo.Value = I18n.Fields["waitforenemy"];
                Engine.Time.TimeScale = 0;
                break;
            case "resume":
                ReconnectConnection();
                // The walks under way start again from the start positions, over their whole time.
                PlayerStartMoving = State.StartCharacterPosition[0];
                EnemyStartMoving = State.StartCharacterPosition[1];
                PTimePassed = ETimePassed = 0;
                if (enemyError != null) enemyError.Value = "";
                break;
            case "low" when mine:
                SetColor(Rig(MyCharacter)?.Find("Network_Error"), Color.White);
                break;
            case "low":
                SetColor(Rig(EnemyCharacter)?.Find("Network_Error"), Color.White);
                if (enemyError != null) enemyError.Value = I18n.Fields["error"];
                break;
            case "normal" when mine:
                SetColor(Rig(MyCharacter)?.Find("Network_Error"), Color.Clear);
                ShowMyCharacterSet();
                break;
            case "normal":
                SetColor(Rig(EnemyCharacter)?.Find("Network_Error"), Color.Clear);
                if (enemyError != null) enemyError.Value = "";
                SetEnemyCharacterView();
                break;
        }
    }

    private void OnDisconnect(JsonNode? reason)
    {
        StopPingCounter();
        // CloseAndReconnect sets Ended before it closes the socket, so a disconnect caused by
        // leaving starts no rejoin and no second change of level.
        if (Ended) return;
        // The order matters: while a rejoin is under way BeginRejoin is not called again, and when
        // it returns true the exit below is skipped.
        if (Rejoining || BeginRejoin(JsonRead.Str(reason))) return;
        Log.Info("match: disconnected (" + (JsonRead.Str(reason) ?? "") + "); logging in again");
        Ended = true;
        // The connection may drop during a pause, and the next level must not start with time
        // frozen.
        Engine.Time.TimeScale = 1;
        MatchSocket.DestroyObject();
        ClientState.GoToLevel("connect");
    }

    /// <summary>The player gives the match up: "gameBack", then "connect" after 3 s unless "endGame" comes first.</summary>
    public void GameBack()
    {
        if (EndGameManually is { Running: true }) return;
        Socket?.EmitSealed(MatchEvents.GameBack, NoFields.Value);
        // Leaving takes a moment (the server is told, then the connection closes): the press shows at
        // once, and the question's buttons take no second press.
        if (Kelvaro.Engine.GameObject.Find("Abandon_Leave")?.GetComponent<Button>() is { } leave) leave.Interactable = false;
        if (Kelvaro.Engine.GameObject.Find("Abandon_Stay")?.GetComponent<Button>() is { } stay) stay.Interactable = false;
        if (Kelvaro.Engine.GameObject.Find("Abandon_Text")?.GetComponent<Text>() is { } question) question.Value = I18n.Fields["match_leaving"];
        EndGameManually = Tasks.StartRoutine(CloseAndReconnect(3));
    }

    public IEnumerator CloseAndReconnect(float t)
    {
        // Counts real time, so a match paused at time scale 0 can still be left.
        yield return Wait.Realtime(t);
        Ended = true;
        Socket?.Close();
        MatchSocket.DestroyObject();
        ClientState.GoToLevel("connect");
    }
}
