using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The autopilot's rematch: from the results, "Play again" against the same opponent, through
/// matchmaking into the next match, as a player who wants another go presses it.
/// </summary>
public static class AutopilotRematch
{
    /// <summary>Presses "Play again" and waits for the next match; false (back in the hub) when the offer came to nothing.</summary>
    public static IEnumerator Run(Autopilot pilot, Action<bool> result)
    {
        var opponent = KelvaroGame.Current.HandOff.Match.NamePlayer2;
        yield return pilot.Pause(1.2);
        pilot.Say($"results: \"{pilot.Text("GameResultText")}\" {pilot.Text("MyResult")}-{pilot.Text("EnemyResult")}; a rematch against \"{opponent}\"");
        var pressedAt = -1.0;
        while (pilot.Scene == "Game")
        {
            var play = Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GamePlay>();
            if (pressedAt < 0 && pilot.TryPress("Result_Rematch"))
            {
                pressedAt = EngineHost.Current.Time.RealTime;
                yield return pilot.Pause(0.6);
                continue;
            }
            // A review prompt over the results is declined first.
            if (pilot.TryPress("Vote_No")) { yield return pilot.Pause(0.6); continue; }
            if (pressedAt >= 0 && play is { RematchPending: null } && EngineHost.Current.Time.RealTime - pressedAt > 2)
            {
                // Turned down or out of time: home, as after any match.
                pilot.Say($"rematch refused: \"{pilot.Text("Rematch_Status")}\"");
                result(false);
                yield break;
            }
            yield return null;
        }
        while (pilot.Scene != "Game")
        {
            if (pilot.Scene == "home")
            {
                result(false);
                yield break;
            }
            yield return null;
        }
        pilot.Say($"rematch: \"{KelvaroGame.Current.HandOff.Match.NamePlayer2}\" again{(KelvaroGame.Current.HandOff.Match.NamePlayer2 == opponent ? "" : " (another opponent: \"" + opponent + "\" was busy)")}");
        result(true);
    }
}
