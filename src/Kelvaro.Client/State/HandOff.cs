namespace Kelvaro.Client.State;

/// <summary>
/// What one screen leaves for the next: the league the player chose to play in, the clocks of the
/// leagues' countdowns, the background the match server picked, and a tutorial match asked for again.
/// Kept by the game for the run, never stored.
/// </summary>
public sealed class HandOff
{
    /// <summary>The special league the player pressed "play" in, until the match starts or the player leaves it.</summary>
    public string? SpecialLeagueId { get; set; }

    /// <summary>The league of the match being found (set when the search starts in a league).</summary>
    public string? MatchLeagueId { get; set; }

    /// <summary>Each league's countdown as last shown, in seconds, by league id (below 0: seconds until it opens).</summary>
    public Dictionary<string, double> LeagueClocks { get; } = new(StringComparer.Ordinal);

    /// <summary>The background address the match server gave for the next match, until the match screen takes it.</summary>
    public string? MatchBackground { get; set; }

    /// <summary>The match matchmaking found, which the match screen plays.</summary>
    public MatchStart Match { get; set; } = new();

    /// <summary>A finished match to watch again, until the replay scene takes it.</summary>
    public Kelvaro.Wire.Messages.MatchReplay? Replay { get; set; }

    /// <summary>The player asked to see the tutorial match again.</summary>
    public bool TutorialReplay { get; set; }

    /// <summary>Forgets the chosen special league; whether one was chosen.</summary>
    public bool ClearSpecialLeague()
    {
        var had = SpecialLeagueId != null;
        SpecialLeagueId = null;
        return had;
    }
}
