using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// The window's place, size, fullscreen state and monitor, kept in the stored settings ("window")
/// between runs: "X,Y,W,H,F,MONITOR-INDEX,MONITOR-NAME". A stored place whose monitor is gone (by
/// name, or by index when the name is empty) is ignored.
/// </summary>
public static class WindowMemory
{
    public const string Key = "window";

    public static string Format(WindowPlacement p) => string.Join(',',
        p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture),
        p.Width.ToString(CultureInfo.InvariantCulture), p.Height.ToString(CultureInfo.InvariantCulture),
        p.Fullscreen ? "1" : "0", p.Monitor.ToString(CultureInfo.InvariantCulture), p.MonitorName.Replace(',', ' '));

    public static WindowPlacement? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var f = text.Split(',', 7);
        if (f.Length < 7) return null;
        var n = new int[6];
        for (var i = 0; i < 6; i++)
        {
            if (i == 4) continue;
            if (!int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        }
        if (n[2] < 320 || n[3] < 180 || n[2] > 16384 || n[3] > 16384) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], f[4] == "1", n[5], f[6]);
    }

    /// <summary>The stored place, when its monitor is still there (its index brought up to date).</summary>
    public static WindowPlacement? Stored(IWindowControl window)
    {
        if (Parse(StoredSettings.GetString(Key)) is not { } p) return null;
        var monitors = window.Monitors;
        if (p.MonitorName.Length > 0)
        {
            var i = -1;
            for (var k = 0; k < monitors.Count; k++)
                if (monitors[k] == p.MonitorName) { i = k; break; }
            return i < 0 ? null : p with { Monitor = i };
        }
        return p.Monitor >= 0 && p.Monitor < monitors.Count ? p : null;
    }

    /// <summary>Puts the window where it was last time; false when nothing (usable) was stored.</summary>
    public static bool Restore(IWindowControl window)
    {
        if (Stored(window) is not { } p) return false;
        window.Apply(p);
        Log.Debug($"window: restored {p.Width}×{p.Height} at {p.X},{p.Y}{(p.Fullscreen ? ", fullscreen" : "")} on monitor {p.Monitor}");
        return true;
    }

    public static void Save(IWindowControl window)
    {
        var text = Format(window.Placement);
        if (StoredSettings.GetString(Key) != text) StoredSettings.SetString(Key, text);
    }
}
