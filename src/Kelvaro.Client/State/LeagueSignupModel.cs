namespace Kelvaro.Client.State;

/// <summary>The player's league sign-up: name, family name, and the leagues signed up to.</summary>
public sealed class LeagueSignupModel
{
    public string Name { get; set; } = "";
    public string Family { get; set; } = "";
    /// <summary>The leagues signed up to and whether each sign-up is active; null when the reply has none.</summary>
    public List<LeagueSignupEntry>? Leagues { get; set; }

    public static LeagueSignupModel From(LeagueSignup o) => new()
    {
        Name = o.Name,
        Family = o.Family,
        Leagues = o.Leagues?.ToList(),
    };
}
