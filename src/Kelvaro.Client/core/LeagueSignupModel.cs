namespace Kelvaro.Client;

/// <summary>The player's league sign-up: name, family name, and the leagues signed up to.</summary>
public sealed class LeagueSignupModel
{
    public string name { get; set; } = "";
    public string family { get; set; } = "";
    /// <summary>The leagues signed up to and whether each sign-up is active; null when the reply has none.</summary>
    public List<LeagueSignupEntry>? leagues { get; set; }

    public static LeagueSignupModel From(LeagueSignup o) => new()
    {
        name = o.Name,
        family = o.Family,
        leagues = o.Leagues?.ToList(),
    };
}
