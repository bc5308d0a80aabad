using System.Text.Json.Nodes;

namespace Kelvaro.Client.Platform;

/// <summary>The part of a socket.io connection the shared services use: its state, its handlers, emitting.</summary>
public interface IEventSocket
{
    bool Connected { get; }
    void On(string eventName, Action<JsonNode?> handler);
    bool Emit(string eventName, JsonNode? payload);
}
