using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// The device's SMS receiver: raises <see cref="MessageReceived"/> on the UI thread with the text of
/// each message that reaches this device. A desktop has no SMS of its own; the app connects the
/// embedded server's outbox here (<see cref="Deliver"/>), and the device counts as the phone of the
/// number it is verifying (stored "mobile_temp"): messages to other numbers are not its own.
/// A message that arrives just before the device knows its number (the code goes out before the
/// server's answer names the number) is held for a short while and delivered once it does.
/// </summary>
public sealed class SmsReceiver(ClientPlatform platform)
{
    private Action<object?, string>? _handlers;
    /// <summary>The engine of the UI thread the receivers subscribed on (messages come from other threads).</summary>
    private EngineHost? _ui;

    /// <summary>How long a message to a number not (yet) the device's is held.</summary>
    public TimeSpan HoldFor { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Each received message: (sender object, text). Raised on the UI thread of the subscriber.</summary>
    public event Action<object?, string>? MessageReceived
    {
        add
        {
            _ui = EngineHost.CurrentOrNull ?? _ui;
            _handlers += value;
        }
        remove => _handlers -= value;
    }

    /// <summary>A message for <paramref name="mobile"/> reached the device; safe from any thread.</summary>
    public void Deliver(string mobile, string text)
    {
        var engine = EngineHost.CurrentOrNull ?? _ui;
        if (engine == null) return;
        Arrive(engine, mobile, text, DateTime.UtcNow + HoldFor);
    }

    private void Arrive(EngineHost engine, string mobile, string text, DateTime until)
    {
        engine.Dispatcher.Post(() =>
        {
            if (platform.Settings.GetString("mobile_temp", "") == mobile)
            {
                Raise(text);
                return;
            }
            if (DateTime.UtcNow < until)
                _ = Task.Delay(200).ContinueWith(_ => Arrive(engine, mobile, text, until), TaskScheduler.Default);
        });
    }

    /// <summary>Raises the event for a message (on the UI thread); a failing handler is logged.</summary>
    public void Raise(string text)
    {
        try
        {
            _handlers?.Invoke(null, text);
        }
        catch (Exception e)
        {
            Log.Error("sms: a receiver failed: " + e);
        }
    }
}
