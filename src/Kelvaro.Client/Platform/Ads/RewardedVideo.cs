using System.Collections;
using System.Globalization;
using Kelvaro.Art;
using Kelvaro.Art.Misc;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform.Ads;

/// <summary>
/// The rewarded-video stand-in of the desktop: a request for a zone answers (on a later frame) with
/// a response id, or with an error as often as the fill rate says; showing a response id covers the
/// window with a "sponsored break" that counts down and then reports opened, rewarded and closed.
/// A proved break is opened with the platform's <see cref="IRewardVerifier"/> before the countdown
/// and closed with it after, and its reward carries the one-time token the verifier hands out.
/// </summary>
public sealed class RewardedVideo(ClientPlatform platform)
{
    /// <summary>Response ids not yet shown, and their zones.</summary>
    private readonly Dictionary<string, string> _issued = new(StringComparer.Ordinal);
    private int _next;

    /// <summary>Share of requests that get a video, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Seconds the break lasts (a proved break lasts as long as the verifier says).</summary>
    public float BreakSeconds { get; set; } = 5;
    public Random Random { get; set; } = new();
    /// <summary>The network's initialisation (the key's check and the player's consent).</summary>
    public AdNetworkSdk Network { get; } = new();
    /// <summary>The break's title, in the player's language (the game hands it its text).</summary>
    public Func<string> Title { get; set; } = () => "Sponsored break";

    public void Request(string zone, Action<string> onResponse, Action<string> onError)
    {
        var engine = EngineHost.Current;
        var filled = Random.NextDouble() < FillRate;
        var id = "ad-" + (zone == "" ? "zone" : zone) + "-" + (++_next).ToString(CultureInfo.InvariantCulture);
        if (filled) _issued[id] = zone;
        engine.Dispatcher.Post(() =>
        {
            if (filled) onResponse(id);
            else onError("no fill");
        });
    }

    public void Show(string responseId, Action onOpened, Action onRewarded, Action onClosed, Action<string> onError)
    {
        if (!_issued.Remove(responseId))
        {
            EngineHost.Current.Dispatcher.Post(() => onError("unknown response id"));
            return;
        }
        Overlay().Begin(this, null, "", onOpened, _ => onRewarded(), onClosed, onError);
    }

    /// <summary>
    /// Shows a break whose reward is proved by the platform's <see cref="ClientPlatform.RewardVerifier"/>:
    /// it opens the break (and says how long it lasts), and once the countdown has run it hands out
    /// the reward token that <paramref name="onRewarded"/> receives. A verifier that refuses either
    /// step (or none at all) ends the break with <paramref name="onError"/> and no reward.
    /// </summary>
    public void ShowProved(string responseId, Action onOpened, Action<string> onRewarded, Action onClosed, Action<string> onError)
    {
        var verifier = platform.RewardVerifier;
        if (verifier == null || !_issued.Remove(responseId, out var zone))
        {
            EngineHost.Current.Dispatcher.Post(() => onError(verifier == null ? "no reward verifier" : "unknown response id"));
            return;
        }
        Overlay().Begin(this, verifier, zone, onOpened, onRewarded, onClosed, onError);
    }

    private static SponsoredBreak Overlay()
    {
        var overlay = new GameObject("SponsoredBreak");
        overlay.Transform.Stretch();
        var dim = overlay.AddComponent<Image>();
        dim.Color = new Color(0.07f, 0.09f, 0.18f, 1);
        return overlay.AddComponent<SponsoredBreak>();
    }

    /// <summary>An art-library picture as a sprite, decoded once per engine into the engine's sprites.</summary>
    private static Sprite? Art(string key, Func<byte[]?> png, float pixelsPerUnit = 100)
    {
        var engine = EngineHost.Current;
        return engine.Sprites.GetOrAdd(FormattableString.Invariant($"ad:{key}@{pixelsPerUnit}"), () =>
        {
            var bytes = png();
            // Kept at the density the window draws it at.
            var scale = Texture.DrawnScale(engine, pixelsPerUnit);
            return bytes != null && Texture.Decode(engine, bytes, out _, scale) is { } tex
                ? new Sprite(tex, scale < 0.95 ? (float)(pixelsPerUnit * scale) : pixelsPerUnit, null, key)
                : null;
        });
    }

