namespace Kelvaro.Client.State;

/// <summary>The special leagues running and coming, as the login reply listed them, and those the player signed up for.</summary>
public sealed class LeagueSchedule
{
    /// <summary>The special leagues, in the login reply's order.</summary>
    public List<LeagueModel> Special { get; } = [];

    /// <summary>The player's sign-ups; null until a login reply carries them.</summary>
    public LeagueSignupModel? Signup { get; set; }
}
