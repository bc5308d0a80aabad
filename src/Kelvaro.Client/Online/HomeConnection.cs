using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Online;

/// <summary>
/// The home socket session, outside matches: presence of friends, the keep-alive ping and friend
/// game requests. The controller (on "SocketIORequest", with the popup container
/// "GameRequestsPopups" under it) is made by the hub and lives for the rest of the process; its
/// payloads are plain JSON.
/// </summary>
public sealed class HomeConnection : Component
{
    public const float PingWatchSeconds = 5;
    /// <summary>
    /// Fewest seconds between two pings, so the keep-alive never crowds the server's per-second message
    /// budget. Counted on the wall clock, as the server counts its budget: frame time may run ahead of it
    /// (a loop of short frames that each claim a longer step), and a ping every second of frame time
    /// would then flood the connection and the server would drop what else it carries.
    /// </summary>
    public const float PingSpacingSeconds = 1;
    /// <summary>Fewest wall-clock seconds between two connection starts (a refused connection is not retried every frame).</summary>
    public const float ConnectSpacingSeconds = 1;
    public const float RequestSeconds = 180;

    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Magenta = new(1, 0, 1, 1);

    public HomeSocket? Socket;
    public Text? SocketInfo;
    public bool IsConnecting;
    public bool IsConnected;
    public bool Checking = true;
    public Routine? PingCounter;
    public bool Flag;
    /// <summary>Builds one incoming-request popup under the given container (set with the scene).</summary>
    public Func<GameObject, GameObject>? GameRequestPrefab;
    public GameObject? GameRequestList;
    /// <summary>The icon of a stage (set with the scene).</summary>
    public Func<int, Sprite?>? LevelIcons;

    private double _lastPingAt = double.NegativeInfinity;
    private double _lastConnectAt = double.NegativeInfinity;

    // The texts of the connection line, the friends' rows and the game requests, in the current language.
    public static string Connecting => I18n.Fields["home_socket_connecting"];
    public static string Connected => I18n.Fields["home_socket_connected"];
    public static string WasConnected => I18n.Fields["home_socket_was_connected"];
    public static string Disconnected => I18n.Fields["home_socket_disconnected"];
    public static string SocketError => I18n.Fields["home_socket_error"];
    public static string Online => I18n.Fields["friend_online"];
    public static string Offline => I18n.Fields["friend_offline"];
    public static string WaitingForReply => I18n.Fields["game_request_waiting"];
    public static string WaitingForYourReply => I18n.Fields["game_request_waiting_you"];
    public static string RequestFrom => I18n.Fields["game_request_from"] + " ";
    public static string EntryFee => I18n.Fields["game_request_fee"] + " ";
    public static string NotEnoughCoins => I18n.Fields["game_request_low_coin"];

    /// <summary>Seconds of the wall clock (monotonic), the clock of the server's budgets.</summary>
    private double WallClock => Engine.Backend.Now;

    // ---- creation ----

