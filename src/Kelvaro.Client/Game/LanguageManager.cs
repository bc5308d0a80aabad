using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>The language chooser: a panel with a Persian and an English button over a dimming layer.</summary>
public sealed class LanguageManager : Component
{
    /// <summary>Each language's name in its own words, shown alike whatever the language on screen.</summary>
    public const string PersianName = "فارسی", EnglishName = "English";

    /// <summary>The chooser panel.</summary>
    public GameObject? Content;
    /// <summary>Its dimming layer.</summary>
    public GameObject? Blur;

    /// <summary>The stored "language" ("" until chosen); assigning stores it and reloads the table.</summary>
    public static string Language
    {
        get => StoredSettings.GetString("language", "");
        set
        {
            StoredSettings.SetString("language", value);
            I18n.LoadLanguage();
        }
    }

    public void SelectLanguage(string lang)
    {
        Language = lang;
        Ok();
    }

    public void Open()
    {
        if (Blur != null) Blur.Transform.LocalScale = new Vec3(1, 1, 1);
        ClientState.ShowingScale(Content);
    }

    public void Ok()
    {
        ClientState.HidingScale(Content);
        if (Blur != null) Blur.Transform.LocalScale = new Vec3(0, 0, 0);
    }

    /// <summary>Builds the chooser ("Language_Blur", "Language_Content" with "Language_FA" and "Language_EN"), hidden.</summary>
    public static LanguageManager Build(GameObject parent)
    {
        var holder = Ui.Fill(parent, "LanguageManager");
        var blur = Ui.Image(holder, "Language_Blur", Vec2.Half, Vec2.Zero, new Vec2(1280, 720), null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = new Vec3(0, 0, 0);
        // A low box in the start-up screen's free band, under the game's name and its subtitle and
        // over the connecting line (from 405 down to 250 on the 720-high canvas).
        var content = Ui.Image(holder, "Language_Content", Vec2.Half, new Vec2(0, -33), new Vec2(520, 150), null, Color.Hex(0x2e3d66)).GameObject;
        content.AddComponent<Animation>();
        content.Transform.LocalScale = new Vec3(0, 0, 0);
        Ui.Label(content, "Language_Title", I18n.TextIn("fa", "language_chooser_title") + " / " + I18n.TextIn("en", "language_chooser_title"), 26, new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(480, 44), Color.White);
        var fa = Ui.Button(content, "Language_FA", PersianName, Vec2.Half, new Vec2(120, -28), new Vec2(200, 64));
        var en = Ui.Button(content, "Language_EN", EnglishName, Vec2.Half, new Vec2(-120, -28), new Vec2(200, 64));
        var manager = holder.AddComponent<LanguageManager>();
        manager.Content = content;
        manager.Blur = blur;
        fa.OnClick.AddListener(() => manager.SelectLanguage("FA"));
        en.OnClick.AddListener(() => manager.SelectLanguage("EN"));
        return manager;
    }
}
