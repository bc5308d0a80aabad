/*
 * Plays the inviting side of a friend challenge for the player named in pilot.Options.Friend. Run
 * goes through stages that build on one another: a friendship or a request for one, the friend
 * showing as online, the stage picker, the sent challenge, the acceptance and the match itself.
 * Progress is read back from the screen through FriendsSteps and pilot.Pointer, and a stage that
 * does not come about calls pilot.Fail and ends the route. The other player has to accept both the
 * request and the challenge, so the two sides must run at the same time.
 */
using System.Collections;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// A friend challenge, the inviting side: a friend request to "--friend NAME" unless the two are
/// friends already, then waiting for the friendship and for NAME to be online, the challenge on the
/// first stage, and the match it leads to.
/// </summary>
public sealed class ChallengeRoute : AutopilotRoute
{
    public override string Name => "challenge";
    public override string Summary => "befriend --friend NAME, wait for them online, challenge them on the first stage and play the match";
    public override int Order => 200;
    /// <summary>
    /// Leaves the route out of --route all, so it runs only when named; Order then only places it
    /// in the printed list of routes.
    /// </summary>
    public override bool InAll => false;

    public override IEnumerator Run(Autopilot pilot)
    {
        var name = pilot.Options.Friend;
        if (string.IsNullOrEmpty(name))
        {
            pilot.Fail("the challenge route needs --friend NAME");
            yield break;
        }
        yield return FriendsSteps.Open(pilot);
        yield return pilot.Pause(1.5);

        // A row under that name in the friends list stands for an existing friendship, so the
        // search and the request are skipped.
        if (FriendsSteps.FriendRow(name) == null)
        {
            var found = false;
            var until = pilot.Now + 60;
            // The other player may still be starting: search until the name is known.
            while (!found && pilot.Now < until && !pilot.Finished)
            {
                yield return FriendsSteps.Search(pilot, name, ok => found = ok);
                if (!found) yield return pilot.Pause(3);
            }
            if (!found)
            {
                pilot.Fail($"no player \"{name}\" to challenge");
                yield break;
            }
            // Only a player who is neither a friend nor already asked gets a request, so a run
            // repeated while one is pending goes straight on to the waiting below.
            if (FriendsSteps.SearchResult() is { Friend: false, Request: false })
            {
                if (!pilot.TryPressIn("Friend_Search_result", "FriendReq"))
                {
                    pilot.Fail("the friend request button cannot be pressed");
                    yield break;
                }
                yield return pilot.WaitFor(() => FriendsSteps.SearchResult() is { Request: true }, "the friend request to be pending", 10);
                pilot.Say($"friend request sent to \"{name}\"");
            }
            pilot.Picture("challenge-request");
        }

        // The friendship and the friend's presence: the list is loaded again now and then.
        var ready = false;
        var deadline = pilot.Now + pilot.Options.StepTimeout * 2;
        while (!ready && pilot.Now < deadline && !pilot.Finished)
        {
            yield return FriendsSteps.Tab(pilot, 1);
            // Each pass waits at most 4 seconds before the tab is selected again, and ready holds
            // the result of the latest wait.
            yield return pilot.WaitFor(() => IsOnline(name), $"\"{name}\" online in the friends list", 4, ok => ready = ok);
        }
        if (!ready)
        {
            pilot.Fail($"\"{name}\" did not become an online friend");
            yield break;
        }
        pilot.Say($"\"{name}\" is an online friend");
        yield return pilot.Pause(0.8);
        pilot.Picture("challenge-friends");

        var row = FriendsSteps.FriendRow(name)!;
        var game = row.Find("GameReq");
        if (game == null || !pilot.Pointer.Press(game, out var why))
        {
            pilot.Fail("the challenge button of the friend cannot be pressed");
            yield break;
        }
        var picker = false;
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("FriendGameLevelList") is { Transform.LocalScale.X: > 0.95f }, "the stage picker", 10, ok => picker = ok);
        if (!picker)
        {
            pilot.Fail("the stage picker did not open");
            yield break;
        }
        // The first stage, and the confirmation: each pressed again until it has taken.
        var chosen = false;
        for (var attempt = 0; attempt < 5 && !chosen; attempt++)
        {
            // The result of the press is ignored because the glow decides whether it took; five
            // tries of 2 seconds each give about 10 seconds in all.
            pilot.TryPress("GameLevel_0");
            // The chosen stage stands out with its glow.
            yield return pilot.WaitFor(() => pilot.Pointer.Visible("GameLevel_0")?.Find("Highlite") is { } glow && ScreenPointer.IsShown(glow),
                "the first stage to be chosen", 2, ok => chosen = ok);
        }
        if (!chosen)
        {
            pilot.Fail("the first stage of the picker cannot be chosen");
            yield break;
        }
        yield return pilot.Pause(0.6);
        pilot.Picture("challenge-picker");
        var sent = false;
        for (var attempt = 0; attempt < 5 && !sent; attempt++)
        {
            pilot.TryPress("Select_Level");
            // Either sign counts as sent: the picker is gone, or the hub has already been left, as
            // happens when the friend accepts quickly.
            yield return pilot.WaitFor(() => pilot.Pointer.Visible("FriendGameLevelList") == null || pilot.Scene != "home", "the challenge to be sent", 2, ok => sent = ok);
        }
        if (!sent)
        {
            pilot.Fail("the challenge cannot be confirmed");
            yield break;
        }
        pilot.Say($"challenge sent to \"{name}\" on stage 0");
        // From here it is up to the other player, hence twice the step timeout instead of the few
        // seconds the screen gets to react.
        yield return pilot.WaitFor(() => pilot.Scene == "MatchFinding", "the friend to accept the challenge", pilot.Options.StepTimeout * 2);
        if (pilot.Scene != "MatchFinding")
        {
            pilot.Fail($"\"{name}\" did not accept the challenge");
            yield break;
        }
        yield return FriendsSteps.PlayChallengeMatch(pilot);
    }

    /// <summary>
    /// The status label must read exactly HomeConnection.Online. A missing row, label or text
    /// component gives null instead of an exception, so this can be polled while the list is
    /// loading.
    /// </summary>
    private static bool IsOnline(string name) =>
        FriendsSteps.FriendRow(name)?.Find("FStatus")?.GetComponent<Kelvaro.Engine.Text>()?.Value == HomeConnection.Online;
}