    protected override void Awake()
    {
        if (State.Instance != null && State.Instance != this && !State.Instance.GameObject.Destroyed)
        {
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        State.Instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (State.Instance == this) ConnectRoutine();
    }

    protected override void OnDestroy()
    {
        if (State.Instance == this) State.Instance = null;
    }

    private void Info(string text)
    {
        if (SocketInfo != null && !SocketInfo.GameObject.Destroyed) SocketInfo.Value = text;
    }

    // ---- connecting ----

    /// <summary>Points the socket at the home server with the session token and connects unless it is connected or connecting.</summary>
    public void ConnectRoutine()
    {
        if (string.IsNullOrEmpty(ClientState.State.Token)) return;
        SocketInfo = Kelvaro.Engine.GameObject.Find(TestIds.HomeSocketInfo)?.GetComponent<Text>();
        Socket = Kelvaro.Engine.GameObject.Find("SocketIORequest")?.GetComponent<HomeSocket>();
        if (Socket == null) return;
        Socket.Url = ClientState.State.SocketRequest + "/socket.io/?EIO=4&transport=websocket&" + HomeEvents.TokenQuery + "=" + Uri.EscapeDataString(ClientState.State.Token);
        Socket.AutoConnect = true;
        Info(Connecting);
        if (!Flag)
        {
            RegisterHandlers(Socket);
            Flag = true;
        }
        if (!Socket.Connected && !Socket.IsOpening)
        {
            var now = WallClock;
            if (now - _lastConnectAt >= ConnectSpacingSeconds)
            {
                _lastConnectAt = now;
                Socket.Connect();
            }
        }
        else if (Socket.Connected)
        {
            Info(WasConnected);
        }
    }

    /// <summary>The node is leaving and names another: the home socket goes there now, not after failing on the old one.</summary>
    private void OnServerMoved(ServerMoved m)
    {
        if (string.IsNullOrEmpty(m.ServerRequest) || m.ServerRequest == ClientState.State.SocketRequest) return;
        Log.Info("home socket: the server is leaving; moving to " + Platform.UrlPolicy.ForLog(m.ServerRequest));
        ClientState.State.SocketRequest = m.ServerRequest;
        Socket?.Close();
        _lastConnectAt = double.NegativeInfinity;
        ConnectRoutine();
    }

    private void RegisterHandlers(HomeSocket s)
    {
        s.On(HomeEvents.ConnectUser, OnConnectUser);
        s.On(HomeEvents.ServerMoved, OnServerMoved);
        s.On(HomeEvents.FriendsOnline, e => Log.Debug(HomeEvents.FriendsOnline + ": " + string.Join(", ", e.Data)));
        s.On(HomeEvents.UsersOnline, OnUsersOnline);
        s.On(HomeEvents.UserOffline, OnUserOffline);
        s.On(HomeEvents.RequestPong, _ =>
        {
            StopRoutine(PingCounter);
            Checking = true;
        });
        s.On("disconnect", _ =>
        {
            IsConnecting = false;
            IsConnected = false;
            Info(Disconnected);
        });
        s.On(HomeEvents.Error, _ =>
        {
            IsConnecting = false;
            Info(SocketError);
        });
        s.On(HomeEvents.ChallengeMade, OnGameRequest);
        s.On(HomeEvents.ChallengeAnswered, OnGameAccept);
    }

    protected override void Update()
    {
        if (SocketInfo == null && Kelvaro.Engine.GameObject.Find(TestIds.HomeSocketInfo)?.GetComponent<Text>() is { } info) SocketInfo = info;
        if (!IsConnecting || Socket == null || Socket.GameObject.Destroyed || !Socket.Connected)
        {
            Info(Disconnected);
            IsConnecting = true;
            ConnectRoutine();
            return;
        }
        Info(Connected);
        if (Checking && WallClock - _lastPingAt >= PingSpacingSeconds)
        {
            _lastPingAt = WallClock;
            Socket.Emit(HomeEvents.RequestPing);
            PingCounter = StartRoutine(PingWatch());
        }
    }

    /// <summary>One ping outstanding: without its pong within 5 s the connection is started again (unless one is being made).</summary>
    private IEnumerator PingWatch()
    {
        Checking = false;
        yield return Wait.Realtime(PingWatchSeconds);
        if (!IsConnecting)
        {
            Info(Disconnected);
            IsConnected = false;
            Socket?.Close();
            ConnectRoutine();
        }
        Checking = true;
    }

    // ---- presence ----

    private void OnConnectUser(ConnectUser e)
    {
        IsConnecting = false;
        if (e.Result != true) return;
        IsConnected = true;
        Info(Connected);
        OnlineFriends();
    }

    public void OnlineFriends() => Socket?.Emit(HomeEvents.FriendsOnlineAsk.Name, null);

    private static bool OnHome => EngineHost.Current.Scenes.ActiveName == "home";

    private static void SetStatus(GameObject row, string text, Color color)
    {
        if (row.FindDeep("FStatus")?.GetComponent<Text>() is not { } status) return;
        status.Value = text;
        status.Color = color;
    }

    private void OnUsersOnline(UsersOnline e)
    {
        if (e.Data is not { } list) return;
        foreach (var item in list)
        {
            var id = item.UserId;
            if (string.IsNullOrEmpty(id) || id == KelvaroGame.Current.Profile.Id) continue;
            if (!KelvaroGame.Current.Friends.Online.Contains(id)) KelvaroGame.Current.Friends.Online.Add(id);
            if (KelvaroGame.Current.Friends.All.Count > 0 && OnHome && State.SearchByUserID(id) is { } row)
            {
                row.SetAsFirstSibling();
                SetStatus(row, Online, Green);
            }
        }
    }

    private void OnUserOffline(UserOffline e)
    {
        var id = e.Data?.UserId;
        if (string.IsNullOrEmpty(id) || id == KelvaroGame.Current.Profile.Id) return;
        KelvaroGame.Current.Friends.Online.Remove(id);
        if (State.SearchByUserID(id) is not { } row) return;
        SetStatus(row, Offline, Red);
        if (row.GetComponent<GameRequest>() is { } request)
        {
            request.Clear();
            KelvaroGame.Current.Friends.Challenges.Remove(request);
        }
    }

    // ---- game requests ----

    private static GameRequest? Remember(GameObject row, ChallengeNotice r)
    {
        var holder = row.GetComponent<GameRequest>() ?? row.AddComponent<GameRequest>();
        holder.SetModel(r.Id, r.Code ?? -1, r.UserId, r.Username, r.FriendUserId, r.GameLevel, r.Status);
        if (!KelvaroGame.Current.Friends.Challenges.Contains(holder)) KelvaroGame.Current.Friends.Challenges.Add(holder);
        return holder;
    }

    /// <summary>Sends an invitation built by the friends panel, after closing its stage dialog.</summary>
    public void SendGameRequest(ChallengeSend request)
    {
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("FriendGameLevelList"));
        Socket?.Emit(HomeEvents.ChallengeSend, request);
    }

