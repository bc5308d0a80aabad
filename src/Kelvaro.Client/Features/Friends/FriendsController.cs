using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// The friends panel of the hub (on "Main Camera"): four tabs (0 search, 1 friends, 2 received
/// requests, 3 profile), the row menus, blocking, the blocked list, and the challenge of an online
/// friend with its stage strip. Friendship state lives on the server; presence and the challenge
/// itself go over the home socket, which finds friend rows through <see cref="SearchByUserID"/>.
/// </summary>
public sealed partial class FriendsController : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the friends panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the friends panel (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    public static string Problem => I18n.Fields["friends_problem"];
    public static string BlockedByPlayer => I18n.Fields["friends_blocked_by_player"];
    public static string PlayerNotFound => I18n.Fields["friends_player_not_found"];
    public static string NoNewRequest => I18n.Fields["friends_no_new_request"];
    public static string MinutesAgo => I18n.Fields["friends_minutes_ago"];
    public static string Hour => I18n.Fields["friends_hours"];
    public static string DaysAgo => I18n.Fields["friends_days_ago"];
    public static string FriendIsOffline => I18n.Fields["friends_friend_offline"];
    public static string FriendWentOffline => I18n.Fields["friends_friend_went_offline"];
    /// <summary>Height of one visible button of a row menu.</summary>
    public const float MenuRowHeight = 77;

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    // ---- set with the scene ----
    public AudioSource? PressFx;
    /// <summary>The friendship button: 0 add friend, 1 remove friend, 2 request pending.</summary>
    public Sprite?[] FriendButtonSprites = new Sprite?[3];
    public GameObject[] Tabs = [];
    /// <summary>A tab's picture: 0 when another tab is selected, 1 when it is.</summary>
    public Sprite?[] TabSprites = new Sprite?[2];
    public GameObject[] Contents = [];
    public Func<GameObject, GameObject>? OneFriendPrefab;
    public Func<GameObject, GameObject>? OneRequestFriendPrefab;
    public Func<GameObject, GameObject>? OneBlockedRequestPrefab;
    /// <summary>The picker's level buttons, one per stage, in stage order.</summary>
    public List<GameObject> GameLevels = [];
    /// <summary>0 affordable, 1 not affordable.</summary>
    public Sprite?[] Highlight = new Sprite?[2];
    /// <summary>0 affordable, 1 not affordable.</summary>
    public Sprite?[] SelectSprite = new Sprite?[2];
    /// <summary>0 block, 1 unblock.</summary>
    public Sprite?[] BlockedSprite = new Sprite?[2];
    /// <summary>The profile header: 0 the player's own, 1 another player's.</summary>
    public Sprite?[] WhoProfile = new Sprite?[2];
    /// <summary>Where open row menus of the scrolling lists are drawn, over every row.</summary>
    public GameObject? MenuLayer;

    // ---- run time ----
    public Vec2 DefaultTabSize;
    public readonly List<FriendRequest> BlockedList = [];
    public readonly List<GameObject> Popups = [];
    public int SelectedGameLevel = -1;
    public string SelectedFriendID = "";

    private Scrollbar? _strip;

    private readonly Dictionary<string, GameObject?> _refs = new(StringComparer.Ordinal);

    private static readonly string[] OwnObjects =
    [
        "Friends_Panel", "NotFound", "Friend_Search_result", "SearchInputText", "All_Friend_Scroll_View/Viewport/AllFriendContainer",
        "Request_Friend_Scroll_View/Viewport/RequestFriendContainer", "BlockedContainer", "BlockedList", "FriendGameLevelList",
        "FriendRequestCountTabBG", "FriendList_homeBTN", "Friends_GameLevel_Scroll View/GameLevels_Scrollbar_Horizontal",
        "PrevLevel", "NextLevel", "Select_Level", "ProfileUserContents/Header", "characterProfile",
    ];

    /// <summary>
    /// An object of the panel by name or path, looked up once: rows are named after players, and a
    /// player may well be called like one of the panel's own objects.
    /// </summary>
    private GameObject? Find(string path)
    {
        if (_refs.TryGetValue(path, out var o) && o is { Destroyed: false }) return o;
        o = Kelvaro.Engine.GameObject.Find(path);
        _refs[path] = o;
        return o;
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- load ----

    protected override void Awake()
    {
        State.Instance = this;
        // The home socket finds friend rows here.
        HomeConnection.State.SearchByUserID = id => SearchByUserID(id) is { GameObject.Destroyed: false } u ? u.GameObject : null;
    }

    protected override void Start()
    {
        foreach (var name in OwnObjects) Find(name);
        if (Tabs.Length > 0) DefaultTabSize = Tabs[0].Transform.SizeDelta;
        _strip = Find("Friends_GameLevel_Scroll View/GameLevels_Scrollbar_Horizontal")?.GetComponent<Scrollbar>();
        if (_strip != null) _strip.OnValueChanged.AddListener(SelectFromValue);
        ChallengeNotices.Attach();
        // The panel stays hidden until its hub button opens it, on tab 1; the friends list is loaded
        // now, so presence and incoming challenges find the friends' rows at once.
        SelectTab(1, sound: false, load: true);
        FriendsRegCount();
    }

    protected override void OnDestroy()
    {
        if (State.Instance != this) return;
        State.Instance = null;
        HomeConnection.State.SearchByUserID = _ => null;
    }

    protected override void Update()
    {
        FollowFloatingMenu();
        // The Return key searches while the search page is on screen.
        if (Engine.Events.ReturnPressed && Contents.Length > 0 && IsOpen && Shown(Contents[0])) Search();
    }

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsOpen => Find("Friends_Panel") is { } p && Shown(p);

    private static bool Shown(GameObject o) => !o.Destroyed && o.ActiveInHierarchy && o.Transform.LocalScale.X > 0.5f;

    /// <summary>Shows the panel on the friends list (the hub's button).</summary>
    public void Open()
    {
        ShowPanel();
        SelectTab(1);
    }

    /// <summary>Brings the panel on screen (on whatever tab it shows).</summary>
    public void ShowPanel()
    {
        var panel = Find("Friends_Panel");
        if (panel == null || IsOpen) return;
        panel.SetAsLastSibling();
        ClientState.ShowingScale(panel);
    }

    public void Close()
    {
        PressFx?.Play();
        CloseMenus(null);
        ClientState.HidingScale(Find("Friends_Panel"));
    }

    // ---- badges ----

    /// <summary>The request badges on the hub's friends button and on tab 2, from <see cref="FriendCircle.RequestCount"/>.</summary>
    public void FriendsRegCount()
    {
        var count = KelvaroGame.Current.Friends.RequestCount;
        var hubBadge = Find("FriendList_homeBTN")?.FindDeep("Badge");
        var tabBadge = Find("FriendRequestCountTabBG");
        if (count != 0)
        {
            if (hubBadge != null)
            {
                hubBadge.SetActive(true);
                SetText(hubBadge.FindDeep("FriendRequestCount"), Str(count));
            }
            if (tabBadge != null)
            {
                tabBadge.Transform.LocalScale = Vec3.One;
                SetText(tabBadge.FindDeep("FriendRequestTabCount"), Str(count));
            }
        }
        else
        {
            hubBadge?.SetActive(false);
            if (tabBadge != null) tabBadge.Transform.LocalScale = Vec3.Zero;
        }
    }

    private static void SetText(GameObject? o, string value)
    {
        if (o?.GetComponent<Text>() is { } t) t.Value = value;
    }

    // ---- tabs ----

    public void SelectTab(int x) => SelectTab(x, sound: true, load: true);

    private void SelectTab(int x, bool sound, bool load)
    {
        if (sound) PressFx?.Play();
        CloseMenus(null);
        foreach (var page in Contents) page.Transform.LocalScale = Vec3.Zero;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = Tabs[i];
            if (i == x)
            {
                tab.Transform.SizeDelta = new Vec2(DefaultTabSize.X, DefaultTabSize.Y + 10);
                if (TabSprites[1] != null && tab.GetComponent<Image>() is { } selected) selected.Sprite = TabSprites[1];
                if (x < Contents.Length) Contents[x].Transform.LocalScale = Vec3.One;
                if (!load) continue;
                if (x == 1) FriendList();
                if (x == 2) RequestList();
                if (x == 0 && Find("Friend_Search_result") is { } result && result.Transform.LocalScale.X >= 1) Search();
            }
            else
            {
                tab.Transform.SizeDelta = DefaultTabSize;
                if (tab.GetComponent<Image>() is { } img)
                {
                    img.Color = Color.White;
                    if (TabSprites[0] != null) img.Sprite = TabSprites[0];
                }
            }
        }
    }

    // ---- friends list ----

    /// <summary>The first friend of the last friends list built with that user id, or null.</summary>
    public static UserInfo? SearchByUserID(string userId) =>
        KelvaroGame.Current.Friends.All.FirstOrDefault(u => u.UserId == userId);

    private GameObject? Container(string path) => Find(path);

    public void FriendList()
    {
        ServerCall.Start(this, Endpoints.FriendsList, NoFields.Value, reply =>
        {
            if (!reply.Result)
            {
                ManageError(Problem);
                return;
            }
            BuildFriendList(reply.Data.Items);
        });
    }

    /// <summary>Rebuilds the friend rows and <see cref="FriendCircle.All"/> from a "/friends/list" reply's data.</summary>
    public void BuildFriendList(IReadOnlyList<FriendEntry> list)
    {
        var container = Container("All_Friend_Scroll_View/Viewport/AllFriendContainer");
        KelvaroGame.Current.Friends.All.Clear();
        if (container == null || OneFriendPrefab == null) return;
        ClearRows(container);
        foreach (var element in list)
        {
            if (UserInfo.FromServer(element.Friend) is not { } u) continue;
            var row = OneFriendPrefab(container);
            row.Name = u.Username;
            var holder = row.AddComponent<UserInfo>();
            holder.CopyFrom(u);
            holder.RequestId = element.RequestId;
            holder.Friend = true;
            row.AddComponent<GameRequest>();
            KelvaroGame.Current.Friends.All.Add(holder);
            SetText(row.FindDeep("FLevel"), Str(u.Level));
            SetText(row.FindDeep("FUsername"), u.Username);
            if (row.FindDeep("FStatus")?.GetComponent<Text>() is { } status)
            {
                var online = KelvaroGame.Current.Friends.Online.Contains(u.UserId);
                status.Value = online ? HomeConnection.Online : HomeConnection.Offline;
                status.Color = online ? HomeConnection.Green : HomeConnection.Red;
            }
            WireMenu(row, holder, searchResult: false);
            if (row.FindDeep("GameReq") is { } game && game.Parent == row)
            {
                game.Transform.LocalScale = Vec3.One;
                Bind(game, () => PopUpGameReq(holder, game));
            }
        }
        HomeConnection.State.Instance?.OnlineFriends();
    }

    /// <summary>Destroys every row of a list and the menus that belonged to them.</summary>
    private void ClearRows(GameObject container)
    {
        foreach (var row in container.Children.ToList())
        {
            if (row.GetComponent<RowMenu>() is { Menu: { } menu })
            {
                Popups.Remove(menu);
                Kelvaro.Engine.GameObject.Destroy(menu);
            }
            Kelvaro.Engine.GameObject.Destroy(row);
        }
        Popups.RemoveAll(p => p.Destroyed);
    }

    private static void Bind(GameObject? o, Action action)
    {
        if (o?.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    // ---- search ----

    public void Search()
    {
        var notFound = Find("NotFound");
        var result = Find("Friend_Search_result");
        if (notFound != null) notFound.Transform.LocalScale = Vec3.Zero;
        if (result != null) result.Transform.LocalScale = Vec3.Zero;
        CloseMenus(null);
        var field = Find("SearchInputText")?.GetComponent<InputField>();
        if (field == null) return;
        var text = field.Value;
        if (text.Length == 0)
        {
            if (field.Placeholder != null) field.Placeholder.Color = HomeConnection.Red;
            return;
        }
        if (field.Placeholder != null) field.Placeholder.Color = Grey;
        ServerCall.Start(this, Endpoints.FriendsSearch, new FriendsSearchRequest(text), reply =>
        {
            if (reply.Result) ShowSearchResult(reply.Data);
            else
                switch (reply.Code)
                {
                    case 25: ManageError(BlockedByPlayer); break;
                    case 10: ManageError(PlayerNotFound); break;
                    // 5 (an empty name) shows nothing.
                }
        });
    }

    private void ShowSearchResult(FriendsSearchReply data)
    {
        var result = Find("Friend_Search_result");
        if (result == null || UserInfo.FromServer(data.Player) is not { } found)
        {
            Log.Warning("friends: a search result without a player; nothing shown");
            return;
        }
        var u = result.GetComponent<UserInfo>() ?? result.AddComponent<UserInfo>();
        u.CopyFrom(found);
        u.RequestId = data.RequestId;
        u.Request = data.Request;
        u.Friend = data.Friend;
        u.Block = data.Block;
        result.Transform.LocalScale = Vec3.One;
        SetText(result.FindDeep("SUsername"), u.Username);
        SetText(result.FindDeep("SLevel"), Str(u.Level));
        WireMenu(result, u, searchResult: true);
        ShowPopUpButtons(result, u);
    }

    public void PasteUsername()
    {
        if (Find("SearchInputText")?.GetComponent<InputField>() is { } field) field.Value = ClientState.Clipboard ?? "";
    }

    /// <summary>Does nothing: the friendship button of the search result is laid out with its menu.</summary>
    public void ShowPopUpFriendRequestButton() { }

    // ---- request list ----

    public void RequestList()
    {
        ServerCall.Start(this, Endpoints.FriendsRequestList, new FriendsRequestListRequest(FriendsRequestListRequest.Received, 0), reply =>
        {
            if (reply.Result) BuildRequestList(reply.Data.Items);
            else if (reply.Code == 10)
            {
                // The server holds no record for the player any more (the last one was just
                // answered, say): rows and badges that still showed one would be wrong.
                BuildRequestList([]);
                ManageError(NoNewRequest);
            }
            else ManageError(Problem);
        });
    }

    /// <summary>Rebuilds the request rows and the blocked list from a "/friends/request-list" reply's data.</summary>
    public void BuildRequestList(IReadOnlyList<FriendRequestRecord> list)
    {
        var container = Container("Request_Friend_Scroll_View/Viewport/RequestFriendContainer");
        if (container != null) ClearRows(container);
        BlockedList.Clear();
        KelvaroGame.Current.Friends.RequestCount = 0;
        foreach (var o in list)
        {
            var party = o.Friend.Select(UserInfo.FromServer).OfType<UserInfo>().ToList();
            var id = o.Id;
            // A record about a player who no longer exists has no one to show.
            if (party.Count == 0 || id == "") continue;
            var code = o.Code;
            var date = ReadDate(o.DateRequest) ?? DateTime.MinValue;
            var answered = ReadDate(o.DateResponse) ?? DateTime.MinValue;
            var status = o.Status;
            if (o.Block)
            {
                var r = new FriendRequest(id, code, party, date, answered, status, FriendsRequestListRequest.Received) { Block = true };
                BlockedList.Add(r);
                continue;
            }
            if (status != FriendRequestRecord.StatusPending || container == null || OneRequestFriendPrefab == null) continue;
            KelvaroGame.Current.Friends.RequestCount++;
            var row = OneRequestFriendPrefab(container);
            row.Name = id;
            var record = row.AddComponent<FriendRequest>();
            record.SetModel(id, code, party, date, answered, status, FriendsRequestListRequest.Received);
            var holder = row.AddComponent<UserInfo>();
            holder.CopyFrom(party[0]);
            holder.RequestId = id;
            holder.Request = true;
            SetText(row.FindDeep("RLevel"), Str(party[0].Level));
            SetText(row.FindDeep("RUsername"), party[0].Username);
            SetText(row.FindDeep("RTime"), AgeText(Platform.Clock.UtcNow - date));
            WireMenu(row, holder, searchResult: false);
            var accept = row.FindDeep("accept");
            var reject = row.FindDeep("reject");
            Bind(accept, () => RequestManagement(id, FriendsManagement.Accept, accept));
            Bind(reject, () => RequestManagement(id, FriendsManagement.Reject, reject));
        }
        FriendsRegCount();
    }

    /// <summary>An ISO-8601 date-time text as UTC (a text without an offset counts as UTC), or null.</summary>
    public static DateTime? ReadDate(string? text) =>
        text is { } s && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc)
            : null;

    /// <summary>How long ago a request was made: minutes, hours and minutes, or days, each number right against its word.</summary>
    public static string AgeText(TimeSpan age)
    {
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;
        if (age.TotalDays >= 1) return Str((int)age.TotalDays) + DaysAgo;
        if (age.TotalHours >= 1) return Str((int)age.TotalHours) + Hour + Str(age.Minutes) + MinutesAgo;
        return Str((int)age.TotalMinutes) + MinutesAgo;
    }

    // ---- blocked list ----

    public void ShowBlockedList()
    {
        PressFx?.Play();
        var container = Find("BlockedContainer");
        if (container == null || OneBlockedRequestPrefab == null) return;
        foreach (var row in container.Children.ToList()) Kelvaro.Engine.GameObject.Destroy(row);
        foreach (var record in BlockedList)
        {
            var row = OneBlockedRequestPrefab(container);
            row.Name = record.RequestId;
            var copy = row.AddComponent<FriendRequest>();
            copy.SetModel(record);
            var who = record.Friends[0];
            SetText(row.FindDeep("BLevel"), Str(who.Level));
            SetText(row.FindDeep("BUsername"), who.Username);
            var unblock = row.FindDeep("UnBlock");
            Bind(unblock, () =>
            {
                RequestManagement(record.RequestId, FriendsManagement.Unblock, unblock);
                Kelvaro.Engine.GameObject.Destroy(row);
            });
        }
        if (Find("BlockedList") is { } list)
        {
            list.SetAsLastSibling();
            ClientState.ShowingScale(list);
        }
    }

    // ---- record actions ----

    /// <summary>An action on a friendship record ("accept", "reject", "block", "unblock", "cancel"), its button disabled meanwhile.</summary>
    /// <param name="after">Runs once the server has answered yes, in place of reloading the request list (a removed friend: the friends list).</param>
    public void RequestManagement(string requestId, string action, GameObject? button, Action? after = null)
    {
        var b = button?.GetComponent<Button>();
        if (b != null) b.Interactable = false;
        ServerCall.Start(this, Endpoints.FriendsRequestManagement, new FriendsManagement(requestId, action), reply =>
        {
            if (!reply.Result)
            {
                ManageError(Problem);
                return;
            }
            // What the answer changed is reloaded only now that it is answered.
            if (after != null) after();
            else RequestList();
            if (button != null && (button.Parent?.Name == "Friend_Search_result" || button.Parent?.Parent?.Name == "Friend_Search_result")) Search();
        }, onFailure: failure =>
        {
            if (failure == CallFailure.NoResponse && b != null && !b.GameObject.Destroyed) b.Interactable = true;
        });
    }

    /// <summary>Sends a friend request for the user without touching its flags.</summary>
    public void AddFriend(UserInfo user) =>
        ServerCall.Start(this, Endpoints.FriendsRequestSend, new FriendsRequestSendRequest(user.UserId), reply =>
        {
            if (!reply.Result) Log.Debug($"friend request to {user.UserId}: code {reply.Code}");
        });

    /// <summary>A friend request from the search result: the menu shows it pending at once and again when the server has answered.</summary>
    public void PopUpFriendReq(UserInfo u)
    {
        if (u.Friend) return;
        u.Request = true;
        var result = u.GameObject;
        ServerCall.Start(this, Endpoints.FriendsRequestSend, new FriendsRequestSendRequest(u.UserId), reply =>
        {
            if (!reply.Result)
            {
                // Refused: nothing is pending; the player is told why (a player one blocked can be unblocked here).
                Log.Debug($"friend request to {u.UserId}: code {reply.Code}");
                u.Request = false;
                ManageError(reply.Code switch
                {
                    30 => I18n.Fields["friends_you_blocked"],
                    40 => BlockedByPlayer,
                    10 => PlayerNotFound,
                    _ => Problem,
                });
                if (!result.Destroyed) WireMenu(result, u, searchResult: true);
            }
            if (!result.Destroyed) ShowPopUpButtons(result, u);
        });
        ShowPopUpButtons(result, u);
    }

    /// <summary>A toast of the text (long).</summary>
    public void ManageError(string text) => ClientState.ShowToast(text, true);
}
