using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Platform;

/// <summary>Makes the socket.io client of a connection (the hub's and the match's sockets).</summary>
public delegate SocketIoClient SocketFactory(string url, SocketIoClientOptions options);

/// <summary>
/// The client's one way out to the machine: the clock, the files (and the folders they live in),
/// the stored settings, the browser, HTTP, sockets, local notifications, push messaging, the SMS
/// receiver and the rewarded-video stand-in. The app installs one at start-up; a test installs its
/// own and swaps the parts it scripts (a manual clock, a scripted HTTP transport, a recording
/// browser). Game code reaches the platform through <see cref="Current"/> and nothing else.
/// </summary>
public sealed class ClientPlatform
{
    private IHttpTransport? _http;
    private StoredSettingsStore? _settings;
    private DesktopNotifications? _notifications;
    private IPushMessaging? _push;

    public ClientPlatform(AppPaths paths)
    {
        Paths = paths;
        Ads = new RewardedVideo(this);
        Sms = new SmsReceiver(this);
    }

    /// <summary>Makes <paramref name="platform"/> the one every part of the current game uses; returns it.</summary>
    public static ClientPlatform Install(ClientPlatform platform)
    {
        KelvaroGame.Current.Platform = platform;
        return platform;
    }

    /// <summary>The folders of this run: configuration, data, logs.</summary>
    public AppPaths Paths { get; }

    /// <summary>The folder of the language files (shipped beside the program).</summary>
    public string LanguageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "I18n");

    public IClock Clock { get; set; } = SystemClock.Instance;

    public IFiles Files { get; set; } = DiskFiles.Instance;

    public IBrowser Browser { get; set; } = new DesktopBrowser();

    public IHttpTransport Http
    {
        get => _http ??= new HttpClientTransport();
        set => _http = value;
    }

    public SocketFactory Sockets { get; set; } = (url, options) => new SocketIoClient(url, options);

    /// <summary>The stored settings, opened under the data folder on first use.</summary>
    public StoredSettingsStore Settings
    {
        get => _settings ??= new StoredSettingsStore(Paths.Data);
        set => _settings = value;
    }

    /// <summary>Local notifications, timed by <see cref="Clock"/>; made on first use.</summary>
    public DesktopNotifications Notifications
    {
        get => _notifications ??= new DesktopNotifications(() => Clock.Now);
        set => _notifications = value;
    }

    /// <summary>Whether the system lets the game post notifications (a desktop always does).</summary>
    public Func<bool> NotificationsAllowed { get; set; } = () => true;

    public IPushMessaging Push
    {
        get => _push ??= new DesktopPushMessaging(Paths.Data);
        set => _push = value;
    }

    /// <summary>The rewarded-video stand-in: fill rate, break length and the breaks it handed out.</summary>
    public RewardedVideo Ads { get; }

    /// <summary>What proves a watched break to the far end (the game sets its server's); null: breaks are not proved.</summary>
    public IRewardVerifier? RewardVerifier { get; set; }

    public SmsReceiver Sms { get; }

    /// <summary>Ends the app (the engine's quit by default).</summary>
    public Action Quit { get; set; } = () => EngineHost.CurrentOrNull?.Quit();

    /// <summary>The working folder the window library drops its own F12 pictures in (they are removed), or null.</summary>
    public string? StrayFolder { get; set; }

    /// <summary>The platform of the current game (see <see cref="KelvaroGame.Platform"/>).</summary>
    public static ClientPlatform Current => KelvaroGame.Current.Platform;
}

/// <summary>Wall-clock time.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>The same moment in the machine's local time.</summary>
    DateTime Now => UtcNow.ToLocalTime();
}

/// <summary>The system's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}
