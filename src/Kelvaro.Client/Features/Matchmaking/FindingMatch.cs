/*
 * Runs matchmaking as a chain of states over one socket: "Connecting" until a server accepts the
 * login, "Searching" until an opponent comes, "Matched" until the game scene loads. Connect starts
 * each attempt together with a watchdog; a silent or failing server moves the stored server index
 * on, and Connect runs again. The replies drive the rest: OnConnectGame sends the search request
 * and starts the countdown, and OnUserSearch fills KelvaroGame.Current.HandOff through TakeMatch
 * and starts Versus. Time limits run as routines, so each way out has to stop those that would
 * otherwise reconnect, close the socket or change the scene later.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Matchmaking;

/// <summary>
/// The matchmaking screen: opens the match connection to a server of the chosen stage (trying the
/// stage's servers in turn when one stays silent), asks for an opponent, animates the search
/// against its time limit, shows both players for 3 seconds and opens the match with the
/// connection and the first question handed over.
/// </summary>
public sealed class FindingMatch : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the matchmaking screen (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    /// <summary>
    /// Only the first picture is used, for the unknown opponent; an empty array leaves the
    /// silhouette's picture as it is.
    /// </summary>
    public Sprite?[] Characters = [];
    public GameObject? LeagueTitle;
    public Text? MyUsername, EnemyUsername, StatusTitle, StatusTime;
    public GameObject? MyCharacter, ECharacter;
    public GameObject? ELevel;
    /// <summary>Seconds a server has to accept the connection.</summary>
    public float Time = 10;
    /// <summary>
    /// Found at the first Connect and kept through the retries, so the handlers registered on it
    /// stay valid.
    /// </summary>
    public MatchSocket? Socket;
    /// <summary>
    /// True once the server has accepted the login, which comes later than the socket's own
    /// Connected; the watchdog wants both.
    /// </summary>
    public bool Connected;
    /// <summary>
    /// Index into the stage's server list. Connect reads it again from the stored settings, so
    /// moving to another server means writing the setting; a change to this field alone is lost.
    /// </summary>
    public int SocketServerIndex;
    /// <summary>
    /// Set when the hand-off names a special league that is in the list, otherwise null; it can
    /// replace the search limit and the player's shown name.
    /// </summary>
    public LeagueModel? LeagueSpecial;

    /// <summary>
    /// Connect runs again for each retry; this keeps the handlers from being registered a second
    /// time on the same socket.
    /// </summary>
    private bool _handlersRegistered;
    private Routine? _watchdog, _search;

    /// <summary>The state the screen is in: "Connecting", "Searching", "Matched".</summary>
    public string State { get; private set; } = "Connecting";

    protected override void Start() => Connect();

    /// <summary>
    /// The server index is remembered per stage, so a stage's choice does not carry over to
    /// another.
    /// </summary>
    private static string Key => StageAddresses.IndexKey(ClientState.State.RoomLevel);

    private void Connect()
    {
        MatchAudio.Music(false);
        State = "Connecting";
        Connected = false;
        Socket ??= MatchSocket.Find();
        if (Socket == null)
        {
            Log.Error("matchmaking: the scene has no \"SocketIO\"");
            return;
        }
        var servers = StageAddresses.Servers(ClientState.State.RoomLevel);
        SocketServerIndex = StoredSettings.GetInt(Key, 0);
        if (servers.Count == 0)
        {
            // No server for this stage: nothing to connect to; back to the hub.
            Log.Warning($"matchmaking: no server for stage {ClientState.State.RoomLevel}");
            SetStatus(I18n.Fields["connection_error"]);
            StartRoutine(ClientState.GoToLevelWaiting("home", 3));
            return;
        }
        // A stored index may not fit the present list: 3 stored with two servers left starts again
        // at 0. The empty list is dealt with above, so index 0 exists here.
        if (SocketServerIndex < 0 || SocketServerIndex >= servers.Count) SocketServerIndex = 0;
        // Every answer of the server has its handler before the connection can bring one.
        if (!_handlersRegistered)
        {
            _handlersRegistered = true;
            Socket.On(MatchEvents.ConnectGame.Name, this, OnConnectGame);
            Socket.On(MatchEvents.Found.Name, this, OnUserSearch);
            Socket.On("disconnect", this, OnDisconnect);
            Socket.On("error", this, OnConnectFailed);
        }
        var client = Socket.Client;
        client.Url = StageAddresses.EntryUrl(servers[SocketServerIndex]);
        // A refusal ends the attempt before the watchdog starts, so no other server is tried and
        // the screen goes back to the hub.
        if (!UrlPolicy.IsAllowedSocket(servers[SocketServerIndex], out var refusal))
        {
            // The connection address carries the login: never in the clear to another machine.
            Log.Warning($"matchmaking: {UrlPolicy.ForLog(servers[SocketServerIndex])} refused: {refusal}");
            SetStatus(I18n.Fields["connection_error"]);
            StartRoutine(ClientState.GoToLevelWaiting("home", 3));
            return;
        }
        // Zero or less means no value was given, and the client keeps its own setting; the timeout
        // below follows the same rule.
        if (ClientState.State.PingInterval > 0) client.PingInterval = TimeSpan.FromMilliseconds(ClientState.State.PingInterval);
        if (ClientState.State.ClientPingTimeout > 0) client.PingTimeout = TimeSpan.FromMilliseconds(ClientState.State.ClientPingTimeout);

        // An open connection is closed first, so that Connect dials the address just set.
        if (client.Connected) client.Close();
        client.AutoConnect = false;
        client.Connect();
        _watchdog = StartRoutine(Watchdog(servers.Count));

        if (MyUsername != null) MyUsername.Value = KelvaroGame.Current.Profile.DisplayName;
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("PLevel/PlayerLevel"), KelvaroGame.Current.Profile.Level.ToString(CultureInfo.InvariantCulture));
        if (EnemyUsername != null) EnemyUsername.Value = "";
        ShowSilhouette();
        ELevel?.SetActive(false);
        Setup();
        SetStatus(I18n.Fields["connectiong2server"]);

        if (KelvaroGame.Current.HandOff.SpecialLeagueId is { } id
            && KelvaroGame.Current.Leagues.Special.FirstOrDefault(l => l.Id == id) is { } league)
        {
            LeagueTitle?.SetActive(true);
            ScreenParts.SetText(LeagueTitle, league.Name);
            LeagueSpecial = league;
            // Has to follow the display name set above, which would otherwise overwrite the
            // league's name for the player.
            if (!string.IsNullOrEmpty(league.UserNameView) && MyUsername != null) MyUsername.Value = league.UserNameView;
            // With 3 tickets the popup shows once 3 are used; a league that lacks either number
            // shows none.
            if (league.Ticket is { } ticket && league.TicketUser is { } used && used >= ticket) TicketsPopup("home");
        }
    }

    private static void TicketsPopup(string scene) =>
        MainPopup.ShowPopup(I18n.Fields["Completion of game tickets"],
            I18n.Fields["The number of tickets allowed to enter the game has been exhausted"] + ". ", I18n.Fields["ok"], scene);

    /// <summary>
    /// Puts the opponent's side back to "unknown": unmirrored, the silhouette visible and the rig's
    /// parts transparent. OnUserSearch later clears the silhouette and mirrors the figure.
    /// </summary>
    private void ShowSilhouette()
    {
        if (ECharacter == null) return;
        ECharacter.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1);
        if (ECharacter.Find("Silhouette")?.GetComponent<Image>() is { } sil)
        {
            sil.Sprite = Characters.Length > 0 ? Characters[0] : sil.Sprite;
            sil.Color = Color.White;
        }
        if (ECharacter.Find("Rig") is { } rig) Appearance.ChangeChildrenTransparency(rig, 0);
    }

    private void SetStatus(string text)
    {
        if (StatusTitle != null) StatusTitle.Value = text;
    }

    /// <summary>
    /// Polls every 0.1 s, about 100 times for a Time of 10, and ends quietly once the login is
    /// accepted. Otherwise it closes the socket, waits 3 s, stores the next index and calls
    /// Connect, which starts a new watchdog. The index wraps round, so with three servers 2 is
    /// followed by 0, and the rounds go on until a server accepts or the player leaves.
    /// </summary>
    private IEnumerator Watchdog(int serverCount)
    {
        var counter = Time;
        while (true)
        {
            yield return Wait.Seconds(0.1);
            // An open socket is not enough: a server that connects but never answers the login
            // must time out too.
            if (Socket!.Connected && Connected) yield break;
            counter -= 0.1f;
            if (counter < 0) break;
        }
        SetStatus(I18n.Fields["connection_error"]);
        // This close must not count as a lost connection: OnDisconnect would stop all routines,
        // this one included, and the retry below would never run.
        Socket.Close();
        yield return Wait.Seconds(3);
        StoredSettings.SetInt(Key, (SocketServerIndex + 1) % serverCount);
        Connect();
    }

    /// <summary>Addresses tried in a row without a connection; past the last one the watchdog decides.</summary>
    private int _failedAddresses;

    /// <summary>
    /// A connection attempt failed (the node is down, or it is leaving and refuses new players): the
    /// next address of the stage is tried at once, each once, before the screen gives up.
    /// </summary>
    private bool MoveOn()
    {
        var count = StageAddresses.Servers(ClientState.State.RoomLevel).Count;
        // The increment stands last, so only failures while connecting, with another server to
        // try, are counted. With three servers the first two failures move on; the third makes the
        // count 3 and returns false. It stays there until a login is accepted, so later failures
        // also wait for the watchdog.
        if (State != "Connecting" || count < 2 || ++_failedAddresses >= count) return false;
        Log.Info($"matchmaking: address {SocketServerIndex + 1} of {count} failed; trying the next");
        // Connect starts a watchdog of its own; the old one, left running, would close the new
        // connection when its time ran out.
        StopRoutine(_watchdog);
        Socket?.Close();
        StoredSettings.SetInt(Key, (SocketServerIndex + 1) % count);
        Connect();
        return true;
    }

    private void OnConnectFailed(JsonNode? e)
    {
        // An error on an open connection does not speak against the address, so it does not move
        // the search to another server.
        if (State == "Connecting" && Socket is { Connected: false }) MoveOn();
    }

    private void OnConnectGame(JsonNode? e)
    {
        // A repeated reply would otherwise send a second search request and start a second
        // countdown.
        if (State != "Connecting") return;
        // The server answered, so the next visit starts with it; if MoveOn follows below, it
        // overwrites this with the next index.
        StoredSettings.SetInt(Key, SocketServerIndex);
        var doc = Socket!.OpenAs(MatchEvents.ConnectGame, e, Socket.Sid);
        // An unreadable reply changes nothing: Connected stays false and the watchdog still runs
        // out.
        if (doc == null) return;
        // When MoveOn has no address left it returns false, and the reply falls through to the
        // general refusal below.
        if (doc.Result != true && doc.Message == "server unavailable" && MoveOn()) return;
        if (doc.Result != true)
        {
            // Stops the watchdog, which would otherwise reconnect while the scene changes.
            StopAllRoutines();
            Socket.Close();
            ClientState.GoToLevel(doc.Message == "Authentication error" ? "connect" : "home");
            return;
        }
        ClientState.State.Instance?.Ping();
        Connected = true;
        _failedAddresses = 0;
        // An empty challenge id is sent as null, which asks for a search without a challenge.
        var request = new SearchRequest(ClientState.State.RoomLevel, string.IsNullOrEmpty(KelvaroGame.Current.Friends.ChallengeId) ? null : KelvaroGame.Current.Friends.ChallengeId);
        if (KelvaroGame.Current.HandOff.SpecialLeagueId is { } league)
        {
            request = request with { LeaguesSpecialId = league };
            KelvaroGame.Current.HandOff.MatchLeagueId = league;
        }
        Socket.EmitSealed(MatchEvents.Search, request);
        State = "Searching";
        _search = StartRoutine(Search());
    }

    private IEnumerator Search()
    {
        // The league's own search time wins over the general one.
        var limit = LeagueSpecial?.SearchTime is { } st ? st : ClientState.State.SearchUserWait;
        SetStatus(I18n.Fields["searching"]);
        if (EnemyUsername != null) EnemyUsername.Value = I18n.Fields["search"];
        ShowSilhouette();
        while (true)
        {
            yield return Wait.Seconds(0.1);
            limit -= 0.1f;
            if (limit <= 0) break;
            if (StatusTime != null)
                StatusTime.Value = I18n.Fields["estaminatedTime"] + ((int)limit).ToString(CultureInfo.InvariantCulture) + " " + I18n.Fields["secounds"];
            Dots();
        }
        if (StatusTime != null) StatusTime.Value = I18n.Fields["estaminatedTime"] + "0 " + I18n.Fields["secounds"];
        SetStatus(I18n.Fields["reconnecting"]);
        if (EnemyUsername != null) EnemyUsername.Value = I18n.Fields["search"];
        // A match arriving in this second is still taken: State is still "Searching", and
        // OnUserSearch stops this routine before it closes the socket.
        yield return Wait.Seconds(1);
        Socket!.Close();
        MainPopup.ShowPopup(I18n.Fields["Player not found"], I18n.Fields["Player not found"] + ". " + I18n.Fields["Try again"], I18n.Fields["ok"], "home");
    }

    /// <summary>One step of the searching dots, driven by the two labels' current texts.</summary>
    public void Dots()
    {
        if (StatusTitle == null || EnemyUsername == null) return;
        var f = I18n.Fields;
        // The fourth step empties the status, so the opponent's label marks the end of the round.
        // The status runs "searching", "searching_", "searching__", empty, and then both labels
        // start over. A status outside these steps is left alone until the label reaches
        // "search___".
        if (EnemyUsername.Value != f["search___"])
        {
            var status = StatusTitle.Value;
            if (status == f["searching"]) { StatusTitle.Value = f["searching_"]; EnemyUsername.Value = f["search_"]; }
            else if (status == f["searching_"]) { StatusTitle.Value = f["searching__"]; EnemyUsername.Value = f["search__"]; }
            else if (status == f["searching__"]) { StatusTitle.Value = ""; EnemyUsername.Value = f["search___"]; }
        }
        else
        {
            StatusTitle.Value = f["searching"];
            EnemyUsername.Value = f["search"];
        }
    }

    private void OnUserSearch(JsonNode? e)
    {
        // Also drops a second reply after the match is taken, which would start Versus twice.
        if (State != "Searching") return;
        var doc = Socket!.OpenAs(MatchEvents.Found, e);
        if (doc == null) return;
        // Leaving now would close the connection the match is to take over; the back key is held
        // off by Update once State is "Matched".
        if (Kelvaro.Engine.GameObject.Find("Finding_Close") is { } close) GameObject.Destroy(close);
        if (StatusTime != null) StatusTime.Value = "";
        SetStatus(I18n.Fields["connect2Game"]);
        if (doc.Result != true)
        {
            TicketsPopup("connect");
            return;
        }
        // Has to run before the drawing below, which reads Player2 and OpponentWorn from the
        // hand-off. On false the state stays "Searching" and the countdown goes on.
        if (!TakeMatch(doc.Data, LeagueSpecial))
        {
            Log.Warning("matchmaking: the \"userSearch\" reply lacks the room, the question or the players; dropped");
            return;
        }
        if (ECharacter?.Find("Silhouette")?.GetComponent<Image>() is { } sil) sil.Color = Color.Clear;
        // The negative x scale mirrors the figure; its size stays 1.5.
        if (ECharacter != null) ECharacter.Transform.LocalScale = new Vec3(-1.5f, 1.5f, 1);
        if (ELevel != null)
        {
            ELevel.SetActive(true);
            ScreenParts.SetText(ELevel.FindDeep("EnemyLevel") ?? ELevel, (KelvaroGame.Current.HandOff.Match.Player2?.Level ?? 0).ToString(CultureInfo.InvariantCulture));
        }
        SetEnemyCharacter();
        State = "Matched";
        // Left running, the countdown could reach its end during the 3 seconds of Versus and close
        // the socket the match needs.
        StopRoutine(_search);
        StopRoutine(_watchdog);
        StartRoutine(Versus());
    }

    /// <summary>
    /// Fills the match hand-over from a successful "userSearch" reply's data; false (nothing taken)
    /// when the room, the question or the two players are missing.
    /// </summary>
    public bool TakeMatch(MatchRecord? data, LeagueModel? league)
    {
        var roomId = data?.RoomId;
        var question = data?.Question;
        var users = data?.Users;
        // Checked before the first write, so a false result leaves the hand-off untouched.
        if (roomId == null || question is not { HasAnswers: true } || users == null || users.Count < 2) return false;
        // With own id 9 and users 7 and 9, meIndex is 1 and the opponent is users[0].
        var meIndex = users[0].Key == KelvaroGame.Current.Profile.Id ? 0 : 1;
        var me = users[meIndex].Value;
        var other = users[1 - meIndex].Value;

        KelvaroGame.Current.HandOff.Match.RoomId = roomId;
        KelvaroGame.Current.HandOff.Match.Question = question.Question;
        KelvaroGame.Current.HandOff.Match.NumCards = question.Answers.Count;
        KelvaroGame.Current.HandOff.Match.QuestionId = question.IdValue ?? 0;
        KelvaroGame.Current.HandOff.Match.RightAnswer = question.AnswerValue ?? 0;
        KelvaroGame.Current.HandOff.Match.Options = question.Answers.Take(KelvaroGame.Current.HandOff.Match.NumCards).Select(a => (double)a).ToList();
        // The league's name for the player comes first, then the record's; if both are missing the
        // name is empty and Versus keeps the plate's text.
        KelvaroGame.Current.HandOff.Match.NameMe = !string.IsNullOrEmpty(league?.UserNameView) ? league!.UserNameView! : me.Username ?? "";
        KelvaroGame.Current.HandOff.Match.NamePlayer2 = other.Username ?? "";
        KelvaroGame.Current.HandOff.Match.Me = me;
        KelvaroGame.Current.HandOff.Match.Player2 = other;
        KelvaroGame.Current.HandOff.Match.OpponentWorn = WireMessage.List<WornItem>(other.ItemsSelect);

        KelvaroGame.Current.HandOff.Match.Hand = me.Powers;
        var images = new List<byte[]>();
        // Adds one entry per power in the order of Hand, with an empty array where no picture is
        // found, so the indexes of both lists keep matching.
        foreach (var p in me.Powers)
        {
            var name = p.Name;
            var path = name == "" ? null : ClientState.CachePath("Powers", name + ".png");
            // A power missing from the cache takes the library's own card picture.
            images.Add(path != null && Platform.Files.Exists(path) ? Platform.Files.ReadAllBytes(path) : Kelvaro.Art.ArtCatalog.Png("power/" + name) ?? []);
        }
        ClientState.State.PlayerPowersImages = [.. images];
        if (data!.GameBackground is { } bg) KelvaroGame.Current.HandOff.MatchBackground = JsonRead.Str(bg);
        return true;
    }

    private IEnumerator Versus()
    {
        // Both plates show the names the race will show: the match record's, the display names.
        if (MyUsername != null && KelvaroGame.Current.HandOff.Match.NameMe.Length > 0) MyUsername.Value = KelvaroGame.Current.HandOff.Match.NameMe;
        if (EnemyUsername != null) EnemyUsername.Value = KelvaroGame.Current.HandOff.Match.NamePlayer2;
        yield return Wait.Seconds(3);
        // Must come before the scene change, which would otherwise destroy the socket's object and
        // end the connection.
        Engine.Scenes.DontDestroyOnLoad(Socket!.GameObject);
        ClientState.GoToLevel("Game");
        // The challenge has been used; kept, its id would go out with the next search request.
        KelvaroGame.Current.Friends.ChallengeId = "";
    }

    private void OnDisconnect(JsonNode? reason)
    {
        // The screen's own closing (a silent server, the search's end, leaving) is not a lost connection.
        if (JsonRead.Str(reason) == "io client disconnect") return;
        // Comes before the new routine, which it would otherwise stop as well. It also ends
        // Versus, so no match opens on a lost connection.
        StopAllRoutines();
        Socket?.Close();
        StartRoutine(ClientState.GoToLevelWaiting("connect", 5));
    }

    /// <summary>The close button and the back key: leave matchmaking for the hub.</summary>
    public void GoHome()
    {
        // Stopped first, so that neither the watchdog nor Versus can reconnect or open the match
        // while the screen is left.
        StopAllRoutines();
        // Sent before the close, while there is still a connection to carry it.
        Socket?.EmitSealed(MatchEvents.GameBack, NoFields.Value);
        Socket?.Close();
        ClientState.GoToLevel("home");
    }

    protected override void Update()
    {
        if (Engine.Events.BackPressed && State != "Matched") GoHome();
    }

    /// <summary>Draws the player's own figure on "PlayerCharecter".</summary>
    public void Setup()
    {
        if (MyCharacter == null) return;
        Appearance.BuildLook(MyCharacter, KelvaroGame.Current.Loadout.Worn, MatchLooks.Own(), ClientState.State.MyCharacterItems, SlotMapping.FindingMatchOwn);
    }

    /// <summary>Draws the opponent's figure on "EnemyCharecter" and keeps the opponent's character for the match.</summary>
    public void SetEnemyCharacter()
    {
        if (ECharacter == null) return;
        // Needs TakeMatch to have filled Player2 and OpponentWorn; the model is stored first
        // because the drawing below reads it back.
        KelvaroGame.Current.HandOff.Match.EnemyModel = MatchLooks.Of(KelvaroGame.Current.HandOff.Match.Player2);
        Appearance.BuildLook(ECharacter, KelvaroGame.Current.HandOff.Match.OpponentWorn, KelvaroGame.Current.HandOff.Match.EnemyModel, KelvaroGame.Current.HandOff.Match.ECharacterItems, SlotMapping.FindingMatchEnemy);
    }
}
