/*
 * Walks through the friends panel with one friend taken from the list and one other player. Run
 * keeps the name of the first friend shown and uses it twice: to check that a search marks that
 * player as a friend, and at the end to open the profile. In between it looks up the other player
 * and sends a request if there is none yet. FriendsSteps works the panel and reports into locals
 * through callbacks, and a missed check ends the route through pilot.Fail.
 */
using System.Collections;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The friends panel: the friends list, a search for a friend by name, a friend request to another
/// player ("--friend NAME", or a player of the seeded world), and a friend's profile.
/// </summary>
public sealed class FriendsRoute : AutopilotRoute
{
    /// <summary>A player of the seeded world who is nobody's friend at first.</summary>
    public const string SeededStranger = "Niloofar";

    public override string Name => "friends";
    public override string Summary => "friends list, search a friend by name, send a friend request, open a friend's profile";
    /// <summary>
    /// 40 puts the route ahead of the video boxes (41) in --route all, which includes it because
    /// InAll keeps its default.
    /// </summary>
    public override int Order => 40;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return FriendsSteps.Open(pilot);
        yield return pilot.WaitFor(() => FriendsSteps.FirstFriend() != null, "a friend in the friends list", 20);
        var friend = FriendsSteps.FirstFriend();
        if (friend == null)
        {
            pilot.Fail("the friends list shows no friend");
            yield break;
        }
        yield return pilot.Pause(0.8);
        pilot.Picture("friends-list");

        var found = false;
        yield return FriendsSteps.Search(pilot, friend, ok => found = ok);
        // Finding the name is not enough: the result must also be marked as a friend.
        if (!found || FriendsSteps.SearchResult() is not { Friend: true })
        {
            pilot.Fail($"the search for the friend \"{friend}\" did not show a friend");
            yield break;
        }
        pilot.Picture("friends-search");

        var stranger = pilot.Options.Friend ?? SeededStranger;
        yield return FriendsSteps.Search(pilot, stranger, ok => found = ok);
        if (!found)
        {
            pilot.Fail($"the search for \"{stranger}\" found nobody");
            yield break;
        }
        var result = FriendsSteps.SearchResult()!;
        // An existing friend or a request already pending needs no press, so the route can run
        // again in the same world.
        if (!result.Friend && !result.Request)
        {
            if (!pilot.TryPressIn("Friend_Search_result", "FriendReq"))
            {
                pilot.Fail("the search result's friend request button cannot be pressed");
                yield break;
            }
            yield return pilot.WaitFor(() => FriendsSteps.SearchResult() is { Request: true }, "the friend request to be pending", 10);
            yield return pilot.Pause(0.8);
        }
        pilot.Say($"friend request to \"{stranger}\": {(result.Friend ? "already a friend" : "pending")}");
        pilot.Picture("friends-request");

        yield return FriendsSteps.Tab(pilot, 1);
        yield return pilot.WaitFor(() => FriendsSteps.FriendRow(friend) != null, $"the row of \"{friend}\"", 15);
        var pressed = false;
        // pressed stays false when the row never came, so the check below covers a missing row and
        // a failed press alike.
        if (FriendsSteps.FriendRow(friend) is { } row) yield return FriendsSteps.MenuButton(pilot, row, "FriendProfile", ok => pressed = ok);
        if (!pressed)
        {
            pilot.Fail($"the profile button of \"{friend}\" cannot be pressed");
            yield break;
        }
        var shown = false;
        // Both the page and the name on it must match, so a profile page showing another player's
        // name does not pass.
        yield return pilot.WaitFor(() => FriendsSteps.Page(3) != null && pilot.Text("usernameProfile") == friend, $"the profile of \"{friend}\"", 15, ok => shown = ok);
        if (!shown)
        {
            pilot.Fail($"the profile of \"{friend}\" did not open");
            yield break;
        }
        yield return pilot.Pause(1.5);
        pilot.Say($"profile of \"{friend}\": level {pilot.Text("LevelProfile")}, wins {pilot.Text("percentWinInt")}, rank {pilot.Text("rankTotalInt")}");
        pilot.Picture("friends-profile");
        yield return pilot.Pause(0.5);
        // Leaves the panel so that the route ends in the hub, where the next one starts.
        yield return FriendsSteps.Close(pilot);
    }
}
