using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// One player as the friends panel sees one: a component of every friend row, request row and of
/// the search result, and a plain record for request lists and profiles.
/// </summary>
public partial class UserInfo : Component
{
    public string UserId = "";
    public string Username = "";
    /// <summary>The code of the player's selected character.</summary>
    public string Character = "";
    public int Level;
    /// <summary>The items the player wears.</summary>
    public IReadOnlyList<WornItem> Worn = [];
    /// <summary>A friend request between the local player and this player is pending.</summary>
    public bool Request;
    /// <summary>This player is the local player's friend.</summary>
    public bool Friend;
    /// <summary>The friendship (or block) record linking the two players: the handle of the record actions.</summary>
    public string RequestId = "";
    /// <summary>The local player has blocked this player.</summary>
    public bool Block;

    // Profile statistics.
    public float Speed { get; set; }
    /// <summary>Speed as a 0..1 fraction for its bar.</summary>
    public float SpeedBar { get; set; }
    public float Accuracy { get; set; }
    public int RankGlobal { get; set; }
    public float WinPercent { get; set; }
    public float LossPercent { get; set; }

    public UserInfo() { }

    public UserInfo(string userId, string username, string character, int level, IReadOnlyList<WornItem> worn) =>
        SetModel(userId, username, character, level, worn);

    public UserInfo(string userId, string username, string character, int level, IReadOnlyList<WornItem> worn, bool request, bool friend) =>
        SetModel(userId, username, character, level, worn, request, friend);

    public UserInfo(string userId, string username, string character, int level, IReadOnlyList<WornItem> worn,
        float speed, float SpeedBar, float accuracy, int rank_global, float win_percent, float loss_percent)
    {
        SetModel(userId, username, character, level, worn);
        this.Speed = speed;
        this.SpeedBar = SpeedBar;
        this.Accuracy = accuracy;
        this.RankGlobal = rank_global;
        this.WinPercent = win_percent;
        this.LossPercent = loss_percent;
    }

    public void SetModel(string userId, string username, string character, int level, IReadOnlyList<WornItem> worn)
    {
        this.UserId = userId;
        this.Username = username;
        this.Character = character;
        this.Level = level;
        this.Worn = worn;
    }

    public void SetModel(string userId, string username, string character, int level, IReadOnlyList<WornItem> worn, bool request, bool friend)
    {
        SetModel(userId, username, character, level, worn);
        this.Request = request;
        this.Friend = friend;
    }

    /// <summary>Copies only the identity (id, name, character, level, worn items) of another record.</summary>
    public void CopyFrom(UserInfo other) => SetModel(other.UserId, other.Username, other.Character, other.Level, other.Worn);

    /// <summary>The identity of a player as the server describes one, or null when it has no id or no name.</summary>
    public static UserInfo? FromServer(PublicPlayer? p) =>
        p is null || p.Id == "" || p.Username == "" ? null : new UserInfo(p.Id, p.Username, p.Character, p.Level, WireMessage.List<WornItem>(p.ItemsSelect));

    public void SetUserId(string v) => UserId = v;
    public string GetUserId() => UserId;
    public void SetUsername(string v) => Username = v;
    public string GetUsername() => Username;
    public void SetCharacter(string v) => Character = v;
    public string GetCharacter() => Character;
    public void SetLevel(int v) => Level = v;
    public int GetLevel() => Level;
    public void SetRequest(bool v) => Request = v;
    public bool GetRequest() => Request;
    public void SetFriend(bool v) => Friend = v;
    public bool GetFriend() => Friend;
}
