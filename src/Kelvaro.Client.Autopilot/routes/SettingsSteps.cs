using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>What the settings routes share: opening and closing the settings panel, typing into a box.</summary>
public static class SettingsSteps
{
    public static bool Shown(Autopilot pilot, string name) =>
        pilot.Pointer.Visible(name) is { } o && o.Transform.LocalScale.X > 0.95f;

    /// <summary>From the hub: the settings button, until the panel stands open.</summary>
    public static IEnumerator Open(Autopilot pilot)
    {
        var ok = false;
        var until = pilot.Now + 30;
        while (!pilot.Finished && pilot.Now < until)
        {
            if (pilot.Scene == "home" && Shown(pilot, SettingsPanel.PanelName)) { ok = true; break; }
            if (pilot.Scene == "home" && !pilot.TryPress("Settings_Btn") && pilot.CloseCovering())
            {
                yield return pilot.Pause(0.6);
                continue;
            }
            yield return pilot.Pause(0.5);
        }
        if (!ok) pilot.Fail("the settings panel did not open");
        yield return pilot.Pause(0.4);
    }

    /// <summary>A picture of this moment, given the frames it takes to be written before the route goes on.</summary>
    public static IEnumerator Picture(Autopilot pilot, string name)
    {
        pilot.Picture(name);
        yield return null;
        yield return null;
        yield return null;
    }

    public static IEnumerator Close(Autopilot pilot)
    {
        if (pilot.TryPress("Settings_Close")) yield return pilot.Pause(0.6);
    }

    /// <summary>Presses the named box where it is and types <paramref name="text"/> into it (whatever it held is replaced).</summary>
    public static IEnumerator Type(Autopilot pilot, string box, string text)
    {
        if (!pilot.TryPress(box))
        {
            pilot.Fail($"the box \"{box}\" could not be pressed");
            yield break;
        }
        yield return null;
        yield return null;
        var field = pilot.Pointer.Visible(box)?.GetComponent<InputField>();
        if (field == null || !field.Focused)
        {
            pilot.Fail($"the box \"{box}\" did not take the keyboard");
            yield break;
        }
        for (var i = 0; i < field.Value.Length; i++) pilot.Engine.Synthetic.Key(Key.Backspace);
        var chars = text.EnumerateRunes().Select(r => r.Value).ToArray();
        pilot.Engine.Synthetic.Enqueue(f => f.TypedChars.AddRange(chars));
        while (pilot.Engine.Synthetic.Pending > 0) yield return null;
        yield return null;
        pilot.Say($"typed \"{text}\" into \"{box}\"");
        if (field.Value != text) pilot.Fail($"the box \"{box}\" holds \"{field.Value}\" after typing \"{text}\"");
    }
}
