using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Connect;

/// <summary>
/// Start-up and login: prepares audio, ads and push messaging, asks for the language on the first
/// start, waits briefly for the push token, then logs in over HTTPS trying the servers of
/// <see cref="ClientState.PerGame.Urls"/> in turn (creating an account first on a device without one),
/// fills the session from the login reply and opens "home" — unless the server asks for an update
/// or shows a message that keeps the player here.
/// </summary>
public sealed class ConnectController : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the start-up screen (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    // ---- set with the scene ----
    public Text? TextConnect;
    public Slider? Loading;
    public GameObject? LoadingObj;
    public GameObject? RefreshConnection;
    public GameObject? RefreshConnectionButton;
    public GameObject? RestorePopup;
    public GameObject? LanguageObj;
    public AudioMixer? Mixer;

    // ---- run time ----
    public string UrlCheckInternet = "";
    public int ServerIndex = -1;
    public bool Connecting = true;
    /// <summary>1 "network_Error", 2 "connection_plzw8", 3 "signup_done", 4 "welcome"; other values show nothing.</summary>
    public int DialogID;
    public Routine? ConnectingApp;
    public bool FirstCheckTokenPush;

    /// <summary>The slider moves now running; a direct setting of the bar ends them.</summary>
    private readonly List<Routine> _sliderMoves = [];
    private IPushMessaging? _push;
    private Action<string>? _tokenHandler, _messageHandler;

    private string? _statusKey;
    private string _statusLanguage = "";

    private static string Tr(string key) => I18n.Fields[key];

    // ---- A. scene start ----

    protected override void Awake()
    {
        UrlCheckInternet = ClientState.State.ServerUrl;
        ServerIndex = -1;
        Connecting = true;
        Mixer ??= Engine.Mixer;

        // 1. Push messaging.
        _push = Platform.Push;
        if (StoredSettings.GetString("firebaseToken", "") == "") _push.TokenRegistrationOnInitEnabled = true;
        StartRoutine(CheckPushDependencies(_push));
        // 2.
        SlackSender("Start");
        // 3. The ad network.
        Platform.Ads.Network.Initialize(ClientState.State.AdNetworkKey,
            name => Log.Debug(name + " Initialized Successfully."),
            error => Log.Warning(error));
        Platform.Ads.Network.SetUserConsent(true);
        // 4. Half the master volume, once a run: a later start-up screen (logging in again) keeps the
        // volume the player chose. A desktop window keeps running unfocused, has no sleep, vertical
        // sync nor orientation to set here.
        if (State.MasterSetOn != Engine)
        {
            State.MasterSetOn = Engine;
            Mixer.MasterVolume = 0.5f;
        }

        // 5.
        TextConnect ??= Kelvaro.Engine.GameObject.Find("textConnect")?.GetComponent<Text>();
        RefreshConnection ??= Kelvaro.Engine.GameObject.Find("Refresh_Connection");
        RefreshConnectionButton ??= Kelvaro.Engine.GameObject.Find("Refresh_Connection_Btn");
        if (Kelvaro.Engine.GameObject.Find("version")?.GetComponent<Text>() is { } version) version.Value = AppInfo.Version;
        LoadingObj?.SetActive(false);

        // 6. First start.
        if (!StoredSettings.HasKey("user"))
        {
            StoredSettings.SaveAccount("", "");
            StoredSettings.SetFloat("MusicVol", 0);
            StoredSettings.SetFloat("FxVol", 0);
        }
        // 7.
        Mixer.SetFloat(GameAudio.MusicGroup, StoredSettings.GetFloat("MusicVol", 0));
        Mixer.SetFloat(GameAudio.FxGroup, StoredSettings.GetFloat("FxVol", 0));
        // 8. The background music, kept across scenes (one player only).
        if (Kelvaro.Engine.GameObject.Find("Music") is { } music)
        {
            if (ClientState.State.Music is { Destroyed: false } playing && playing != music)
                Kelvaro.Engine.GameObject.Destroy(music);
            else
            {
                if (music.Scene != Engine.Scenes.Persistent) Engine.Scenes.DontDestroyOnLoad(music);
                ClientState.State.Music = music;
            }
        }
        // 9.
        if (LanguageManager.Language == "") LanguageObj?.GetComponentInChildren<LanguageManager>(true)?.Open();
        // 10.
        StartRoutine(WaitForPushToken());
        // 11.
        SlackSender("stored push token: " + (StoredSettings.GetString("firebaseToken", "") is { Length: > 0 } t ? t : "(none)"));
        // 12.
        var stored = StoredSettings.GetString("firebaseToken", "");
        if (stored == "" || stored == "StubToken") StartRoutine(RequestPushToken(_push));
        else State.PushTokenGet = true;
    }

    protected override void OnDestroy()
    {
        if (_push != null)
        {
            if (_tokenHandler != null) _push.TokenReceived -= _tokenHandler;
            if (_messageHandler != null) _push.MessageReceived -= _messageHandler;
        }
    }

    private IEnumerator CheckPushDependencies(IPushMessaging p)
    {
        var check = p.CheckDependenciesAsync();
        yield return Wait.For(check);
        var problem = check.IsCompletedSuccessfully ? check.Result : check.Exception?.GetBaseException().Message ?? "cancelled";
        if (problem != null)
        {
            Log.Error("Could not resolve all push messaging dependencies: " + problem);
            yield break;
        }
        p.AnalyticsCollectionEnabled = true;
        SlackSender("dependencyStatus Avialable");
        var dispatcher = Engine.Dispatcher;
        _tokenHandler = token => dispatcher.Post(() => OnTokenReceived(token));
        _messageHandler = from => dispatcher.Post(() => OnMessageReceived(from));
        p.TokenReceived += _tokenHandler;
        p.MessageReceived += _messageHandler;
        p.TokenRegistrationOnInitEnabled = true;
    }

    private void OnTokenReceived(string token)
    {
        StoredSettings.SetString("firebaseToken", token);
        ClientState.State.PushToken = token;
        if (!GameObject.Destroyed) SlackSender(": Token OnTokenReceived: " + token);
    }

    private void OnMessageReceived(string from)
    {
        if (!GameObject.Destroyed) SlackSender("Received a new message from: " + from);
    }

    private IEnumerator RequestPushToken(IPushMessaging p)
    {
        var request = p.GetTokenAsync();
        yield return Wait.For(request);
        if (request.IsCanceled)
        {
            Log.Debug("Token retrieval was canceled.");
            SlackSender("Token retrieval was canceled.");
            yield break;
        }
        if (request.IsFaulted)
        {
            var text = "Token retrieval encountered an error: " + request.Exception?.GetBaseException().Message;
            Log.Warning(text);
            SlackSender(text);
            yield break;
        }
        ClientState.State.PushToken = request.Result;
        State.PushTokenGet = true;
        SlackSender(": getInstanceId: " + request.Result);
    }

    // ---- B0. the token wait ----

    public IEnumerator WaitForPushToken()
    {
        RefreshConnectionButton?.SetActive(false);
        LoadingObj?.SetActive(true);
        SetStatusKey("connectiong2server");
        SetBar(0);
        UpdateSlider(50);
        // The count goes down once a second, to 0 after 20 s; whether the token and the language
        // are there is looked at every frame, so that the login starts as soon as both are (a
        // returning player's at once, a first start's on the language chosen) rather than at the
        // next whole second.
        var counter = 20;
        var untilCount = 1.0;
        while (counter > 0)
        {
            yield return null;
            if (State.PushTokenGet && LanguageManager.Language != "" && !FirstCheckTokenPush)
            {
                FirstCheckTokenPush = true;
                Connecting = true;
                ConnectigToServer();
                yield break;
            }
            untilCount -= Engine.Time.DeltaTime;
            if (untilCount > 0) continue;
            untilCount += 1;
            counter--;
            if (counter == 0) ConnectigToServer();
        }
    }

    // ---- B. one attempt on the next server ----

    /// <summary>Starts one login attempt on the next server; the retry button calls it.</summary>
    public void ConnectigToServer()
    {
        Connecting = true;
        var count = ClientState.State.Urls.Length;
        if (count == 0)
        {
            Log.Error("start-up: no server addresses are set");
            SetStatusKey("network_Error");
            RefreshConnectionButton?.SetActive(true);
            return;
        }
        if (ServerIndex + 1 == count)
        {
            ServerIndex = -1;
            SetBar(30);
        }
        SetStatusKey("connection_plzw8");
        if (!ClientState.State.DeveloperMode)
        {
            ServerIndex = (ServerIndex + 1) % count;
            ClientState.State.ServerUrl = UrlCheckInternet = ClientState.State.Urls[ServerIndex];
            UpdateSlider(ServerIndex * 20 + 50);
        }
        if (StoredSettings.GetString("firebaseToken", "") == "") StoredSettings.SetString("firebaseToken", ClientState.State.PushToken);
        RefreshConnectionButton?.SetActive(false);
        StartRoutine(OnconnectionEstabilished());
    }

    private bool OnLastServer => ServerIndex + 1 == ClientState.State.Urls.Length;

    // ---- C. login ----

    /// <summary>The login routine.</summary>
    public IEnumerator OnconnectionEstabilished()
    {
        Connecting = false;
        DialogID = 1;
        var user = StoredSettings.GetString("user", "");
        var pass = StoredSettings.GetString("pass", "");
        if (user == "" && pass == "")
        {
            StartRoutine(Register(true));
            yield break;
        }
        Connecting = true;
        StartProgress(Tr("LoginIn") + (ServerIndex + 1) + " / " + ClientState.State.Urls.Length, Tr("welcome"));

        KelvaroGame.Current.Profile.Username = user;
        var url = UrlCheckInternet;
        ServerReply<LoginData>? reply = null;
        CallFailure? failure = null;
        yield return ServerCall.Account(url, Endpoints.UsersLogin, Login(user, pass), r => reply = r, f => failure = f);

        if (failure != CallFailure.NoResponse)
        {
            UpdateSlider(100);
            yield return Wait.Seconds(1);
            if (reply is { Result: true })
            {
                OnLogin(reply, url);
                Connecting = false;
                yield break;
            }
            if (reply != null)
            {
                if (reply.Code == 10)
                {
                    StoredSettings.DeleteKey("user");
                    StoredSettings.DeleteKey("pass");
                }
                Log.Warning($"login refused by the server (code {reply.Code})");
                Log.Debug("login refused: " + WireJson.Print(reply.Raw.Document));
            }
            else
            {
                Log.Info("login: the server's answer could not be read");
            }
        }
        yield return FallBack();
    }

    /// <summary>After a failed attempt: the next server a second later, or the retry button after the last.</summary>
    private IEnumerator FallBack()
    {
        // The failed attempt's progress display is over; its countdown would cover the reason.
        StopRoutine(ConnectingApp);
        SetStatusKey("network_Error");
        if (!OnLastServer)
        {
            yield return Wait.Seconds(1);
            SetStatusKey("network_Error");
            ConnectigToServer();
            yield break;
        }
        RefreshConnectionButton?.SetActive(true);
        SetBar(100);
        SetStatusKey("network_Error");
    }

    /// <summary>The device fields of the account calls.</summary>
    public static ClientDevice Device() =>
        new(DeviceInfo.UniqueIdentifier, DeviceInfo.Description, ClientState.VersionCode, AppInfo.Version);

    /// <summary>The fields of a login request, as a form carries them.</summary>
    public static JsonObject LoginRequest(string user, string pass) => Login(user, pass).ToObject();

    /// <summary>The fields of an account-creation request, as a form carries them.</summary>
    public static JsonObject CreateRequest(bool restore) => Create(restore).ToObject();

    public static Kelvaro.Wire.Messages.LoginRequest Login(string user, string pass)
    {
        var (code, token) = ServerCall.AccountSignature();
        var push = ClientState.State.PushToken;
        if (push == "")
        {
            push = StoredSettings.GetString("firebaseToken", "");
            ClientState.State.PushToken = push;
        }
        return new()
        {
            Device = Device(),
            Username = user,
            Password = pass,
            Signature = new AccountSignature(code, token),
            Market = ClientState.State.Market,
            FirebaseToken = push,
            ServerUrl = ClientState.State.ServerUrl,
        };
    }

    public static Kelvaro.Wire.Messages.CreateRequest Create(bool restore, string? restoreUserId = null)
    {
        var (code, token) = ServerCall.AccountSignature();
        return new()
        {
            Restore = restore,
            RestoreUserId = restoreUserId,
            Device = Device(),
            Signature = new AccountSignature(code, token),
            Market = ClientState.State.Market,
            ServerUrl = ClientState.State.ServerUrl,
        };
    }

    // ---- D. account creation ----

    /// <summary>
    /// The account-creation routine. With <paramref name="Restore"/> the server is asked for this
    /// device's earlier account: it names it, the player chooses, and only then is it restored
    /// (<paramref name="restoreUserId"/>, the account chosen). A refusal shows the reply's text and
    /// the sign-up button; only a call with no answer goes the network-error way.
    /// </summary>
    public IEnumerator Register(bool Restore, string? restoreUserId = null)
    {
        Connecting = true;
        StartProgress(Tr("signing"), Tr("signup_done"));
        var url = UrlCheckInternet;
        ServerReply<CreateReply>? reply = null;
        CallFailure? failure = null;
        yield return ServerCall.Account(url, Endpoints.UsersCreate, Create(Restore, restoreUserId), r => reply = r, f => failure = f);
        if (reply is { Result: true })
        {
            if (RestorePopup != null && RestorePopup.Transform.LocalScale.X >= 0.9f) ClientState.HidingScale(RestorePopup);
            if (reply.Data.Restored && restoreUserId == null && RestorePopup != null)
            {
                var offer = reply;
                Bind(RestorePopup.Find("POPUP_BG/RestoreBTN"), () => RestoreButton(offer));
                Bind(RestorePopup.Find("POPUP_BG/NewUser"), SignUp);
                RestorePopup.SetAsLastSibling();
                ClientState.ShowingScale(RestorePopup);
                // The question is about the account being made: the status line says so, not a network error.
                StopRoutine(ConnectingApp);
                SetStatusKey("signing");
            }
            else
            {
                OnCreateUser(reply);
            }
            Connecting = false;
            yield break;
        }
        if (reply != null)
        {
            // The server answered and refused (restores used up for today, say): its reason and a way to a new account.
            Log.Warning($"account creation refused by the server (code {reply.Code})");
            Log.Debug("account creation refused: " + WireJson.Print(reply.Raw.Document));
            StopRoutine(ConnectingApp);
            OnCreateUser(reply);
            yield break;
        }
        if (failure == CallFailure.BadReply) Log.Info("account creation: the server's answer could not be read");
        yield return FallBack();
    }

    /// <summary>A new account for this device (the restore declined, or refused).</summary>
    public void SignUp()
    {
        if (RestorePopup != null) ClientState.HidingScale(RestorePopup);
        StartRoutine(Register(false));
    }

    private static void Bind(GameObject? button, Action action)
    {
        if (button?.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    /// <summary>Takes the restored account and marks the welcome tips as seen.</summary>
    public void RestoreButton(ServerReply<CreateReply> code)
    {
        ClientState.HidingScale(RestorePopup);
        StoredSettings.SetInt("helper_welcome", 1);
        // The offer names the account; the restore is carried out now that the player chose it.
        if (code.Data.User is { Password.Length: > 0 }) OnCreateUser(code);
        else StartRoutine(Register(true, code.Data.User?.Id));
    }

    // ---- E. a created account ----

    public void OnCreateUser(ServerReply<CreateReply> e)
    {
        DialogID = 3;
        Connecting = false;
        if (e.Result)
        {
            var u = e.Data.User;
            KelvaroGame.Current.Profile.Id = u?.Id ?? "";
            if (StoredSettings.SaveAccount(u?.Username ?? "", u?.Password ?? "") is { } problem)
            {
                // Without its password stored the account could not be logged into again: say so and stop here.
                Log.Error("start-up: the new account could not be stored: " + problem);
                SetStatusKey("account_not_stored");
                RefreshConnectionButton?.SetActive(true);
                LoadingObj?.SetActive(false);
                return;
            }
            KelvaroGame.Current.Profile.Point = (int)(u?.Point ?? 0);
            KelvaroGame.Current.Profile.DisplayName = u?.Username ?? "";
            ClientState.State.Token = u?.Token ?? "";
            StartRoutine(OnconnectionEstabilished());
            return;
        }
        Kelvaro.Engine.GameObject.Find("signup")?.Find("Button")?.SetActive(true);
        SetStatus(CreateReply.ErrorOf(e.Raw.Document) ?? e.Message);
    }


    // ---- F. a successful login ----

    /// <summary>Applies a login reply received from base URL <paramref name="URL"/>.</summary>
    public void OnLogin(ServerReply<LoginData> code, string URL)
    {
        DialogID = 4;
        Connecting = false;
        var data = code.Data;
        var token = data.User?.Token ?? "";
        if (!code.Result || token == "")
        {
            Log.Warning("Error Login: " + code.Message);
            // The progress display would cover the reason with its closing text: it ends here, with the retry.
            StopRoutine(ConnectingApp);
            SetStatus(Tr("login_error_prefix") + " " + code.Message);
            RefreshConnectionButton?.SetActive(true);
            LoadingObj?.SetActive(false);
            return;
        }
        ClientState.ApplyLoginData(data);
        // Once per player, for scripts that pair two clients (one challenges the other by name).
        if (State.PlayerLogged != KelvaroGame.Current.Profile.DisplayName)
        {
            State.PlayerLogged = KelvaroGame.Current.Profile.DisplayName;
            Log.Info("player: " + KelvaroGame.Current.Profile.DisplayName);
        }

        var stay = false;
        var popup = Kelvaro.Engine.GameObject.Find("GameUpdate_POPup");
        if (data.GameUpdate is { } update)
        {
            ShowServerPopup(popup, update, buttonText: null);
            stay = true;
        }
        else if (data.Message is { } message)
        {
            ShowServerPopup(popup, message, buttonText: message.Button ?? "");
            stay = message.Location == ServerPopup.LocationLogin;
        }
        DialogID = 4;
        Connecting = false;
        if (stay) return;
        ClientState.State.ServerUrl = URL;
        HomeOpen();
    }

    private void ShowServerPopup(GameObject? popup, ServerPopup content, string? buttonText)
    {
        if (popup == null)
        {
            Log.Warning("start-up: the scene has no \"GameUpdate_POPup\"");
            return;
        }
        var link = content.Link ?? "";
        var updateButton = popup.FindDeep("UpdateBTN");
        if (buttonText != null && updateButton?.FindDeep("Text")?.GetComponent<Text>() is { } label) label.Value = buttonText;
        Bind(updateButton, () => OpenWebUpdate(link));
        if (popup.FindDeep("game_update_text")?.GetComponent<Text>() is { } text) text.Value = content.Text ?? "";
        if (content.Force == true) Kelvaro.Engine.GameObject.Destroy(popup.FindDeep("CanselUpdate"));
        popup.SetAsLastSibling();
        ClientState.ShowingScale(popup);
    }

    public void HomeOpen() => Engine.Scenes.Load("home");

    public void OpenWebUpdate(string link) => Platform.Browser.Open(link);

    public void Close() => ClientState.ExitApp();

    // ---- G. the progress display ----

    private void StartProgress(string textLoading, string textEnd)
    {
        StopRoutine(ConnectingApp);
        ConnectingApp = StartRoutine(ConnectingAppearance(textLoading, textEnd));
    }

    public IEnumerator ConnectingAppearance(string textLoading, string textEnd)
    {
        RefreshConnection?.SetActive(true);
        LoadingObj?.SetActive(true);
        SetStatus(textLoading);
        UpdateSlider(ServerIndex * 20 + 30);
        var countdown = 20;
        while (Connecting)
        {
            yield return Wait.Seconds(1);
            if (!Connecting) break;
            countdown--;
            SetStatus(textLoading + "\n" + countdown);
            if (countdown <= 0)
            {
                SetStatus(textLoading);
                if (OnLastServer) RefreshConnectionButton?.SetActive(true);
                else
                {
                    Connecting = false;
                    DialogID = State.PushTokenGet ? 4 : 1;
                }
            }
        }
        SetStatus(textEnd);
        var closing = DialogID switch
        {
            1 => "network_Error",
            2 => "connection_plzw8",
            3 => "signup_done",
            4 => "welcome",
            _ => null,
        };
        if (closing != null) SetStatusKey(closing);
        else SetStatus("");
        RefreshConnectionButton?.SetActive(true);
        LoadingObj?.SetActive(false);
    }

    // ---- H. the progress bar ----

    /// <summary>Moves the bar toward <paramref name="i"/>, one step a second.</summary>
    public void UpdateSlider(int i)
    {
        _sliderMoves.RemoveAll(r => !r.Running);
        _sliderMoves.Add(StartRoutine(SliderMove(i)));
    }

    private IEnumerator SliderMove(int i)
    {
        while (Loading != null)
        {
            yield return Wait.Seconds(1);
            if (Loading.Value < i) Loading.Value += 1;
            else
            {
                Loading.Value = i;
                yield break;
            }
        }
    }

    /// <summary>Sets the bar at once; the moves in flight end, so the bar stands where it was put.</summary>
    private void SetBar(float value)
    {
        foreach (var r in _sliderMoves) StopRoutine(r);
        _sliderMoves.Clear();
        if (Loading != null) Loading.Value = value;
    }

    private void SetStatus(string text)
    {
        if (TextConnect != null) TextConnect.Value = text;
        _statusKey = null;
    }

    /// <summary>The status line from a language key: shown again in the new language when the player picks one.</summary>
    private void SetStatusKey(string key)
    {
        SetStatus(Tr(key));
        _statusKey = key;
        _statusLanguage = I18n.GetLanguage();
    }

    protected override void Update()
    {
        if (_statusKey != null && I18n.GetLanguage() != _statusLanguage) SetStatusKey(_statusKey);
    }

    // ---- I. diagnostics ----

    /// <summary>Sends a start-up diagnostics line, prefixed with the stored user name.</summary>
    public void SlackSender(string msg) =>
        StartRoutine(SlackWebhookSender.SendMessage(ClientState.State.SlackWebhookUrl, StoredSettings.GetString("user", "") + ": " + msg));

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The push registration token is known.</summary>
        public bool PushTokenGet;

        /// <summary>The engine whose master volume start-up has set (once a run).</summary>
        internal EngineHost? MasterSetOn;

        internal string? PlayerLogged;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
