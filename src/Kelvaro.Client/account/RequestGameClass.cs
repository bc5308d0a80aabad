namespace Kelvaro.Client;

/// <summary>The last game request that concerns a friend (a component of that friend's row).</summary>
public partial class RequestGameClass
{
    public string requestId = "";
    /// <summary>The inviting player's id.</summary>
    public string userID = "";
    /// <summary>The inviting player's name.</summary>
    public string username = "";
    /// <summary>The invited player's id.</summary>
    public string friend_user_id = "";
    public int game_level = -1;
    /// <summary>-1 when the server sent none.</summary>
    public int code = -1;
    /// <summary>"pending", "accept" or "reject".</summary>
    public string status = "";
    /// <summary>Never filled.</summary>
    public string socket_id = "";

    public RequestGameClass() { }

    public RequestGameClass(string ReqID, int code, string userId, string username, string friend_user_id, int game_level, string status) =>
        SetModel(ReqID, code, userId, username, friend_user_id, game_level, status);

    /// <summary>Overwrites every field but <see cref="socket_id"/>.</summary>
    public void SetModel(string ReqID, int code, string userId, string username, string friend_user_id, int game_level, string status)
    {
        requestId = ReqID;
        this.code = code;
        userID = userId;
        this.username = username;
        this.friend_user_id = friend_user_id;
        this.game_level = game_level;
        this.status = status;
    }

    /// <summary>Holds no request any more.</summary>
    public void Clear() => SetModel("", -1, "", "", "", -1, "");
}
