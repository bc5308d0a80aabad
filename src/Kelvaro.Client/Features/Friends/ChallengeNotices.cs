using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// Tells both players how a challenge ended when it did not become a match: refused by the server
/// (not friends, away, a stage the inviter cannot enter, one already open), refused by the friend
/// (or for want of coins), or left unanswered until it expired. It listens on the home socket
/// beside <see cref="HomeConnection"/>, once per connection object, and puts the inviter's friend
/// row back to the friend's presence.
/// </summary>
public sealed class ChallengeNotices : Component
{
    public const int CodeExpired = ChallengeNotice.CodeExpired;

    /// <summary>Listens on the hub's home socket unless it already does.</summary>
    public static void Attach()
    {
        var root = Kelvaro.Engine.GameObject.Find("SocketIORequest");
        if (root?.GetComponent<HomeSocket>() is not { } socket || root.GetComponent<ChallengeNotices>() != null) return;
        root.AddComponent<ChallengeNotices>();
        socket.On(HomeEvents.ChallengeMade, e => Notice(e, answered: false));
        socket.On(HomeEvents.ChallengeAnswered, e => Notice(e, answered: true));
    }

    /// <summary>The text a player sees when a challenge ends without a match, or null when it did not end so.</summary>
    public static string? Text(ChallengeNotice e, string me)
    {
        if (e.Status != "reject") return null;
        var inviter = e.UserId == me;
        var code = e.Code;
        var name = e.Username;
        if (code == CodeExpired) return I18n.Fields[inviter ? "friends_challenge_expired" : "friends_invitation_expired"];
        if (!inviter) return I18n.Fields["friends_invitation_refused"] + name;
        return code switch
        {
            null => I18n.Fields["friends_challenge_refused"],
            ChallengeNotice.CodeOffline => I18n.Fields["friends_challenge_offline"],
            ChallengeNotice.CodeStage => I18n.Fields["friends_challenge_stage"],
            ChallengeNotice.CodePending => I18n.Fields["friends_challenge_pending"],
            _ => I18n.Fields["friends_challenge_not_sent"],
        };
    }

    private static void Notice(ChallengeNotice e, bool answered)
    {
        // Refusals by the server come back as a request; the friend's answer and the expiry as an answer.
        if (!answered && e.Code == null) return;
        if (Text(e, KelvaroGame.Current.Profile.Id) is not { } text) return;
        Log.Debug("challenge: " + text);
        ClientState.ShowToast(text, true);
        var friendId = e.UserId == KelvaroGame.Current.Profile.Id ? e.FriendUserId : e.UserId;
        if (friendId == "" || FriendsController.SearchByUserID(friendId) is not { GameObject.Destroyed: false } friend) return;
        if (friend.GameObject.FindDeep("FStatus")?.GetComponent<Text>() is { } status)
        {
            var online = KelvaroGame.Current.Friends.Online.Contains(friendId);
            status.Value = online ? HomeConnection.Online : HomeConnection.Offline;
            status.Color = online ? HomeConnection.Green : HomeConnection.Red;
        }
        // The friend can be challenged again.
        if (friend.GameObject.Find("GameReq")?.GetComponent<Button>() is { } again) again.Interactable = true;
    }
}
