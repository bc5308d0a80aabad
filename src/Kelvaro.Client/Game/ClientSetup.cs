using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>Puts the client's platform, files and settings in place before the first scene loads.</summary>
public static class ClientSetup
{
    /// <summary>
    /// Makes <paramref name="platform"/> the client's platform, with the game's own parts handed to
    /// it: the server that proves rewarded videos and the sponsored break's title. The app calls it
    /// once at start-up, a test fixture once per test.
    /// </summary>
    public static ClientPlatform Install(ClientPlatform platform)
    {
        platform.Paths.Create();
        platform.RewardVerifier ??= new ServerRewardVerifier();
        platform.Ads.Title = () => I18n.Fields["ad_break_title"];
        platform.Ads.Subtitle = () => I18n.Fields["ad_break_subtitle"];
        platform.Language ??= I18n.GetLanguage;
        platform.Browser.NotOpened += OutsideLinks.TellNotOpened;
        return ClientPlatform.Install(platform);
    }

    /// <summary>What the game registers with an engine before its first scene: the panel clips, the mixer groups and the layout's reading direction.</summary>
    public static EngineHost Prepare(EngineHost engine)
    {
        PanelClips.Register(engine);
        GameAudio.AddGroups(engine.Mixer);
        I18n.FollowReadingDirection(engine);
        return engine;
    }

    /// <summary>
    /// Makes the first account call's way to <paramref name="baseUrl"/> ready while start-up shows its
    /// first screen: a login form is built and sealed as a call builds one (for no account: every
    /// field empty), POSTed to the API's refusal of calls without a session, which answers 401 and
    /// touches nothing, and the answer read as a reply is read; then a sealed login reply made here is
    /// opened and read. What the login then finds done: the connection, the client's request and
    /// reply code, the server's POST path. Its result does not matter; it never throws.
    /// </summary>
    public static async Task WarmUpServerCalls(ClientPlatform platform, string baseUrl)
    {
        try
        {
            var request = new Kelvaro.Wire.Messages.LoginRequest
            {
                Device = new ClientDevice("", "", 0, ""), Username = "", Password = "", Signature = new AccountSignature("", ""),
                Market = "", FirebaseToken = "", ServerUrl = baseUrl,
            };
            var body = ServerCall.Body(Endpoints.UsersLogin, request.ToObject(), "");
            var result = await platform.Http.PostFormAsync(baseUrl + "/api/", body).ConfigureAwait(false);
            if (result.HasResponse) _ = ServerCall.Read(Endpoints.UsersLogin, result.Body, "", out _);
            // A sealed login reply, opened and read as the login's will be.
            var reply = new System.Text.Json.Nodes.JsonObject { ["result"] = true, ["message"] = "", ["data"] = new LoginData().ToObject() };
            var sealedReply = Endpoints.UsersLogin.Sealed ? AesEnvelope.Encrypt(reply, Endpoints.UsersLogin.Password(""), ClientState.State.IV) : reply;
            if (ServerCall.Read(Endpoints.UsersLogin, System.Text.Encoding.UTF8.GetBytes(WireJson.Print(sealedReply)), "", out _) is { } opened)
                _ = new ServerReply<LoginData>(opened);
        }
        catch (Exception e)
        {
            Log.Debug("start-up: the server call warm-up failed: " + e.Message);
        }
    }

    /// <summary>The desktop platform over <paramref name="paths"/>, configured (see the other overload).</summary>
    public static BuildSettings Configure(AppPaths paths, IEnumerable<string>? settingOverrides = null, string? embeddedServerUrl = null) =>
        Configure(Install(new ClientPlatform(paths)), settingOverrides, embeddedServerUrl);

    /// <summary>
    /// Opens the stored settings of <paramref name="platform"/>'s data folder, and takes the build
    /// settings from the shipped file, the user's settings file and the command-line overrides
    /// ("Name=value"), in that order; "embedded" addresses become <paramref name="embeddedServerUrl"/>
    /// when the app runs the reference server in-process.
    /// </summary>
    public static BuildSettings Configure(ClientPlatform platform, IEnumerable<string>? settingOverrides = null, string? embeddedServerUrl = null)
    {
        if (!ReferenceEquals(ClientPlatform.Current, platform)) Install(platform);
        _ = platform.Settings;
        var settings = BuildSettings.Load(BuildSettings.LocateShippedFile(), BuildSettings.UserFile(platform.Paths), settingOverrides);
        if (embeddedServerUrl != null) settings = settings.WithEmbeddedServer(embeddedServerUrl);
        ClientState.ApplySettings(settings);
        I18n.Reset();
        Log.Debug("client settings: " + settings);
        return settings;
    }
}
