using System.Diagnostics;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>Opens links outside the game: web pages, mail links, local folders.</summary>
public interface IBrowser
{
    /// <summary>Opens a web page; false (and a log line) for anything but an absolute http(s) address.</summary>
    bool Open(string url);
    /// <summary>Opens a "mailto:" link; false for anything else.</summary>
    bool OpenMail(string link);
    /// <summary>Opens a folder of the local disk in the desktop's file manager; false when it does not exist.</summary>
    bool OpenFolder(string directory);
}

/// <summary>
/// The desktop's opener: web pages in its browser (http and https only) and mail links in its mail
/// program (mailto only), local folders in its file manager, through xdg-open without a shell.
/// </summary>
public sealed class DesktopBrowser(Action<string>? launcher = null) : IBrowser
{
    /// <summary>Starts the desktop's opener with one checked address.</summary>
    public Action<string> Launcher { get; } = launcher ?? XdgOpen;

    public bool Open(string url) => Launch(url, Uri.UriSchemeHttp, Uri.UriSchemeHttps);

    public bool OpenMail(string link) => Launch(link, Uri.UriSchemeMailto);

    public bool OpenFolder(string directory)
    {
        if (!Directory.Exists(directory))
        {
            Log.Warning("folder not opened: it does not exist");
            return false;
        }
        return Launch(new Uri(Path.GetFullPath(directory) + Path.DirectorySeparatorChar).AbsoluteUri, Uri.UriSchemeFile);
    }

    private bool Launch(string link, params string[] schemes)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !schemes.Contains(uri.Scheme))
        {
            Log.Warning($"link not opened: only {string.Join(", ", schemes)} addresses are opened");
            return false;
        }
        try
        {
            Launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("link not opened: " + e.Message);
            return false;
        }
    }

    private static void XdgOpen(string link)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(link);
        using var p = Process.Start(start);
    }
}
