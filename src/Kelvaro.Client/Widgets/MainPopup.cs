using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The shared one-button popup ("PopupMain" over the dimming layer "Blur_PopUp"). Its scene
/// object carries this component with the press sound.
/// </summary>
public sealed class MainPopup : Component
{
    /// <summary>The press sound.</summary>
    public AudioSource? PressFx;

    /// <summary>
    /// Shows the popup with a title, a description and one button labelled <paramref name="yes_title"/>;
    /// the button runs the scene's own close handling and then this popup's action: load
    /// <paramref name="scene"/> when it is not "", and scale the popup out. Each call replaces the
    /// previous popup's action, so a press runs only the action of the popup being shown, once.
    /// </summary>
    public static void ShowPopup(string title, string description, string yes_title, string scene)
    {
        var popup = Kelvaro.Engine.GameObject.Find("PopupMain");
        if (popup == null)
        {
            Log.Warning("popup: the scene has no \"PopupMain\"");
            return;
        }
        var main = popup.GetComponent<MainPopup>();
        main?.PressFx?.Play();
        if (popup.Find("Image") is { } frame)
        {
            frame.GetComponent<Image>()?.SetNativeSize();
            frame.Transform.LocalScale = new Vec3(1, 1, 0);
        }
        SetText(popup, "popup_title", title);
        SetText(popup, "popup_description", description);
        SetText(popup, "popup_coin_needed", "");
        SetText(popup, "popup_coin_requierment", "");

        var yes = popup.FindDeep("popup_yes");
        var no = popup.FindDeep("popup_no");
        if (yes != null)
        {
            if (yes.GetComponent<Image>() is { } yesImage) yesImage.Color = Color.White;
            SetText(yes, "Text", yes_title);
            yes.Transform.AnchoredPosition = new Vec2(0, yes.Transform.AnchoredPosition.Y);
        }
        if (no != null)
        {
            if (no.GetComponent<Image>() is { } noImage) noImage.Color = noImage.Color with { A = 0 };
            SetText(no, "Text", "");
        }
        if (yes?.GetComponent<Button>() is { } yesButton)
        {
            yesButton.OnClick.RemoveAllListeners();
            if (no?.GetComponent<Button>() is { } noButton)
                foreach (var handler in noButton.OnClick.Listeners.ToArray())
                    yesButton.OnClick.AddListener(handler);
            yesButton.OnClick.AddListener(() =>
            {
                if (scene != "") EngineHost.Current.Scenes.Load(scene);
                ClientState.HidingScale(popup);
            });
        }
        if (Kelvaro.Engine.GameObject.Find("Blur_PopUp") is { } blur) blur.Transform.LocalScale = new Vec3(1, 1, 0);
        ClientState.ShowingScale(popup);
    }

    private static void SetText(GameObject root, string name, string value)
    {
        var node = root.Name == name ? root : root.Find(name) ?? root.FindDeep(name);
        if (node?.GetComponent<Text>() is { } t) t.Value = value;
    }
}
