using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Client;

/// <summary>A control of the hub that asks for the player's pending friend requests and logs the answer.</summary>
public sealed class MessageSystem : Component
{
    public void getRequests() =>
        ServerCall.Start(this, Endpoints.FriendsRequestList, new JsonObject { ["kind"] = "friend", ["skip"] = 0 },
            reply => Log.Debug("friend requests: " + WireJson.Print(reply.Document)));
}
