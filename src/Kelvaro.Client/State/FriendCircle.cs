namespace Kelvaro.Client.State;

/// <summary>
/// The player's friends as this run has learnt them: the friend list as last fetched, which
/// friends the home connection reports online, the match challenges waiting, the friend requests
/// waiting, and the challenge the next match plays.
/// </summary>
public sealed class FriendCircle
{
    /// <summary>The ids of the friends online now.</summary>
    public List<string> Online { get; } = [];

    /// <summary>The friends, as the friend list was last fetched.</summary>
    public List<UserInfo> All { get; } = [];

    /// <summary>The match challenges between the player and a friend waiting for an answer.</summary>
    public List<GameRequest> Challenges { get; } = [];

    /// <summary>Friend requests waiting for the player's answer (from the login, then as the panel counts them).</summary>
    public int RequestCount { get; set; }

    /// <summary>The challenge the next match plays; null or empty when it is not a friend's match.</summary>
    public string? ChallengeId { get; set; }
}
