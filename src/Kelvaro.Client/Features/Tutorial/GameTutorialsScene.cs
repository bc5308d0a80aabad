/*
 * Assembles the practice race in one pass: the track and figures first, then the backdrops, the
 * power bar, the countdown, the result panel and the dialogue box. The running of the lesson is
 * handed to two components on "Main Camera": GameplayTutorials receives the card template and the
 * freeze press, and HelperManager receives the dialogues and the two power buttons. The toggle's
 * press goes to both. Several pieces start invisible but active, by zero scale, clear colour or
 * zero fill, so they are shown by changing that value and not by SetActive.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Tutorial;

/// <summary>
/// "GameTutorials": the practice race — the match's lanes, figures, question bar and card column,
/// a power bar holding one freeze card, the backdrops the lesson dims the screen with, the
/// countdown, the result panel with its way home, and the presenter's dialogue box.
/// </summary>
public static class GameTutorialsScene
{
    public const string Name = "GameTutorials";

    public static void Build(Scene scene)
    {
        var canvas = Ui.Fill(null, "Canvas");
        ScreenParts.Background(canvas, "background/band1");
        new GameObject("Main").AddComponent<ClientState>();

        RaceTrack.Lane(canvas, "MyLane", RaceTrack.MyLaneY, Color.Hex(0x2f6bd8, 0.30f));
        RaceTrack.Lane(canvas, "EnemyLane", RaceTrack.EnemyLaneY, Color.Hex(0xd8412f, 0.30f));

        // The card column (its holder is what the lesson lifts over the backdrop).
        var area = Ui.Node(canvas, "Card_Area", Vec2.Zero, new Vec2(1140, 300), new Vec2(150, 560));
        var cards = Ui.Node(area, "Selectable_Options", Vec2.Half, Vec2.Zero, new Vec2(150, 560));
        var grid = cards.AddComponent<GridLayoutGroup>();
        grid.ConstraintCount = 1;
        var template = Ui.Image(canvas, "Card", Vec2.Half, Vec2.Zero, new Vec2(130, 130), MatchArt.Sprite("ui/answer_card"));
        Ui.Label(template.GameObject, "Text", "", 56, Vec2.Half, Vec2.Zero, new Vec2(120, 110), Color.Hex(0x1e2a44));
        // The template must not appear on the canvas itself; it is only handed to
        // GameplayTutorials through race.Card below.
        template.GameObject.SetActive(false);

        var me = FigureBuilder.Create(canvas, "Me", new FigureOptions { RigName = "player", Height = 150 });
        // Both figures are anchored to the canvas's corner at (0, 0), the same reference as the
        // card column, so their positions count from there. They share x = 420 and start level,
        // differing only in their lane's y.
        me.Transform.AnchorMin = me.Transform.AnchorMax = Vec2.Zero;
        me.Transform.AnchoredPosition = new Vec2(420, RaceTrack.MyLaneY);
        var enemy = FigureBuilder.Create(canvas, "Enemy", new FigureOptions { RigName = TestIds.EnemyRig, Opponent = true, Height = 150 });
        enemy.Transform.AnchorMin = enemy.Transform.AnchorMax = Vec2.Zero;
        enemy.Transform.AnchoredPosition = new Vec2(420, RaceTrack.EnemyLaneY);
        // A child of the rival's figure, so it moves along with it. Clear colour keeps it unseen
        // until something gives it a visible one.
        var ice = Ui.Image(enemy, "Freeze_Effect", Vec2.Half, new Vec2(0, 10), new Vec2(150, 180), MatchArt.Sprite("effect/freeze"), Color.Clear);
        ice.RaycastTarget = false;

        RaceTrack.NameCard(canvas, "MyUserProfile", "MyUser", new Vec2(0, 1), new Vec2(150, -50), Color.Hex(0x2f6bd8));
        RaceTrack.NameCard(canvas, "EnemyUserProfile", "EnemyUser", new Vec2(1, 1), new Vec2(-150, -50), Color.Hex(0xd8412f));
        // The rival is no real player, so the name is a fixed translated text. The lookup relies
        // on the "EnemyUser" name passed to NameCard just above; if it finds nothing, the name is
        // left as NameCard made it.
        if (canvas.FindDeep("EnemyUser")?.GetComponent<Text>() is { } rival) rival.Value = I18n.Fields["tip_tutorial_rival"];

        var bar = Ui.Image(canvas, "Question_bar", new Vec2(0.5f, 1), new Vec2(-60, -128), new Vec2(560, 80), MatchArt.Sprite("ui/button_blue", 360 / 560f * 100));
        bar.RaycastTarget = false;
        var q = Ui.Label(bar.GameObject, "Question", "", 50, Vec2.Half, Vec2.Zero, new Vec2(520, 70), Color.White);
        q.Bold = true;
        q.OutlineWidth = 2;

        // The backdrops: the whole screen ("Blur") and the one that leaves the power button lit.
        var blur = Ui.Image(canvas, "Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.6f));
        // Stretch replaces the zero size given above with the whole canvas; the zero scale below
        // then makes the backdrop cover nothing until it is scaled up.
        blur.Transform.Stretch();
        blur.GameObject.AddComponent<Animation>();
        blur.Transform.LocalScale = Vec3.Zero;
        var spellBlur = Ui.Image(canvas, "Blur_spellBtn", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.6f));
        spellBlur.Transform.Stretch();
        spellBlur.Transform.LocalScale = Vec3.Zero;

        // The power bar with its one card, and its toggle.
        var cam = new GameObject("Main Camera");
        var race = cam.AddComponent<GameplayTutorials>();
        race.Card = template.GameObject;
        var spells = Ui.Node(canvas, "Spells_Btns", Vec2.Zero, new Vec2(120, 250), new Vec2(230, 230));
        var disc = Ui.Image(spells, "Spell_Bar", Vec2.Half, Vec2.Zero, new Vec2(230, 230),
            MatchArt.Disc(256, new Color(0.16f, 0.22f, 0.46f, 0.85f), new Color(0.06f, 0.08f, 0.2f, 0.9f)));
        // A filled image draws only the FillAmount share of its picture, so zero leaves the disc
        // undrawn while its object stays active.
        disc.Type = ImageType.Filled;
        disc.FillAmount = 0;
        disc.RaycastTarget = false;
        disc.GameObject.AddComponent<Animation>();
        disc.GameObject.AddComponent<ShowWithFill>();
        // Raised by 78, the 82-unit picture spans 37 to 119 above the bar's middle, so it begins
        // right at the rim of the 76-unit toggle, which reaches 38.
        var freeze = Ui.Image(disc.GameObject, "freeze", Vec2.Half, new Vec2(0, 78), new Vec2(66, 82), MatchArt.Sprite("power/freeze"));
        var freezeButton = freeze.GameObject.AddComponent<Button>();
        freeze.GameObject.AddComponent<Animation>();
        freezeButton.OnClick.AddListener(race.Freeze);
        // A sibling of the disc and not its child, so hiding or scaling the disc leaves the toggle
        // in place to be pressed again.
        var toggle = Ui.Image(spells, "Spell_List_Btn", Vec2.Half, Vec2.Zero, new Vec2(76, 76), MatchArt.Disc(128, Color.Hex(0xffb400), Color.Hex(0x5a3a00)));
        var tl = ScreenParts.Tr(Ui.Label(toggle.GameObject, "Text", "", 22, Vec2.Half, Vec2.Zero, new Vec2(70, 40), Color.White), "match_powers");
        tl.Bold = true;
        tl.OutlineWidth = 1.5f;
        toggle.GameObject.AddComponent<Animation>();
        var helper = cam.AddComponent<HelperManager>();
        // The race handles the bar before the helper is told of the press. The helper's Dialogues
        // and Buttons are assigned further down, which works because this body runs only on a
        // press, after Build has filled them.
        toggle.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            race.SpellBar();
            helper.FreezePowerHelper();
        });

        var counter = Ui.Label(canvas, "Start_Game_Counter", "", 170, new Vec2(0.5f, 0.45f), new Vec2(-60, 0), new Vec2(400, 240), Color.Hex(0xffe27a));
        counter.Bold = true;
        counter.OutlineWidth = 5;
        counter.GameObject.AddComponent<Animation>();
        counter.Transform.LocalScale = Vec3.Zero;

        // Called before the result panel exists; Result therefore calls KeepAsBuilt on its own
        // panel.
        RaceTrack.KeepAsBuilt(canvas);
        Result(canvas);
        helper.Dialogues = TutorialUi.Triggers(cam, TutorialUi.TutorialDialogues);
        // HelperManager receives these by position: index 0 is the toggle and index 1 the freeze
        // card, so a new button should not shift them.
        helper.Buttons = [toggle.GameObject, freeze.GameObject];
        DialogueManager.Build(canvas);
        SharedUi.Build(canvas);
    }

    /// <summary>
    /// Builds the closing panel with its winning words already written, since the texts here do not
    /// depend on how the race went. Only the player's name is left empty.
    /// </summary>
    private static void Result(GameObject canvas)
    {
        var panel = Ui.Image(canvas, "GameResult", Vec2.Half, Vec2.Zero, new Vec2(900, 560), MatchArt.Sprite("ui/panel", 100 * 960f / 900)).GameObject;
        panel.AddComponent<Animation>();
        // The figure stands on the race's side (the left) beside the lesson's words, in both languages.
        panel.Transform.KeepAsBuilt();
        var title = Ui.Label(panel, "GameResultText", I18n.Fields["tip_tutorial_won"], 58, new Vec2(0.5f, 1), new Vec2(0, -70), new Vec2(760, 90), Color.Hex(0x2fb34a));
        title.Bold = true;
        title.OutlineWidth = 2;
        // Empty nodes that mark places for the two figures, 260 units either side of the panel's
        // middle. The player's name label shares the left one's x, so the two must be moved
        // together.
        Ui.Node(panel, TestIds.ResultOwnSpot, new Vec2(0.5f, 0), new Vec2(-260, 190), new Vec2(10, 10));
        Ui.Node(panel, TestIds.ResultEnemySpot, new Vec2(0.5f, 0), new Vec2(260, 160), new Vec2(10, 10));
        Ui.Label(panel, "MyUserNameResult", "", 28, new Vec2(0.5f, 0), new Vec2(-260, 140), new Vec2(240, 44), Color.Hex(0x2f6bd8)).Bold = true;
        // Centred at 150 and 440 wide, the text spans -70 to 370 and so clears the name label on
        // the left, which ends at -140.
        Ui.Label(panel, "MyResult", I18n.Fields["tip_tutorial_result"], 28, new Vec2(0.5f, 0.55f), new Vec2(150, 0), new Vec2(440, 150), Color.Hex(0x1e2a44));
        var home = ScreenParts.ArtButton(panel, "Tutorial_Home", "match_home", new Vec2(0.5f, 0), new Vec2(170, 66), new Vec2(200, 74), "ui/button", 28);
        home.OnClick.AddListener(() => ClientState.GoToLevel("home"));
    }
}
