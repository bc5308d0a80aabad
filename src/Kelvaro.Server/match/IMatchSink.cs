using System.Text.Json.Nodes;

namespace Kelvaro.Server.Match;

/// <summary>Where a player's match messages go: a socket connection (which seals them) or a bot.</summary>
public interface IMatchSink
{
    /// <summary>Sends one event with its payload; false when the player can no longer be reached.</summary>
    bool Send(string ev, JsonObject payload);
}
