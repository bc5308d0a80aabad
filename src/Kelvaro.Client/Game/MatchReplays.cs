namespace Kelvaro.Client.Game;

/// <summary>
/// Opening a finished match to watch again: the match is left in the hand-off for the replay scene
/// ("Replay"), which takes it once. Any screen may open one; none needs to know the replay's screen.
/// </summary>
public static class MatchReplays
{
    public const string SceneName = "Replay";

    /// <summary>Opens the replay scene on a match.</summary>
    public static void Open(MatchReplay replay)
    {
        KelvaroGame.Current.HandOff.Replay = replay;
        Kelvaro.Engine.EngineHost.Current.Scenes.Load(SceneName);
    }

    /// <summary>Fetches one of the player's recent matches from the game server and opens it; a toast when it cannot be had.</summary>
    public static void Fetch(Kelvaro.Engine.Component owner, string gameId) =>
        ServerCall.Start(owner, Endpoints.ReplaysGet, new ReplayRequest(gameId), reply =>
        {
            if (reply.Result && reply.Data is { Summary.Questions.Count: > 0 } replay) Open(replay);
            else ClientState.ShowToast(I18n.Fields["replay_unavailable"], false);
        });

    /// <summary>Takes the match handed over, once.</summary>
    public static MatchReplay? Take()
    {
        var handOff = KelvaroGame.Current.HandOff;
        var replay = handOff.Replay;
        handOff.Replay = null;
        return replay;
    }
}
