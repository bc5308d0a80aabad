using System.Collections.Frozen;

namespace Kelvaro.Client.Online;

/// <summary>What the client does when a call answers with an HTTP status other than 200.</summary>
public enum StatusRule
{
    /// <summary>Load the start-up scene at once, which logs in again.</summary>
    BackToStartUp,
    /// <summary>A toast of the localised text "connection_error".</summary>
    ConnectionErrorToast,
    /// <summary>A line in the diagnostics log, nothing else.</summary>
    DiagnosticsLog,
    /// <summary>Nothing happens.</summary>
    Ignored,
    /// <summary>The status is not looked at; the reply body alone decides.</summary>
    NotExamined,
}

/// <summary>The client's rule for each call's status other than 200 (a screen's concern, so the client's, not the wire's).</summary>
public static class StatusRules
{
    /// <summary>Each rule with its calls; every call of <see cref="Endpoints.All"/> is in one list.</summary>
    public static readonly IReadOnlyDictionary<StatusRule, Endpoint[]> ByRule = new Dictionary<StatusRule, Endpoint[]>
    {
        [StatusRule.NotExamined] = [Endpoints.UsersLogin, Endpoints.UsersCreate, Endpoints.UsersComment],
        [StatusRule.BackToStartUp] = [Endpoints.FriendsList, Endpoints.FriendsRequestList, Endpoints.PowersBuy, Endpoints.PowersPosition, Endpoints.CharactersBuyUpdate, Endpoints.CharactersMain, Endpoints.ItemsBuySelect, Endpoints.ItemsDelete, Endpoints.UsersUserChange, Endpoints.FriendsSearch, Endpoints.FriendsRequestSend, Endpoints.FriendsRequestManagement, Endpoints.UsersProfile, Endpoints.Ranking, Endpoints.RankingLeagues],
        [StatusRule.ConnectionErrorToast] = [Endpoints.DailyGiftDaily, Endpoints.ReplaysList, Endpoints.ReplaysGet, Endpoints.ReplaysProgress],
        [StatusRule.DiagnosticsLog] = [Endpoints.UsersMobile],
        [StatusRule.Ignored] = [Endpoints.Ads2x, Endpoints.AdsBoxes, Endpoints.AdsVideoStart, Endpoints.AdsVideoEnd],
    };

    private static readonly FrozenDictionary<string, StatusRule> ByPath =
        ByRule.SelectMany(kv => kv.Value.Select(e => (e.Path, Rule: kv.Key))).ToFrozenDictionary(x => x.Path, x => x.Rule, StringComparer.Ordinal);

    /// <summary>The rule of a call (every call has one; a test holds the table to <see cref="Endpoints.All"/>).</summary>
    public static StatusRule For(Endpoint endpoint) =>
        ByPath.TryGetValue(endpoint.Path, out var rule) ? rule : throw new ArgumentException($"no status rule for {endpoint.Path}", nameof(endpoint));
}
