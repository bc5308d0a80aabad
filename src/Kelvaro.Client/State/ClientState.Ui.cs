using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.State;

public sealed partial class ClientState
{
    private static Animation? Clips(GameObject? obj)
    {
        if (obj == null) return null;
        return obj.GetComponent<Animation>() ?? obj.AddComponent<Animation>();
    }

    private static void Play(GameObject? obj, string clip) => Clips(obj)?.Play(clip);

    public static void ShowingScale(GameObject? obj) => Play(obj, "show_scale");
    public static void HidingScale(GameObject? obj) => Play(obj, "hide_scale");

    /// <summary>Plays "show_scale" on each object; 1, the seconds callers wait for the clips.</summary>
    public static int ShowScale(GameObject?[] objs)
    {
        foreach (var o in objs) ShowingScale(o);
        return 1;
    }

    public static int HideScale(GameObject?[] objs)
    {
        foreach (var o in objs) HidingScale(o);
        return 1;
    }

    public static void ShowingXScale(GameObject? obj) => Play(obj, "Show_X_Scale");
    public static void HidingXScale(GameObject? obj) => Play(obj, "Hide_X_Scale");
    public static void ShowRadialScale(GameObject? obj) => Play(obj, "Show_Radial_Scale");
    public static void HideRadialScale(GameObject? obj) => Play(obj, "Hide_Radial_Scale");

    public static void ActiveObj(GameObject? obj) => obj?.SetActive(true);
    public static void DisableObj(GameObject? obj) => obj?.SetActive(false);

    /// <summary>A routine that waits one frame.</summary>
    public static IEnumerator Why()
    {
        yield return null;
    }

    public static void GoToLevel(string levelName) => EngineHost.Current.Scenes.Load(levelName);

    /// <summary>A routine: wait the seconds, then load the scene.</summary>
    public static IEnumerator GoToLevelWaiting(string levelName, float second)
    {
        yield return Wait.Seconds(second);
        GoToLevel(levelName);
    }

    public static void ExitApp() => EngineHost.Current.Quit();

    /// <summary>A short notice: an in-window toast at the bottom of the screen, and a diagnostic line.</summary>
    public static void ShowToast(string text, bool longDuration)
    {
        Log.Debug("toast: " + text);
        ToastBanner.Show(text, longDuration);
    }

    /// <summary>
    /// The countdown text: once a second, the initial text followed by the days, hours, minutes and
    /// seconds left until <paramref name="t"/> (UTC), each part above zero as the number, a space,
    /// its word and a space; red below 10 seconds. Runs until its routine is stopped.
    /// </summary>
    public static IEnumerator Timer2(DateTime t, GameObject timerobj, string init_Text)
    {
        while (true)
        {
            if (timerobj.GetComponent<Text>() is { } text)
            {
                var (value, red) = Timer2Text(t, ClientPlatform.Current.Clock.UtcNow, init_Text);
                text.Value = value;
                if (red) text.Color = Color.Red;
            }
            yield return Wait.Realtime(1);
        }
    }

    /// <summary>The countdown text for a moment, and whether it is red.</summary>
    public static (string Text, bool Red) Timer2Text(DateTime t, DateTime nowUtc, string init_Text)
    {
        var span = (t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t) - nowUtc;
        var s = init_Text;
        if (span.Days > 0) s += span.Days + " " + I18n.Fields["day"] + " ";
        if (span.Hours > 0) s += span.Hours + " " + I18n.Fields["hour"] + " ";
        if (span.Minutes > 0) s += span.Minutes + " " + I18n.Fields["minutes"] + " ";
        if (span.Seconds > 0) s += span.Seconds + " " + I18n.Fields["secounds"] + " ";
        return (s, span.TotalSeconds < 10);
    }

    /// <summary>The system clipboard's text.</summary>
    public static string Clipboard
    {
        get => EngineHost.Current.Clipboard;
        set => EngineHost.Current.Clipboard = value;
    }

    // ---- instance operations for scene controls ----

    public void ButtonShowScale(GameObject obj) => ShowingScale(obj);
    public void ButtonHideScale(GameObject obj) => HidingScale(obj);
    public void SetActiveScale(GameObject obj) => obj.Transform.LocalScale = new Vec3(1, 1, 0);
    public void DeactivateScale(GameObject obj) => obj.Transform.LocalScale = new Vec3(0, 0, 0);

    /// <summary>Fades the object's canvas group down to 0.4 over 0.3 s of fixed steps.</summary>
    public void FadeIN(GameObject obj) => StartRoutine(FadeInRoutine(Group(obj)));

    /// <summary>Moves the object's canvas group alpha toward 1 by a growing share over 0.3 s of fixed steps.</summary>
    public void FadeOUT(GameObject obj) => StartRoutine(FadeOutRoutine(Group(obj)));

    private static CanvasGroup Group(GameObject obj) => obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();

    private IEnumerator FadeInRoutine(CanvasGroup g)
    {
        for (var i = 0f; i <= 1; i += Engine.Time.FixedDeltaTime / 0.3f)
        {
            g.Alpha = 1 - 0.6f * Math.Min(i, 1);
            yield return Wait.FixedStep;
        }
        g.Alpha = 0.4f;
    }

    private IEnumerator FadeOutRoutine(CanvasGroup g)
    {
        for (var i = 0f; i < 1; i += Engine.Time.FixedDeltaTime / 0.3f)
        {
            g.Alpha += (1 - g.Alpha) * i;
            yield return Wait.FixedStep;
        }
    }
}