    /// <summary>Answers an invitation and takes its popup away at once.</summary>
    public void ManageGameRequest(string id, bool answer, GameObject? request)
    {
        Socket?.Emit(HomeEvents.ChallengeAnswer, new ChallengeAnswer(id, answer));
        if (request != null) Kelvaro.Engine.GameObject.Destroy(request);
    }

    private void OnGameRequest(ChallengeNotice r)
    {
        var scene = Engine.Scenes.ActiveName;
        if (scene is "home" or "Stages" || GameRequestList == null || GameRequestList.Destroyed)
            GameRequestList = Kelvaro.Engine.GameObject.Find("GameRequestsPopups/GameRequestspopups_ScrollView/GameRequestspopups_Viewport/GameRequestspopups_Content");
        var me = KelvaroGame.Current.Profile.Id;
        if (r.UserId == me && r.FriendUserId != me)
        {
            if (State.SearchByUserID(r.FriendUserId) is { } row)
            {
                Remember(row, r);
                if (r.Status == "pending") SetStatus(row, WaitingForReply, Magenta);
            }
            return;
        }
        if (r.FriendUserId != me || GameRequestList == null || r.Status != "pending") return;

        if (State.SearchByUserID(r.UserId) is { } inviter)
        {
            Remember(inviter, r);
            SetStatus(inviter, WaitingForYourReply, Magenta);
        }
        if (GameRequestPrefab == null) return;
        var popup = GameRequestPrefab(GameRequestList);
        if (popup.FindDeep("GameRequestText")?.GetComponent<Text>() is { } text) text.Value = RequestFrom + r.Username;
        if (popup.FindDeep("LevelIcon")?.GetComponent<Image>() is { } icon && LevelIcons?.Invoke(r.GameLevel) is { } sprite) icon.Sprite = sprite;

        var accept = popup.FindDeep("Accept_GameReq")?.GetComponent<Button>();
        var reject = popup.FindDeep("Reject_GameReq")?.GetComponent<Button>();
        var fee = Fee(r.GameLevel);
        bool acceptAnswer;
        if (fee == null)
        {
            // A stage this session does not know cannot be paid for: only a refusal can be sent.
            Log.Warning($"game request {r.Id}: stage {r.GameLevel} is unknown; it can only be refused");
            Kelvaro.Engine.GameObject.Destroy(popup.FindDeep("Ticket"));
            acceptAnswer = false;
        }
        else if (fee <= 0)
        {
            acceptAnswer = true;
            Kelvaro.Engine.GameObject.Destroy(popup.FindDeep("Ticket"));
        }
        else
        {
            if (popup.FindDeep("Ticket")?.Find("EnteryCoinText")?.GetComponent<Text>() is { } feeText)
                feeText.Value = EntryFee + fee.Value.ToString(CultureInfo.InvariantCulture);
            acceptAnswer = KelvaroGame.Current.Wallet.Coins > fee.Value;
            if (!acceptAnswer) ShowManageError(NotEnoughCoins);
        }
        accept?.OnClick.AddListener(() => ManageGameRequest(r.Id, acceptAnswer, popup));
        reject?.OnClick.AddListener(() => ManageGameRequest(r.Id, false, popup));
        if (popup.FindDeep("Timer")?.GetComponent<Text>() is { } timerText) StartRoutine(Timer(timerText, r.Id));
    }

