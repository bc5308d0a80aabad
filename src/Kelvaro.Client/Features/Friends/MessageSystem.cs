using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>A control of the hub that asks for the player's pending friend requests and logs the answer.</summary>
public sealed class MessageSystem : Component
{
    public void GetRequests() =>
        ServerCall.Start(this, Endpoints.FriendsRequestList, new FriendsRequestListRequest(FriendsRequestListRequest.Friends, 0),
            reply => Log.Debug("friend requests: " + WireJson.Print(reply.Raw.Document)));
}
