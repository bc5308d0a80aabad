using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform.Ads;

/// <summary>
/// The rewarded-video stand-in of the desktop: a request for a zone answers (on a later frame) with
/// a response id, or with an error as often as the fill rate says; showing a response id covers the
/// window with a "sponsored break" that counts down and then reports opened, rewarded and closed.
/// </summary>
public static class RewardedVideo
{
    /// <summary>Share of requests that get a video, 0 to 1.</summary>
    public static double FillRate { get; set; } = 1;
    /// <summary>Seconds the break lasts.</summary>
    public static float BreakSeconds { get; set; } = 5;
    public static Random Random { get; set; } = new();

    private static readonly HashSet<string> issued = new(StringComparer.Ordinal);
    private static int next;

    public static void Request(string zone, Action<string> onResponse, Action<string> onError)
    {
        var engine = EngineHost.Current;
        var filled = Random.NextDouble() < FillRate;
        var id = "ad-" + (zone == "" ? "zone" : zone) + "-" + (++next).ToString(CultureInfo.InvariantCulture);
        if (filled) issued.Add(id);
        engine.Dispatcher.Post(() =>
        {
            if (filled) onResponse(id);
            else onError("no fill");
        });
    }

    public static void Show(string responseId, Action onOpened, Action onRewarded, Action onClosed, Action<string> onError)
    {
        if (!issued.Remove(responseId))
        {
            EngineHost.Current.Dispatcher.Post(() => onError("unknown response id"));
            return;
        }
        var overlay = new GameObject("SponsoredBreak");
        overlay.Transform.Stretch();
        var dim = overlay.AddComponent<Image>();
        dim.Color = new Color(0.07f, 0.09f, 0.18f, 1);
        var runner = overlay.AddComponent<SponsoredBreak>();
        runner.Begin(onOpened, onRewarded, onClosed);
    }

    /// <summary>The full-window break: title, a ring and the seconds left.</summary>
    public sealed class SponsoredBreak : Component
    {
        public Text? Seconds;

        internal void Begin(Action opened, Action rewarded, Action closed)
        {
            var title = Ui.Label(GameObject, "Title", I18n.Fields["ad_break_title"], 44, new Vec2(0.5f, 0.88f), Vec2.Zero, new Vec2(900, 80), Color.Hex(0xffe27a));
            title.Bold = true;
            Ui.Label(GameObject, "Sub", "sponsored break", 24, new Vec2(0.5f, 0.8f), Vec2.Zero, new Vec2(900, 44), Color.Hex(0xb8c4e6));
            Ui.Image(GameObject, "Sponsor", new Vec2(0.5f, 0.47f), Vec2.Zero, new Vec2(760, 380), MatchArt.Sprite("notice/sponsored_break")).PreserveAspect = true;
            var back = Ui.Image(GameObject, "RingBack", new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 120), MatchArt.Disc(128, new Color(0.2f, 0.24f, 0.4f, 1), new Color(0.05f, 0.06f, 0.12f, 1)));
            var ring = Ui.Image(GameObject, "Ring", new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 120), MatchArt.Disc(128, Color.Hex(0xffb400), Color.Hex(0x5a3a00)));
            ring.Type = ImageType.Filled;
            _ = back;
            Seconds = Ui.Label(GameObject, "Seconds", "", 54, new Vec2(1, 0), new Vec2(-90, 90), new Vec2(120, 100), Color.White);
            Seconds.OutlineWidth = 2;
            Seconds.Bold = true;
            StartRoutine(Run(ring, opened, rewarded, closed));
        }

        private IEnumerator Run(Image ring, Action opened, Action rewarded, Action closed)
        {
            opened();
            var total = BreakSeconds;
            for (var left = total; left > 0; left -= Engine.Time.UnscaledDeltaTime)
            {
                if (Seconds != null) Seconds.Value = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
                ring.FillAmount = left / total;
                yield return null;
            }
            rewarded();
            closed();
            GameObject.Destroy(GameObject);
        }
    }
}
