using System.Text.Json.Nodes;

namespace Kelvaro.Client;

public sealed partial class ClientState
{
    /// <summary>The player's account entry of the last match end ("users_main").</summary>
    public static JsonNode? ME;
}
