using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>The last game request that concerns a friend (a component of that friend's row).</summary>
public partial class GameRequest : Component
{
    public string RequestId = "";
    /// <summary>The inviting player's id.</summary>
    public string UserID = "";
    /// <summary>The inviting player's name.</summary>
    public string Username = "";
    /// <summary>The invited player's id.</summary>
    public string FriendUserId = "";
    public int GameLevel = -1;
    /// <summary>-1 when the server sent none.</summary>
    public int Code = -1;
    /// <summary>"pending", "accept" or "reject".</summary>
    public string Status = "";
    /// <summary>Never filled.</summary>
    public string SocketId = "";

    public GameRequest() { }

    public GameRequest(string ReqID, int code, string userId, string username, string friend_user_id, int game_level, string status) =>
        SetModel(ReqID, code, userId, username, friend_user_id, game_level, status);

    /// <summary>Overwrites every field but <see cref="SocketId"/>.</summary>
    public void SetModel(string ReqID, int code, string userId, string username, string friend_user_id, int game_level, string status)
    {
        RequestId = ReqID;
        this.Code = code;
        UserID = userId;
        this.Username = username;
        this.FriendUserId = friend_user_id;
        this.GameLevel = game_level;
        this.Status = status;
    }

    /// <summary>Holds no request any more.</summary>
    public void Clear() => SetModel("", -1, "", "", "", -1, "");
}