    /// <summary>The entry fee of a stage, or null when the stage is not in the session's stage list.</summary>
    public static double? Fee(int stage)
    {
        if (stage < 0 || stage >= ClientState.State.Stages.Count) return null;
        return ClientState.State.Stages[stage].Fee;
    }

    private static void ShowManageError(string text)
    {
        var popup = Kelvaro.Engine.GameObject.Find("Manage_Error");
        if (popup == null) return;
        if (popup.Find("BG/Manage_Error_Text")?.GetComponent<Text>() is { } t) t.Value = text;
        popup.SetAsLastSibling();
        ClientState.ShowingScale(popup);
    }

    /// <summary>The popup's countdown: three minutes, then the invitation is refused.</summary>
    public IEnumerator Timer(Text timerText, string id)
    {
        double remaining = RequestSeconds;
        while (true)
        {
            yield return Wait.FixedStep;
            if (timerText.GameObject.Destroyed) yield break;
            if (remaining <= 0)
            {
                ManageGameRequest(id, false, PopupOf(timerText.GameObject));
                yield break;
            }
            remaining -= Engine.Time.FixedDeltaTime;
            var shown = Math.Max(0, remaining);
            timerText.Value = ((int)Math.Floor(shown / 60)).ToString(CultureInfo.InvariantCulture) + ":" +
                              ((int)Math.Floor(shown % 60)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The popup a child belongs to: the child of the popup container on the way up.</summary>
    private GameObject? PopupOf(GameObject child)
    {
        for (var o = child; o != null; o = o.Parent)
            if (o.Parent != null && o.Parent == GameRequestList) return o;
        return child.Parent;
    }

    private void OnGameAccept(ChallengeNotice r)
    {
        var other = r.UserId != KelvaroGame.Current.Profile.Id ? r.UserId : r.FriendUserId;
        if (State.SearchByUserID(other) is { } row) Remember(row, r);
        if (r.Status != "accept") return;
        if (r.Id == "" || Fee(r.GameLevel) == null)
        {
            // Matchmaking needs the request and a stage of this session; without them there is no match to join.
            Log.Warning($"accepted game request without an id or a known stage ({r.GameLevel}); ignored");
            return;
        }
        if (Engine.Scenes.ActiveName is "Game" or "MatchFinding" or "GameTutorials")
        {
            // A match or a search is under way: it is not torn down for another one; the player is told.
            Log.Info($"accepted game request {r.Id} refused: a match is under way ({Engine.Scenes.ActiveName})");
            ClientState.ShowToast(I18n.Fields["game_request_in_match"], true);
            return;
        }
        ClientState.State.RoomLevel = r.GameLevel;
        KelvaroGame.Current.Friends.ChallengeId = r.Id;
        Engine.Scenes.Load("MatchFinding");
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        public HomeConnection? Instance { get; set; }

        /// <summary>
        /// The friend row of a user id in the friends panel, or null. The friends panel puts its own
        /// lookup here; until it does, no row is found and only the popups react.
        /// </summary>
        public Func<string, GameObject?> SearchByUserID { get; set; } = _ => null;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
