using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// Initialisation of the rewarded-video network: the application key (70 lowercase letters) and the
/// player's data-protection consent. On the desktop the videos are the game's own sponsored breaks,
/// so initialising checks the key's form and records the consent. One lives on the platform's
/// ad stand-in (<see cref="Ads.RewardedVideo.Network"/>).
/// </summary>
public sealed class AdNetworkSdk
{
    public const string NetworkName = "Kelvaro Sponsored Breaks";

    public bool Initialized { get; private set; }
    /// <summary>Whether the player's data-protection consent has been given.</summary>
    public bool Consent { get; private set; }

    /// <summary>Initialises with the key; the result arrives on the calling (UI) thread's context.</summary>
    public void Initialize(string appKey, Action<string> onSuccess, Action<string> onError)
    {
        var context = SynchronizationContext.Current;
        _ = Task.Run(() =>
        {
            var error = KeyProblem(appKey);
            Initialized = error == null;
            void Report()
            {
                try
                {
                    if (error == null) onSuccess(NetworkName);
                    else onError(error);
                }
                catch (Exception e) { Log.Error("ad network: " + e.Message); }
            }
            if (context != null) context.Post(_ => Report(), null);
            else Report();
        });
    }

    public void SetUserConsent(bool given) => Consent = given;

    /// <summary>Null for a well-formed key, else what is wrong with it (the key itself is never quoted).</summary>
    public static string? KeyProblem(string key)
    {
        if (string.IsNullOrEmpty(key)) return "ad network: no application key is set";
        if (key.Length != 70 || key.Any(c => c is < 'a' or > 'z')) return "ad network: the application key is not 70 lowercase letters";
        return null;
    }
}
