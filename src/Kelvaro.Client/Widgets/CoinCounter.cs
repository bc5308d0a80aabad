using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// A panel's coin label bound to the wallet: after the balance changes it counts up or down to it
/// instead of jumping (about 0.8 s, whatever the step).
/// </summary>
public sealed class CoinCounter : Component
{
    public Text? Label;
    private float _shown = float.NaN;
    private float _from, _to;
    private double _started;
    public const double Duration = 0.8;

    private Wallet? _wallet;

    protected override void Awake()
    {
        _wallet = KelvaroGame.Current.Wallet;
        _wallet.Changed += CountTo;
    }

    protected override void OnDestroy()
    {
        if (_wallet != null) _wallet.Changed -= CountTo;
    }

    private void CountTo(int coins)
    {
        if (float.IsNaN(_shown)) return;
        _from = _shown;
        _to = coins;
        _started = Engine.Time.RealTime;
    }

    protected override void LateUpdate()
    {
        if (Label == null || _wallet == null) return;
        var now = Engine.Time.RealTime;
        if (float.IsNaN(_shown))
        {
            _shown = _from = _to = _wallet.Coins;
            _started = now;
        }
        var t = Math.Clamp((now - _started) / Duration, 0, 1);
        var eased = 1 - (1 - t) * (1 - t);
        _shown = t >= 1 ? _to : _from + (_to - _from) * (float)eased;
        var text = MathF.Round(_shown).ToString(CultureInfo.InvariantCulture);
        if (Label.Value != text) Label.Value = text;
    }
}
