using System.Diagnostics;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// Keeps the display from idling into sleep while the game runs: an idle inhibitor held by
/// systemd-inhibit for as long as this process lives (it waits on our process id, so it ends
/// with us even after a crash). Where systemd-inhibit is missing, nothing can be done and a log
/// line says so.
/// </summary>
public static class ScreenSleep
{

    public static void KeepAwake()
    {
        if (State.Requested) return;
        State.Requested = true;
        var tool = Executables.Find("systemd-inhibit");
        var tail = Executables.Find("tail");
        if (tool == null || tail == null)
        {
            Log.Info("screen sleep: no systemd-inhibit here; the desktop's own idle settings apply");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--what=idle", "--who=Kelvaro", "--why=A match is on screen", "--mode=block",
                         tail, "--pid=" + Environment.ProcessId, "-f", "/dev/null" })
                psi.ArgumentList.Add(a);
            State.Inhibited = Process.Start(psi) != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info("screen sleep: could not hold the idle inhibitor: " + e.Message);
        }
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal bool Requested;

        public bool Inhibited { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>Programs found on the PATH.</summary>
public static class Executables
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
