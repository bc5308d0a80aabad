namespace Kelvaro.Server.Accounts;

public sealed record SmsMessage(string Mobile, string Text, DateTimeOffset SentAt);

/// <summary>
/// The development stand-in for an SMS gateway: messages are kept here, in memory, for the
/// client's SMS stand-in to read when the server runs inside the app.
/// </summary>
public sealed class SmsOutbox
{
    private readonly List<SmsMessage> _messages = [];
    private readonly Lock _lock = new();

    /// <summary>Raised on the sending thread for every message.</summary>
    public event Action<SmsMessage>? Sent;

    public void Send(SmsMessage message)
    {
        lock (_lock)
        {
            _messages.Add(message);
            if (_messages.Count > 200)
                _messages.RemoveAt(0);
        }
        Sent?.Invoke(message);
    }

    public IReadOnlyList<SmsMessage> Messages
    {
        get { lock (_lock) return _messages.ToList(); }
    }

    /// <summary>Messages sent to a number, oldest first.</summary>
    public IReadOnlyList<SmsMessage> To(string mobile)
    {
        lock (_lock) return _messages.Where(m => m.Mobile == mobile).ToList();
    }
}
