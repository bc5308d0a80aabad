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
        var opponent = pilot.Opponent;
        yield return pilot.Pause(1.2);
        pilot.Say($"results: \"{pilot.Text("GameResultText")}\" {pilot.Text("MyResult")}-{pilot.Text("EnemyResult")}; a rematch against \"{opponent}\"");
        var pressedAt = -1.0;
        while (pilot.Scene == "Game")
        {
            if (pressedAt < 0 && pilot.TryPress("Result_Rematch"))
            {
                pressedAt = pilot.Now;
                yield return pilot.Pause(0.6);
                continue;
            }
            // A review prompt over the results is declined first.
            if (pilot.TryPress("Vote_No")) { yield return pilot.Pause(0.6); continue; }
            // While the offer waits its button stays off; it comes back on when the offer is turned down or runs out.
            if (pressedAt >= 0 && pilot.Now - pressedAt > 2 && pilot.Pointer.Visible("Result_Rematch")?.GetComponent<Button>() is { IsInteractable: true })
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
        // The new match's name card tells who plays.
        string? again = null;
        yield return pilot.WaitFor(() => (again = pilot.Text("EnemyUser")) is { Length: > 0 }, "the opponent's name card", 15);
        pilot.Say($"rematch: \"{again}\" again{(again == opponent ? "" : " (another opponent: \"" + opponent + "\" was busy)")}");
        result(true);
    }
}
