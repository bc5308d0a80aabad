using System.Diagnostics;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>A notification channel.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One scheduled notification.</summary>
public sealed record DesktopNotification(int Id, string ChannelId, string Title, string Body, string SmallIcon, string LargeIcon, DateTime FireTime);

/// <summary>
/// Local notifications on the desktop. Scheduled notifications wait in this process; at their
/// time each one is posted through freedesktop notifications (notify-send) when that is present
/// and shown in the in-game banner. Scheduling with an identifier that is pending replaces it.
/// Notifications only fire while the game runs.
/// </summary>
public sealed class DesktopNotifications
{
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, DesktopNotification> _pending = [];
    private readonly object _gate = new();
    private int _nextPlatformId = 1;

    public DesktopNotifications(Func<DateTime>? clock = null, string? notifySend = null)
    {
        Clock = clock ?? (() => DateTime.Now);
        NotifySend = notifySend ?? Executables.Find("notify-send");
    }

    public Func<DateTime> Clock { get; }
    /// <summary>The notify-send program, or null where there is none.</summary>
    public string? NotifySend { get; set; }
    /// <summary>Whether to post to the desktop (the game's notification setting).</summary>
    public bool DesktopEnabled { get; set; } = true;
    /// <summary>Raised when a notification fires (the banner listens).</summary>
    public event Action<DesktopNotification>? Fired;

    public IReadOnlyCollection<NotificationChannel> Channels { get { lock (_gate) return _channels.Values.ToList(); } }

    public IReadOnlyList<DesktopNotification> Pending
    {
        get { lock (_gate) return _pending.Values.OrderBy(n => n.FireTime).ToList(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate) _channels[channel.Id] = channel;
    }

    /// <summary>Schedules a notification; an id of null lets the layer choose one. Returns the id.</summary>
    public int Schedule(int? id, string channelId, string title, string body, string smallIcon, string largeIcon, DateTime fireTime)
    {
        lock (_gate)
        {
            var chosen = id ?? NextFreeId();
            _pending[chosen] = new DesktopNotification(chosen, channelId, title, body, smallIcon, largeIcon, fireTime);
            return chosen;
        }
    }

    private int NextFreeId()
    {
        while (_pending.ContainsKey(_nextPlatformId)) _nextPlatformId++;
        return _nextPlatformId++;
    }

    public bool Cancel(int id)
    {
        lock (_gate) return _pending.Remove(id);
    }

    /// <summary>Fires every notification whose time has come; the ones fired.</summary>
    public IReadOnlyList<DesktopNotification> Poll()
    {
        List<DesktopNotification> due;
        lock (_gate)
        {
            var now = Clock();
            due = _pending.Values.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToList();
            foreach (var n in due) _pending.Remove(n.Id);
        }
        foreach (var n in due)
        {
            if (DesktopEnabled) Post(n);
            Fired?.Invoke(n);
        }
        return due;
    }

    private void Post(DesktopNotification n)
    {
        if (NotifySend == null) return;
        try
        {
            var psi = new ProcessStartInfo(NotifySend) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--app-name=Kelvaro", "--urgency=normal", "--", n.Title, n.Body })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info("notification: notify-send could not be run: " + e.Message);
        }
    }
}
