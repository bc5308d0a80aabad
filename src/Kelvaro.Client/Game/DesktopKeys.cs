using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// What a desktop player expects of any game window, on every scene: F11 or Alt+Return toggles
/// borderless fullscreen, F12 saves a picture of the window to "screenshots/" under the data folder
/// (and says so in a toast), the window's place is remembered as it changes, and the stored
/// "reduced_motion" switch reaches the engine.
/// </summary>
public sealed class DesktopKeys : Component
{
    public const string ReducedMotionKey = "reduced_motion";
    /// <summary>The text size in percent: 100, 125 or 150.</summary>
    public const string TextSizeKey = "text_size";

    /// <summary>The text sizes a player may choose, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The stored text size, or 100 when none (or another value) is stored.</summary>
    public static int TextSize => TextSizes.Contains(StoredSettings.GetInt(TextSizeKey)) ? StoredSettings.GetInt(TextSizeKey) : 100;
    private double _nextCheck;
    private string? _pendingShot;

    /// <summary>Keeps one on the engine, across scenes.</summary>
    public static DesktopKeys Attach(EngineHost engine)
    {
        var holder = new GameObject("DesktopKeys");
        engine.Scenes.DontDestroyOnLoad(holder);
        return holder.AddComponent<DesktopKeys>();
    }

    /// <summary>The folder F12 writes to.</summary>
    public static string ScreenshotFolder => Path.Combine(ClientPlatform.Current.Paths.Data, "screenshots");

    /// <summary>The file of a screenshot taken at <paramref name="at"/> (local time), to the millisecond.</summary>
    public static string ScreenshotFile(DateTime at) =>
        Path.Combine(ScreenshotFolder, "kelvaro-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    protected override void Awake()
    {
        Engine.ReducedMotion = StoredSettings.GetInt(ReducedMotionKey) == 1;
        Engine.TextScale = TextSize / 100f;
    }

    protected override void Update()
    {
        var keys = Engine.Events.KeysPressed;
        var window = Engine.Backend as IWindowControl;
        if (window != null && (keys.Contains(Key.F11) || keys.Contains(Key.Enter) && AltHeld()))
        {
            window.ToggleFullscreen();
            Log.Debug("window: fullscreen " + (window.IsFullscreen ? "on" : "off"));
            WindowMemory.Save(window);
        }
        if (_pendingShot != null)
        {
            // The picture is written at the end of the frame that asked for it.
            var shot = _pendingShot;
            _pendingShot = null;
            if (ClientPlatform.Current.Files.Exists(shot)) ToastBanner.Show(string.Format(CultureInfo.InvariantCulture, I18n.Fields["screenshot_saved"], shot), false);
            else ToastBanner.Show(I18n.Fields["screenshot_failed"], false);
        }
        if (keys.Contains(Key.F12)) TakeScreenshot();
        else if (_pendingShot == null && ClientPlatform.Current.StrayFolder != null && Engine.Time.FrameCount % 30 == 0) RemoveStrays();
        if (Engine.Time.RealTime >= _nextCheck)
        {
            _nextCheck = Engine.Time.RealTime + 1;
            if (window != null) WindowMemory.Save(window);
            Engine.ReducedMotion = StoredSettings.GetInt(ReducedMotionKey) == 1;
            Engine.TextScale = TextSize / 100f;
        }
    }

    private bool AltHeld() => Engine.Events.AltHeld;

    /// <summary>Asks for a picture of the next frame; the toast follows once it is on disk.</summary>
    public string? TakeScreenshot()
    {
        var path = ScreenshotFile(ClientPlatform.Current.Clock.Now);
        try
        {
            ClientPlatform.Current.Files.CreateDirectory(ScreenshotFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot: {ScreenshotFolder} could not be made: {e.Message}");
            ToastBanner.Show(I18n.Fields["screenshot_failed"], false);
            return null;
        }
        if (!Engine.Backend.SaveScreenshot(path))
        {
            ToastBanner.Show(I18n.Fields["screenshot_failed"], false);
            return null;
        }
        Log.Info("screenshot: " + path);
        _pendingShot = path;
        return path;
    }

    private static void RemoveStrays()
    {
        try
        {
            var files = ClientPlatform.Current.Files;
            foreach (var stray in files.EnumerateFiles(ClientPlatform.Current.StrayFolder!, "screenshot*.png")) files.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    protected override void OnDestroy()
    {
        if (Engine.Backend is IWindowControl window) WindowMemory.Save(window);
    }
}
