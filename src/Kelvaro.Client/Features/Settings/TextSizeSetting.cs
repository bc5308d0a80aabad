/*
 * Builds the text-size button, whose press handler picks the next size, stores it, scales the
 * engine's text and renews the label.
 */
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>The settings' text size: one button that steps 100 → 125 → 150 % and back, stored and applied to every text at once.</summary>
public static class TextSizeSetting
{
    public static Button Build(GameObject parent, IHub owner, Vec2 at)
    {
        var button = Ui.Button(parent, "Settings_TextSize", "", Vec2.Half, at, new Vec2(220, 60), HubArt.Sprite("ui/button_blue", 164), Color.White, 22);
        var label = button.GameObject.Find("Text")?.GetComponent<Text>();
        if (label != null) { label.Wrap = false; label.BestFit = true; }
        void Show()
        {
            if (label != null) label.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["settings_text_size"], DesktopKeys.TextSize);
        }
        Show();
        button.OnClick.AddListener(() =>
        {
            var sizes = DesktopKeys.TextSizes;
            // With 100, 125 and 150, a press at 150 gives (2 + 1) % 3 = 0, so 100 again. A size
            // not in the list has index -1 and leads to the first entry.
            var next = sizes[(Array.IndexOf(sizes, DesktopKeys.TextSize) + 1) % sizes.Length];
            StoredSettings.SetInt(DesktopKeys.TextSizeKey, next);
            // The scale is a factor: 125 becomes 1.25.
            owner.Engine.TextScale = next / 100f;
            Show();
        });
        return button;
    }
}