    private static Sprite? Disc(uint fill, uint rim) => Art($"disc/{fill:x8}/{rim:x8}", () => DiscArt.Png(128, fill, rim), 100 * 128 / 256f);

    /// <summary>The full-window break: title, a ring and the seconds left.</summary>
    public sealed class SponsoredBreak : Component
    {
        public Text? Seconds;

        internal void Begin(RewardedVideo video, IRewardVerifier? verifier, string zone, Action opened, Action<string> rewarded, Action closed, Action<string> error)
        {
            var title = Ui.Label(GameObject, "Title", video.Title(), 44, new Vec2(0.5f, 0.88f), Vec2.Zero, new Vec2(900, 80), Color.Hex(0xffe27a));
            title.Bold = true;
            Ui.Label(GameObject, "Sub", "sponsored break", 24, new Vec2(0.5f, 0.8f), Vec2.Zero, new Vec2(900, 44), Color.Hex(0xb8c4e6));
            Ui.Image(GameObject, "Sponsor", new Vec2(0.5f, 0.47f), Vec2.Zero, new Vec2(760, 380), Art("notice/sponsored_break", () => ArtCatalog.Png("notice/sponsored_break"))).PreserveAspect = true;
            var back = Ui.Image(GameObject, "RingBack", new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 120), Disc(0x333d66ff, 0x0d0f1fff));
            var ring = Ui.Image(GameObject, "Ring", new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 120), Disc(0xffb400ff, 0x5a3a00ff));
            ring.Type = ImageType.Filled;
            _ = back;
            Seconds = Ui.Label(GameObject, "Seconds", "", 54, new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 100), Color.White);
            Seconds.OutlineWidth = 2;
            Seconds.Bold = true;
            StartRoutine(Run(ring, video.BreakSeconds, verifier, zone, opened, rewarded, closed, error));
        }

        private IEnumerator Run(Image ring, float total, IRewardVerifier? verifier, string zone, Action opened, Action<string> rewarded, Action closed, Action<string> error)
        {
            string? breakId = null;
            if (verifier != null)
            {
                var begin = verifier.BeginAsync(zone);
                yield return Wait.For(begin);
                if (!begin.IsCompletedSuccessfully)
                {
                    GameObject.Destroy(GameObject);
                    error("the break could not start: " + (begin.Exception?.GetBaseException().Message ?? "cancelled"));
                    yield break;
                }
                (breakId, var seconds) = begin.Result;
                total = Math.Max(seconds, 0.05f);
            }
            opened();
            for (var left = total; left > 0; left -= Engine.Time.UnscaledDeltaTime)
            {
                if (Seconds != null) Seconds.Value = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
                ring.FillAmount = left / total;
                yield return null;
            }
            var token = "";
            if (verifier != null)
            {
                var finish = verifier.FinishAsync(breakId!);
                yield return Wait.For(finish);
                if (!finish.IsCompletedSuccessfully)
                {
                    GameObject.Destroy(GameObject);
                    error("no reward for the break: " + (finish.Exception?.GetBaseException().Message ?? "cancelled"));
                    closed();
                    yield break;
                }
                token = finish.Result;
            }
            rewarded(token);
            closed();
            GameObject.Destroy(GameObject);
        }
    }
}

/// <summary>
/// The far end of a rewarded video: opens a break (its id and the seconds it must run) and, after
/// the break, exchanges its id for a one-time reward token. A refusal is a failed task.
/// </summary>
public interface IRewardVerifier
{
    Task<(string BreakId, float Seconds)> BeginAsync(string zone);
    Task<string> FinishAsync(string breakId);
}
