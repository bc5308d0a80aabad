using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// A friend's presence told by shape as well as by colour and word: a tick beside "online", a
/// cross beside "offline". It follows the status label whoever writes it (the list, the presence
/// events, a challenge's answer).
/// </summary>
public sealed class PresenceMark : Component
{
    private string? _shown;

    protected override void Update()
    {
        if (GameObject.GetComponent<Text>() is not { } status || status.Value == _shown) return;
        _shown = status.Value;
        // At the reading start of the label: the right as built (a left-to-right language mirrors it).
        var anchor = new Vec2(1, 0.5f);
        if (_shown == HomeConnection.Online) VerdictMarks.Right(GameObject, 30, anchor);
        else if (_shown == HomeConnection.Offline) VerdictMarks.Wrong(GameObject, 30, anchor);
        else VerdictMarks.Clear(GameObject);
    }
}

/// <summary>The ranking's medals carry their place as a number, so gold, silver and bronze are told apart without their colours.</summary>
public static class MedalMarks
{
    public static void Place(GameObject medal, int place)
    {
        if (medal.Find("Medal_Place") is { } old) GameObject.Destroy(old);
        var t = Ui.Label(medal, "Medal_Place", place.ToString(CultureInfo.InvariantCulture), 20, new Vec2(0.5f, 0.42f), Vec2.Zero, new Vec2(30, 26), Color.Hex(0x1e2a44));
        t.Bold = true;
        t.OutlineWidth = 2;
        t.OutlineColor = Color.White;
    }
}
