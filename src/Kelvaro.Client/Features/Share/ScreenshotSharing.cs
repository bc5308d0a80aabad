using System.Collections;
using System.Globalization;
using Kelvaro.Engine;
using SkiaSharp;

namespace Kelvaro.Client.Features.Share;

/// <summary>
/// The invitation share: a picture of the screen saved in the data folder, and the share sheet
/// with the invitation (its subject, its text with the market the build is published to, and the
/// web site). One share at a time: a press while one is under way starts nothing.
/// </summary>
public sealed class ScreenshotSharing : Component
{
    public static string Subject => I18n.Fields["share_subject"];
    public static string FirstLine => I18n.Fields["share_first_line"];
    /// <summary>How many of the latest pictures the share sheet shows.</summary>
    public const int PicturesShown = 8;

    private ClientPlatform? _platform;
    /// <summary>The machine's services (clock, files), handed in by the share panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    public Button? ShareButton;
    /// <summary>Whether the window has the input focus; the desktop window does not report focus changes, so it stays true.</summary>
    public bool IsFocus = true;
    public string ShareSubject = "";
    public string ShareMessage = "";
    public bool IsProcessing;
    public string ScreenshotFile = "";

    /// <summary>The picture of the share under way (or the last one), with its folder.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Shares begun, for the log.</summary>
    public int SharesStarted { get; private set; }

    /// <summary>
    /// The invitation's subject and text for a market ("myket", else Cafe Bazaar) and the addresses of
    /// the build, in the player's language. An address a friend cannot open (one on this machine's
    /// loopback interface, as the embedded server's are, or none) is left out.
    /// </summary>
    public static (string Subject, string Message) Invitation(string market, string myketPage, string bazaarPage, string webSite)
    {
        var page = market == "myket" ? myketPage : bazaarPage;
        var block = "\n" + I18n.Fields[market == "myket" ? "share_myket" : "share_bazaar"] + (Shareable(page) ? "\n" + page : "");
        return (Subject, FirstLine + block + "\n" + I18n.Fields["share_closing"] + (Shareable(webSite) ? "\n\n" + webSite : ""));
    }

    /// <summary>Whether a friend elsewhere can open <paramref name="url"/>: an absolute address not on the loopback interface.</summary>
    public static bool Shareable(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && !u.IsLoopback;

    /// <summary>"KELVARO_" + the 100-nanosecond ticks from 1 January 2001 to the local time + ".jpeg".</summary>
    public static string ScreenshotName(DateTime localNow) =>
        "KELVARO_" + (localNow.Ticks - new DateTime(2001, 1, 1).Ticks).ToString(CultureInfo.InvariantCulture) + ".jpeg";

    public void OnShareButtonClick()
    {
        var now = Platform.Clock.Now;
        ScreenshotFile = ScreenshotName(now);
        // Names grow with time; two shares in the same tick still get two files.
        while (Platform.Files.Exists(Path.Combine(ClientState.PersistentDataPath, ScreenshotFile)))
            ScreenshotFile = ScreenshotName(now = now.AddTicks(1));
        (ShareSubject, ShareMessage) = Invitation(ClientState.State.Market, ClientState.State.MyketPageUrl, ClientState.State.BazaarPageUrl, ClientState.State.WebSite);
        ShareScreenshot();
    }

    public void ShareScreenshot()
    {
        if (IsProcessing) return;
        // Taken at once, so that a second press in the same moment starts nothing.
        IsProcessing = true;
        SharesStarted++;
        StartRoutine(Share());
    }

    protected override void OnDestroy() => IsProcessing = false;

    private IEnumerator Share()
    {
        // Whatever ends the share (a failure included), the next press can start one.
        try
        {
            foreach (var step in Sharing()) yield return step;
        }
        finally
        {
            IsProcessing = false;
        }
    }

    private IEnumerable<object?> Sharing()
    {
        yield return null;
        var dir = ClientState.PersistentDataPath;
        var path = Path.Combine(dir, ScreenshotFile);
        ScreenshotPath = path;
        var capture = Path.Combine(dir, Path.GetFileNameWithoutExtension(ScreenshotFile) + ".capture.png");
        var captured = false;
        if (Engine.Backend.SaveScreenshot(capture))
        {
            // The window writes the picture at the end of the next frame drawn.
            for (var i = 0; i < 30 && !Platform.Files.Exists(capture); i++) yield return null;
            captured = Platform.Files.Exists(capture) && ToJpeg(capture, path);
            TryDelete(capture);
        }
        if (!captured)
        {
            // No window to capture (headless): the invitation card stands for the picture.
            captured = WriteCard(path);
            if (captured) Log.Info("share: no screen to capture; the invitation card is saved instead");
        }
        if (captured) Log.Info("share: picture saved: " + path);
        else ClientState.ShowToast(I18n.Fields["share_no_picture"], false);
        yield return Wait.Realtime(0.05f);

        var pictures = captured ? Pictures(Platform.Files, dir) : [];
        var done = false;
        ShareSheet.Show(ShareSubject, ShareMessage, ClientState.State.WebSite, pictures, Platform, (result, app) =>
        {
            Log.Debug("Share result: " + result + ", selected app: " + app);
            done = true;
        });
        // One share at a time: the next begins once this sheet is closed (or the scene ends).
        while (!done && ShareSheet.Current != null) yield return null;
    }

    /// <summary>The latest invitation pictures of the folder, newest first.</summary>
    public static IReadOnlyList<string> Pictures(IFiles files, string dir) =>
        files.DirectoryExists(dir)
            ? files.EnumerateFiles(dir, "KELVARO_*.jpeg").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).Take(PicturesShown).ToList()
            : [];

    private bool ToJpeg(string png, string jpeg)
    {
        try
        {
            using var bmp = SKBitmap.Decode(Platform.Files.ReadAllBytes(png));
            if (bmp == null) return false;
            return Save(bmp, jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("share: the picture could not be saved: " + e.Message);
            return false;
        }
    }

    private bool Save(SKBitmap bmp, string jpeg)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        if (data == null) return false;
        var temp = jpeg + ".part";
        Platform.Files.WriteAllBytes(temp, data.AsSpan());
        Platform.Files.Move(temp, jpeg, overwrite: false);
        return true;
    }

    /// <summary>The invitation drawn as a card: the game's colours and its trophy.</summary>
    private bool WriteCard(string jpeg)
    {
        try
        {
            using var card = Kelvaro.Art.Drawings.InvitationCard().Rasterise(1);
            return Save(card.Bitmap, jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("share: the picture could not be saved: " + e.Message);
            return false;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (Platform.Files.Exists(path)) Platform.Files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
