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

    /// <summary>
    /// Opens a web page and says, once the desktop's opener has answered, whether it opened (the
    /// opener can fail after it started: no browser, no display). By default: what <see cref="Open"/> says.
    /// </summary>
    Task<bool> OpenAsync(string url) => Task.FromResult(Open(url));

    /// <summary>Raised on the UI thread with the address of a link that could not be opened, whichever way it failed.</summary>
    event Action<string>? NotOpened { add { } remove { } }
}

/// <summary>
/// The desktop's opener: web pages in its browser (http and https only) and mail links in its mail
/// program (mailto only), local folders in its file manager, through xdg-open without a shell. The
/// opener's exit says whether the link opened: a failure then is told through <see cref="NotOpened"/>.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    /// <summary>How long the opener may take to answer; one still running then is taken to have opened the link.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(10);

    /// <summary>Starts the desktop's opener with one checked address; its task says whether the link opened.</summary>
    public Func<string, Task<bool>> Launcher { get; }

    public event Action<string>? NotOpened;

    /// <summary>The failures told on the console already: each once, its repeats in the log file only.</summary>
    private readonly HashSet<string> _told = [];

    /// <summary>An opener that only starts (tests): every start counts as opened.</summary>
    public DesktopBrowser(Action<string> launcher) : this(link =>
    {
        launcher(link);
        return Task.FromResult(true);
    })
    {
    }

    public DesktopBrowser(Func<string, Task<bool>>? launcher = null) => Launcher = launcher ?? XdgOpen;

    public bool Open(string url) => Start(url, Uri.UriSchemeHttp, Uri.UriSchemeHttps) is not null;

    public Task<bool> OpenAsync(string url) => Start(url, Uri.UriSchemeHttp, Uri.UriSchemeHttps) ?? Task.FromResult(false);

    public bool OpenMail(string link) => Start(link, Uri.UriSchemeMailto) is not null;

    public bool OpenFolder(string directory)
    {
        if (!Directory.Exists(directory))
        {
            Warn("folder not opened: it does not exist");
            Tell(directory);
            return false;
        }
        return Start(new Uri(Path.GetFullPath(directory) + Path.DirectorySeparatorChar).AbsoluteUri, Uri.UriSchemeFile) is not null;
    }

    /// <summary>The opener's answer for a checked link, or null when it could not even start.</summary>
    private Task<bool>? Start(string link, params string[] schemes)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !schemes.Contains(uri.Scheme))
        {
            Warn($"link not opened: only {string.Join(", ", schemes)} addresses are opened");
            Tell(link);
            return null;
        }
        Task<bool> answer;
        try
        {
            answer = Launcher(uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Warn("link not opened: " + e.Message);
            Tell(link);
            return null;
        }
        var dispatcher = EngineHost.CurrentOrNull?.Dispatcher;
        bool Answered(Task<bool> t)
        {
            var opened = t.IsCompletedSuccessfully && t.Result;
            if (!opened)
            {
                Warn("link not opened: the desktop's opener reported a failure");
                if (dispatcher != null) dispatcher.Post(() => Tell(link));
            }
            return opened;
        }
        // An opener that has answered already is heard now, not after a trip through the thread pool.
        return answer.IsCompleted ? Task.FromResult(Answered(answer)) : answer.ContinueWith(Answered, TaskScheduler.Default);
    }

    private void Tell(string link) => NotOpened?.Invoke(link);

    private void Warn(string message)
    {
        bool first;
        lock (_told) first = _told.Add(message);
        if (first) Log.Warning(message);
        else Log.Debug(message);
    }

    private static async Task<bool> XdgOpen(string link)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(link);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdg-open did not start");
        using var wait = new CancellationTokenSource(AnswerTime);
        try
        {
            await p.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            return p.ExitCode == 0;
        }
        catch (OperationCanceledException)
        {
            // Still running: a browser that keeps the opener waiting has the page.
            return true;
        }
    }
}
