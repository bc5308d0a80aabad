using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// A panel's coin label that counts up or down to the hub's balance after it changes, instead of
/// jumping (about 0.8 s, whatever the step).
/// </summary>
public sealed class CoinCounter : Component
{
    public Text? Label;
    private float shown = float.NaN;
    private float from, to;
    private double started;
    public const double Duration = 0.8;

    private static float Target => home.instance?.coin ?? scripts_main.coin;

    protected override void LateUpdate()
    {
        if (Label == null) return;
        var target = Target;
        var now = Engine.Time.RealTime;
        if (float.IsNaN(shown))
        {
            shown = from = to = target;
            started = now;
        }
        else if (target != to)
        {
            from = shown;
            to = target;
            started = now;
        }
        var t = Math.Clamp((now - started) / Duration, 0, 1);
        var eased = 1 - (1 - t) * (1 - t);
        shown = t >= 1 ? to : from + (to - from) * (float)eased;
        var text = MathF.Round(shown).ToString(CultureInfo.InvariantCulture);
        if (Label.Value != text) Label.Value = text;
    }
}
