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
    private float _shown = float.NaN;
    private float _from, _to;
    private double _started;
    public const double Duration = 0.8;

    private static float Target => HubController.Instance?.Coin ?? ClientState.Coin;

    protected override void LateUpdate()
    {
        if (Label == null) return;
        var target = Target;
        var now = Engine.Time.RealTime;
        if (float.IsNaN(_shown))
        {
            _shown = _from = _to = target;
            _started = now;
        }
        else if (target != _to)
        {
            _from = _shown;
            _to = target;
            _started = now;
        }
        var t = Math.Clamp((now - _started) / Duration, 0, 1);
        var eased = 1 - (1 - t) * (1 - t);
        _shown = t >= 1 ? _to : _from + (_to - _from) * (float)eased;
        var text = MathF.Round(_shown).ToString(CultureInfo.InvariantCulture);
        if (Label.Value != text) Label.Value = text;
    }
}
