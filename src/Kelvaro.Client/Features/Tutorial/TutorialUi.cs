using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Tutorial;

/// <summary>
/// The first-run guidance on screen: the dialogue box with its presenter (the robot), the hub's
/// welcome gift, the stage selection's tutorial offer, and each scene's helper with its dialogues.
/// A dialogue's sentences are one language entry, split at "|".
/// </summary>
public static class TutorialUi
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);

    /// <summary>The hub's dialogues, by index: welcome, shop, power loadout, character customisation, second welcome.</summary>
    public static readonly string[] HomeDialogues = ["tip_home_welcome", "tip_home_shop", "tip_home_powers", "tip_home_character", "tip_home_welcome_v2"];
    public static readonly string[] StagesDialogues = ["tip_stages"];
    public static readonly string[] TutorialDialogues = ["tip_tutorial_intro", "tip_tutorial_powers"];

    /// <summary>The welcome gift: pops up, bobs a while and goes.</summary>
    private static readonly AnimationClip GiftClip = new("welcome_gift", 4f, (o, t) =>
    {
        float s;
        if (t < 0.12f) s = Ease.OutBack(t / 0.12f);
        else if (t < 0.85f) s = 1 + 0.04f * MathF.Sin((t - 0.12f) * 40);
        else s = MathF.Max(0, 1 - (t - 0.85f) / 0.15f);
        o.Transform.LocalScale = new Vec3(s, s, 1);
    });

    /// <summary>The dialogue of a language entry: its sentences split at "|".</summary>
    public static Dialogue DialogueOf(string key) => new()
    {
        Name = key,
        Sentences = I18n.Fields[key].Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
    };

    /// <summary>The hub's guidance: the dialogue box, the welcome gift and the helper.</summary>
    public static HelperManager BuildHome(GameObject canvas, Wallet wallet)
    {
        var gift = Ui.Image(canvas, TestIds.WelcomeGift, Vec2.Half, new Vec2(0, 40), new Vec2(440, 300), HubArt.Panel(440, 300));
        gift.RaycastTarget = false;
        var icon = Ui.Image(gift.GameObject, "Gift_Icon", new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(150, 150), HubArt.Sprite("icon/gift", 85));
        icon.RaycastTarget = false;
        var text = Ui.Label(gift.GameObject, "Gift_Text", string.Format(System.Globalization.CultureInfo.InvariantCulture, I18n.Fields["tip_gift"], wallet.Coins),
            30, new Vec2(0.5f, 0.2f), Vec2.Zero, new Vec2(400, 80), Gold);
        text.Bold = true;
        text.OutlineWidth = 3;
        text.OutlineColor = Ink;
        text.RaycastTarget = false;
        gift.Transform.LocalScale = Vec3.Zero;
        gift.GameObject.AddComponent<Animator>().State("Welcome", a => a.GetBool("Welcome"), GiftClip);
        DialogueManager.Build(canvas);
        var helper = new GameObject("Helper").AddComponent<HelperManager>();
        helper.Dialogues = Triggers(helper.GameObject, HomeDialogues);
        return helper;
    }

    /// <summary>The stage selection's guidance: the tutorial offer, its manual button, the dialogue box and the helper.</summary>
    public static HelperManager BuildStages(GameObject canvas)
    {
        var helper = new GameObject("Helper").AddComponent<HelperManager>();
        var ask = ScreenParts.ArtButton(canvas, "Tutorial_Btn", "tip_tutorial_button", new Vec2(1, 0), new Vec2(-130, 50), new Vec2(220, 64), "ui/button_blue", 24);
        ask.OnClick.AddListener(() => helper.StageHelper(true));

        var popup = Ui.Image(canvas, "GameplayTutorialPopup", Vec2.Half, Vec2.Zero, new Vec2(660, 360), HubArt.Panel(660, 360)).GameObject;
        popup.AddComponent<Animation>();
        popup.Transform.LocalScale = Vec3.Zero;
        var title = Ui.Label(popup, "GameplayTutorialPopup_Title", I18n.Fields["tip_offer_title"], 36, new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(600, 60), Gold);
        title.Bold = true;
        title.OutlineWidth = 3;
        title.OutlineColor = Ink;
        Ui.Label(popup, "GameplayTutorialPopup_Text", I18n.Fields["tip_offer_text"], 26, Vec2.Half, new Vec2(0, 16), new Vec2(580, 110), Color.White);
        var yes = Ui.Button(popup, "GameplayTutorialPopup_Yes", I18n.Fields["tip_offer_yes"], new Vec2(0.5f, 0), new Vec2(130, 66), new Vec2(230, 74), HubArt.Sprite("ui/button", 164), Color.White, 26);
        var no = Ui.Button(popup, "GameplayTutorialPopup_No", I18n.Fields["tip_offer_no"], new Vec2(0.5f, 0), new Vec2(-130, 66), new Vec2(230, 74), HubArt.Sprite("ui/button_red", 164), Color.White, 26);
        yes.OnClick.AddListener(helper.GotoGameTutorialsScene);
        no.OnClick.AddListener(() => ClientState.HidingScale(popup));

        DialogueManager.Build(canvas);
        helper.Dialogues = Triggers(helper.GameObject, StagesDialogues);
        return helper;
    }

    /// <summary>One trigger per dialogue, on the helper's object.</summary>
    public static DialogueTrigger[] Triggers(GameObject holder, string[] keys) =>
        keys.Select(k =>
        {
            var t = holder.AddComponent<DialogueTrigger>();
            t.Dialogue = DialogueOf(k);
            return t;
        }).ToArray();
}
