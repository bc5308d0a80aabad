/*
 * Plays the invited side of a friend challenge as one coroutine that the autopilot steps through.
 * Run opens the friends panel, then goes over the request tab again and again, accepting at most
 * one request per pass, until the challenge popup shows or time runs out. It then accepts the
 * challenge, waits for the matchmaking scene and hands over to FriendsSteps.PlayChallengeMatch. A
 * step that misses its goal reports through pilot.Fail and ends the coroutine.
 */
using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// A friend challenge, the invited side: every friend request that arrives is accepted, then the
/// first challenge, and the match it leads to is played.
/// </summary>
public sealed class AcceptRoute : AutopilotRoute
{
    public override string Name => "accept";
    public override string Summary => "accept the friend requests and the first challenge that arrive, and play that match";
    public override int Order => 210;
    public override bool InAll => false;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return FriendsSteps.Open(pilot);
        var deadline = pilot.Now + pilot.Options.StepTimeout * 3;
        var accepted = 0;
        var pictured = false;
        while (Popup(pilot) == null && pilot.Now < deadline && !pilot.Finished)
        {
            // The tab is selected and its rows are read afresh on each pass, so requests that
            // arrive meanwhile are seen too; a missing page or container counts as no rows.
            yield return FriendsSteps.Tab(pilot, 2);
            var rows = FriendsSteps.Page(2)?.FindDeep("RequestFriendContainer")?.Children.Where(r => !r.Destroyed).ToList() ?? [];
            if (rows.Count > 0 && !pictured)
            {
                pilot.Picture("accept-requests");
                pictured = true;
            }
            foreach (var row in rows)
            {
                var who = FriendsSteps.RowName(row) ?? row.Name;
                if (row.Find("accept") is { } accept && accept.GetComponent<Button>() is { IsInteractable: true } && pilot.Pointer.Press(accept, out _))
                {
                    accepted++;
                    pilot.Say($"friend request of \"{who}\" accepted");
                    yield return pilot.Pause(1.0);
                    // The rows were listed before this press, so the next pass reads the list
                    // again instead of going on with the old one.
                    break;
                }
            }
            // Up to 3 seconds between passes, cut short as soon as the popup shows.
            var until = pilot.Now + 3;
            while (Popup(pilot) == null && pilot.Now < until) yield return null;
        }
        if (Popup(pilot) is not { } popup)
        {
            pilot.Fail($"no challenge arrived ({accepted} friend request(s) accepted)");
            yield break;
        }
        yield return pilot.Pause(1.2);
        pilot.Say($"challenge: \"{popup.FindDeep("GameRequestText")?.GetComponent<Text>()?.Value}\"");
        pilot.Picture("challenge-popup");
        if (!pilot.TryPress("Accept_GameReq"))
        {
            pilot.Fail("the challenge's accept button cannot be pressed");
            yield break;
        }
        yield return pilot.WaitFor(() => pilot.Scene == "MatchFinding", "matchmaking after the acceptance", 20);
        // The wait above got no callback, so the scene itself tells whether it succeeded.
        if (pilot.Scene != "MatchFinding")
        {
            pilot.Fail("accepting the challenge did not lead to matchmaking");
            yield break;
        }
        yield return FriendsSteps.PlayChallengeMatch(pilot);
    }

    private static GameObject? Popup(Autopilot pilot) => pilot.Pointer.Visible("GameRequestPopup");
}
