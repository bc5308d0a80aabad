using System.Security.Cryptography;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>What start-up needs from a push messaging service: a dependency check, a registration
/// token delivered asynchronously, and "token received" / "message received" notifications.</summary>
public interface IPushMessaging
{
    /// <summary>Register a token on start-up by itself (raising <see cref="TokenReceived"/>).</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }
    bool AnalyticsCollectionEnabled { get; set; }
    /// <summary>Null when the service is available; otherwise the reason.</summary>
    Task<string?> CheckDependenciesAsync();
    /// <summary>The registration token of this install.</summary>
    Task<string> GetTokenAsync();
    /// <summary>Raised (on any thread) with a newly registered token.</summary>
    event Action<string>? TokenReceived;
    /// <summary>Raised (on any thread) with the sender of an incoming message.</summary>
    event Action<string>? MessageReceived;
}

/// <summary>
/// The desktop's push token provider: a random token made once per install and kept in the data
/// folder ("push_token"), handed out asynchronously. A desktop has no push channel, so no message
/// ever arrives.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public const string FileName = "push_token";
    private readonly string _file;
    private readonly object _gate = new();
    private bool _registrationOnInit;

    public DesktopPushMessaging(string dataFolder) => _file = Path.Combine(dataFolder, FileName);

    public bool AnalyticsCollectionEnabled { get; set; }

    public bool TokenRegistrationOnInitEnabled
    {
        get => _registrationOnInit;
        set
        {
            var turnedOn = value && !_registrationOnInit;
            _registrationOnInit = value;
            if (!turnedOn) return;
            // Registration on start-up: a token that had to be made now is announced.
            _ = Task.Run(() =>
            {
                var (token, isNew) = ReadOrMake();
                if (isNew && token != null) TokenReceived?.Invoke(token);
            });
        }
    }

    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived { add { } remove { } }

    public Task<string?> CheckDependenciesAsync() => Task.Run(() => (string?)null);

    public Task<string> GetTokenAsync() => Task.Run(() =>
    {
        var (token, _) = ReadOrMake();
        return token ?? throw new IOException("the push token could not be stored");
    });

    private (string? Token, bool IsNew) ReadOrMake()
    {
        lock (_gate)
        {
            try
            {
                if (File.Exists(_file))
                {
                    var stored = File.ReadAllText(_file).Trim();
                    if (stored.Length > 0) return (stored, false);
                }
                var token = "desktop:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();
                AtomicFile.WriteAllText(_file, token, ownerOnly: true);
                return (token, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("push token: " + e.Message);
                return (null, false);
            }
        }
    }
}
