using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>Where a player's match messages go: a socket connection (which seals them) or a bot.</summary>
public interface IMatchSink
{
    /// <summary>Sends one event with its message; false when the player can no longer be reached.</summary>
    bool Send(string ev, IWireMessage message);
}

public static class MatchSinks
{
    public static bool Send<T>(this IMatchSink sink, WireEvent<T> e, T message) where T : IWireMessage<T> => sink.Send(e.Name, message);
}
