using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The match to play again, carried across the change into the "Replay" scene on an object kept
/// across scene changes; the scene takes it and the ticket goes.
/// </summary>
public sealed class ReplayTicket : Component
{
    public const string ObjectName = "ReplayTicket";

    public MatchReplay? Replay { get; set; }

    /// <summary>Opens the replay scene on a match.</summary>
    public static void Open(MatchReplay replay)
    {
        var o = Kelvaro.Engine.GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        EngineHost.Current.Scenes.DontDestroyOnLoad(o);
        (o.GetComponent<ReplayTicket>() ?? o.AddComponent<ReplayTicket>()).Replay = replay;
        EngineHost.Current.Scenes.Load(Scenes.ReplayScene.Name);
    }

    /// <summary>Fetches one of the player's recent matches from the game server and opens it; a toast when it cannot be had.</summary>
    public static void Fetch(Component owner, string gameId) =>
        ServerCall.Start(owner, Endpoints.ReplaysGet, new ReplayRequest(gameId), reply =>
        {
            if (reply.Result && reply.Data is { Summary.Questions.Count: > 0 } replay) Open(replay);
            else ClientState.ShowToast(I18n.Fields["replay_unavailable"], false);
        });

    /// <summary>Takes the match handed over, once.</summary>
    public static MatchReplay? Take()
    {
        if (Kelvaro.Engine.GameObject.Find(ObjectName) is not { } o) return null;
        var replay = o.GetComponent<ReplayTicket>()?.Replay;
        Kelvaro.Engine.GameObject.Destroy(o);
        return replay;
    }
}
