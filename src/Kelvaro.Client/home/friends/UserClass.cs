using System.Text.Json.Nodes;

namespace Kelvaro.Client;

/// <summary>
/// One player as the friends panel sees one: a component of every friend row, request row and of
/// the search result, and a plain record for request lists and profiles.
/// </summary>
public partial class UserClass
{
    public string userId = "";
    public string username = "";
    /// <summary>The code of the player's selected character.</summary>
    public string charecter = "";
    public int level;
    /// <summary>The player's selected cosmetic items, as the figure drawing reads them.</summary>
    public JsonNode? items_select;
    /// <summary>A friend request between the local player and this player is pending.</summary>
    public bool request;
    /// <summary>This player is the local player's friend.</summary>
    public bool friend;
    /// <summary>The friendship (or block) record linking the two players: the handle of the record actions.</summary>
    public string requestId = "";
    /// <summary>The local player has blocked this player.</summary>
    public bool block;

    // Profile statistics.
    public float speed { get; set; }
    /// <summary>Speed as a 0..1 fraction for its bar.</summary>
    public float speedBar { get; set; }
    public float accuracy { get; set; }
    public int rank_global { get; set; }
    public float win_percent { get; set; }
    public float loss_percent { get; set; }

    public UserClass() { }

    public UserClass(string userId, string username, string charecter, int level, JsonNode? items_select) =>
        SetModel(userId, username, charecter, level, items_select);

    public UserClass(string userId, string username, string charecter, int level, JsonNode? items_select, bool request, bool friend) =>
        SetModel(userId, username, charecter, level, items_select, request, friend);

    public UserClass(string userId, string username, string charecter, int level, JsonNode? items_select,
        float speed, float speedBar, float accuracy, int rank_global, float win_percent, float loss_percent)
    {
        SetModel(userId, username, charecter, level, items_select);
        this.speed = speed;
        this.speedBar = speedBar;
        this.accuracy = accuracy;
        this.rank_global = rank_global;
        this.win_percent = win_percent;
        this.loss_percent = loss_percent;
    }

    public void SetModel(string userId, string username, string charecter, int level, JsonNode? items_select)
    {
        this.userId = userId;
        this.username = username;
        this.charecter = charecter;
        this.level = level;
        this.items_select = items_select?.DeepClone();
    }

    public void SetModel(string userId, string username, string charecter, int level, JsonNode? items_select, bool request, bool friend)
    {
        SetModel(userId, username, charecter, level, items_select);
        this.request = request;
        this.friend = friend;
    }

    /// <summary>Copies only the identity (id, name, character, level, selection) of another record.</summary>
    public void setModel(UserClass other) => SetModel(other.userId, other.username, other.charecter, other.level, other.items_select);

    /// <summary>The identity of a player as the server describes one, or null when it has no id or no name.</summary>
    public static UserClass? FromServer(PublicPlayer? p) =>
        p is null || p.Id == "" || p.Username == "" ? null : new UserClass(p.Id, p.Username, p.Character, p.Level, p.ItemsSelect);

    public void setUserId(string v) => userId = v;
    public string getUserId() => userId;
    public void setUsername(string v) => username = v;
    public string getUsername() => username;
    public void setCharecter(string v) => charecter = v;
    public string getCharecter() => charecter;
    public void setLevel(int v) => level = v;
    public int getLevel() => level;
    public void setItems_select(JsonNode? v) => items_select = v?.DeepClone();
    public JsonNode? getItems_select() => items_select;
    public void setRequest(bool v) => request = v;
    public bool getRequest() => request;
    public void setfriend(bool v) => friend = v;
    public bool getfriend() => friend;
}
