using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Builds the hub's notices popup ("NoticePopup", closed) once per hub: the picture with its
/// countdown, the text in a scroll view, the action buttons' row, the next button and the close
/// button, over a backdrop. The notices button and the league buttons share it.
/// </summary>
public static class NoticePopup
{
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly Color Ink = Color.Hex(0x1e2a44);

    /// <summary>Hub buttons a notice may press: the server's name and the object's name.</summary>
    public static readonly (string Name, string Object)[] NamedButtons =
    [
        ("play", HubButtons.Play),
        ("leagues", HubButtons.League),
        ("velmoran", HubButtons.VelmoranLeague),
        ("rankings", HubButtons.Rankings),
    ];

    /// <summary>The popup of this hub, built on first use.</summary>
    public static NoticeSystem Ensure(GameObject canvas, IHub hub)
    {
        if (canvas.FindDeep(TestIds.NoticePopup)?.GetComponent<NoticeSystem>() is { } built) return built;

        var blur = Ui.Image(canvas, "Notice_Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;

        var popup = Ui.Image(canvas, TestIds.NoticePopup, Vec2.Half, new Vec2(0, -10), new Vec2(900, 640), HubArt.Panel(900, 640)).GameObject;
        popup.AddComponent<Animation>();
        popup.Transform.LocalScale = Vec3.Zero;

        var picture = Ui.Image(popup, "Notice_Image", new Vec2(0.5f, 1), new Vec2(0, -180), new Vec2(600, 300), null, Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var pill = Ui.Image(picture.GameObject, "reminTimeNotic_Back", new Vec2(0.5f, 0), new Vec2(0, 20), new Vec2(280, 44), HubArt.Pill(280, 44));
        pill.RaycastTarget = false;
        var timer = Ui.Label(picture.GameObject, "reminTimeNotic", "", 26, new Vec2(0.5f, 0), new Vec2(0, 20), new Vec2(280, 44), Gold);
        timer.Bold = true;
        timer.OutlineWidth = 3;
        timer.OutlineColor = Ink;
        timer.GameObject.SetActive(false);

        // Which notice of how many ("2 / 3"), in the top corner away from the close button.
        var counter = Ui.Label(popup, TestIds.NoticeCount, "", 24, new Vec2(1, 1), new Vec2(-70, -46), new Vec2(110, 40), Gold);
        counter.Bold = true;
        counter.OutlineWidth = 2;
        counter.OutlineColor = Ink;
        counter.RaycastTarget = false;

        // The text's window is a whole number of lines high (about 150), so a long text is cut
        // between two lines; a visible scrollbar beside it says there is more.
        var scroll = Ui.VerticalScroll(popup, "Notice_Scroll", new Vec2(0.5f, 1), new Vec2(0, -420), new Vec2(780, 150), 0);
        var text = Ui.Label(scroll.Content, "Notice_Title", "", 28, Vec2.Half, Vec2.Zero, new Vec2(780, 150), Color.White);
        text.OutlineWidth = 3;
        text.OutlineColor = Ink;
        var window = WholeLines(text, 150);
        scroll.GameObject.Transform.SizeDelta = new Vec2(780, window);
        scroll.Content!.Transform.SizeDelta = new Vec2(0, window);
        text.Transform.SizeDelta = new Vec2(780, window);
        var bar = Ui.Image(scroll.GameObject, "Notice Scrollbar Vertical", new Vec2(0, 0.5f), new Vec2(-14, 0), new Vec2(10, window), HubArt.Pill(10, 150), new Color(1, 1, 1, 0.25f));
        var handle = Ui.Image(bar.GameObject, "Handle", Vec2.Half, Vec2.Zero, Vec2.Zero, HubArt.Pill(10, 60), Gold);
        handle.RaycastTarget = false;
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.GameObject;
        scroll.VerticalScrollbar = scrollbar;
        bar.GameObject.SetActive(false);

        var row = Ui.Node(popup, "Notice_Btn_Content", new Vec2(0.5f, 0), new Vec2(110, 64), new Vec2(560, 72));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14;
        layout.RightToLeft = true;
        layout.FitContent = true;
        layout.ControlCrossSize = false;

        // The template stays hidden outside the row; the row's buttons are made in its look.
        var template = ActionButton(popup);
        template.SetActive(false);

        var next = Ui.Button(popup, "Notice_Next", I18n.Fields["notice_next"], new Vec2(0, 0), new Vec2(130, 64), new Vec2(200, 72),
            HubArt.Sprite("ui/button_blue", 164), Color.White, 26);
        var close = Ui.Button(popup, "Notice_Close", "×", new Vec2(0, 1), new Vec2(46, -46), new Vec2(64, 64),
            HubArt.Sprite("ui/button_red", 164), Color.White, 34);

        var system = new NoticeSystem
        {
            Hub = hub,
            MainCamera = GameObject.Find("Main Camera"),
            Title = text,
            Counter = counter,
            Image = picture.GameObject,
            ButtonContent = row,
            Button = template,
            Blur = blur,
            ButtonFactory = ActionButton,
            InGameButtons = InGameButtons(canvas),
            MinTitleHeight = window,
        };
        popup.AddComponent(system);
        next.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            system.NextNoticeOrClose();
        });
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            system.Close();
        });
        return system;
    }

    /// <summary>The height of the most whole lines of <paramref name="text"/>'s style that fit in <paramref name="about"/>.</summary>
    public static float WholeLines(Text text, float about)
    {
        var kept = text.Value;
        text.Value = "A";
        var one = text.PreferredSize.Y;
        text.Value = "A\nA";
        var line = text.PreferredSize.Y - one;
        text.Value = kept;
        if (line <= 0) return about;
        var edge = one - line;
        return edge + line * MathF.Max(1, MathF.Floor((about - edge) / line));
    }

    /// <summary>One action button: its text in "Notice_Btn_Text".</summary>
    public static GameObject ActionButton(GameObject parent)
    {
        var b = Ui.Button(parent, "Notice_Btn", "", Vec2.Half, Vec2.Zero, new Vec2(200, 66), HubArt.Sprite("ui/button", 164), Color.White, 24);
        var label = b.GameObject.Find("Text")!;
        label.Name = "Notice_Btn_Text";
        label.GetComponent<Text>()!.BestFit = true;
        return b.GameObject;
    }

    /// <summary>The hub's buttons by the names notices use, and every panel's button by its own name.</summary>
    private static NoticeSystem.InGameButton[] InGameButtons(GameObject canvas)
    {
        var list = new List<NoticeSystem.InGameButton>();
        foreach (var (name, obj) in NamedButtons)
            if (canvas.FindDeep(obj) is { } o) list.Add(new NoticeSystem.InGameButton { Name = name, Button = o });
        foreach (var entry in HubEntries.All)
            if (canvas.FindDeep(entry.Name) is { } o) list.Add(new NoticeSystem.InGameButton { Name = entry.Name, Button = o });
        return list.ToArray();
    }
}
