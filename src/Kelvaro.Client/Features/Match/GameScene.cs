/*
 * Builds the whole match screen in code as one canvas of named objects, with a GamePlay component
 * on the camera object that runs it. Control passes in two ways: Build hands some objects straight
 * to GamePlay's fields and binds button presses to its methods, while GamePlay.Start finds the
 * rest by name, so a renamed object is silently missed there. Build makes the race parts first,
 * then calls Results for the end panel, which uses Gain for its reward rows. Creation order counts
 * as well, since later children of the canvas lie over earlier ones. Panels that open later start
 * at scale zero or inactive, or are switched off by Start.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// "Game": two race lanes from the power bar to the answer cards, the question bar, the star row in
/// the middle of the top, both players' name cards with their head badges, the radial power bar,
/// the pause overlay, the "Abandon" panel and the results panel with both figures face to face.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the match screen over the player's <paramref name="wallet"/> and the game's <paramref name="platform"/>; <paramref name="review"/> puts the store-review question (hidden) on its canvas.</summary>
    public static void Build(Scene scene, Wallet wallet, ClientPlatform platform, Func<GameObject, IReviewPrompt>? review)
    {
        var canvas = Ui.Fill(null, "Canvas");
        var bg = ScreenParts.Background(canvas, "background/band1");
        new GameObject("Main").AddComponent<ClientState>();
        var cam = new GameObject("Main Camera");
        // Wallet and Platform can only be set in this initializer; left out, each would fall back
        // to the current game's own on first read.
        var play = new GamePlay { Wallet = wallet, Platform = platform };
        cam.AddComponent(play);
        // Start reads this image and the sprites below through SetBackground, which returns at
        // once when the image is null, so both are filled in while the scene is being built.
        play.Background = bg;
        // The order is the rule for choosing: SetBackground takes index 0 for room levels up to 1,
        // index 1 up to 3, index 2 up to 5 and index 3 above. Room level 4, for example, gives
        // index 2, which is band3.
        play.BackgroundImages = [.. Enumerable.Range(1, 4).Select(i => MatchArt.Sprite("background/band" + i, 150))];

        // The lanes.
        RaceTrack.Lane(canvas, "MyLane", RaceTrack.MyLaneY, Color.Hex(0x2f6bd8, 0.30f));
        RaceTrack.Lane(canvas, "EnemyLane", RaceTrack.EnemyLaneY, Color.Hex(0xd8412f, 0.30f));

        // The cards' column on the right.
        var cards = Ui.Node(canvas, "Selectable_Options", new Vec2(0, 0), new Vec2(1140, 300), new Vec2(150, 560));
        // The cell size is left to LayOutQuestion, which makes each cell a quarter of the column's
        // height: 560 gives 140, so four cards fill it exactly. It also moves the column's X to
        // the canvas's right side, so the 1140 above holds only until the first question is laid
        // out, while the Y stays.
        var grid = cards.AddComponent<GridLayoutGroup>();
        grid.ConstraintCount = 1;
        grid.CellSpacing = new Vec2(0, 0);
        // Pattern for the answer cards, kept on the canvas rather than in the column so that it
        // takes no grid cell. GamePlay.CloneCard builds each card anew and takes only the size,
        // the sprite and the label's font size and colour from here; a component or listener added
        // to this object would not reach the cards. The label must be called Text, as CloneCard
        // looks it up by that name.
        var template = Ui.Image(canvas, "Card", Vec2.Half, Vec2.Zero, new Vec2(130, 130), MatchArt.Sprite("ui/answer_card"));
        Ui.Label(template.GameObject, "Text", "", 56, Vec2.Half, Vec2.Zero, new Vec2(120, 110), Color.Hex(0x1e2a44));
        template.GameObject.SetActive(false);
        play.Card = template.GameObject;

        // The figures.
        var me = FigureBuilder.Create(canvas, "Me", new FigureOptions { RigName = "player", Height = 150 });
        // Anchored to the canvas's bottom left corner, so the position below counts from there and
        // shares its Y with the lane. Start keeps that Y but replaces the X with one value for
        // both figures, measured from the power bar's right edge plus a sixth of the canvas width,
        // so both walk from the same line. PutOnStart returns them there for each question.
        me.Transform.AnchorMin = me.Transform.AnchorMax = Vec2.Zero;
        me.Transform.AnchoredPosition = new Vec2(420, RaceTrack.MyLaneY);
        // The player's own figure carries a tag in its name card's colour: when both reach a card, whose is whose shows.
        var tag = Ui.Image(me, "My_Tag", new Vec2(0.5f, 1), new Vec2(0, -12), new Vec2(72, 28), HubArt.Pill(72, 28), Color.Hex(0x2f6bd8));
        tag.RaycastTarget = false;
        var tagText = ScreenParts.Tr(Ui.Label(tag.GameObject, "My_Tag_Text", "", 18, Vec2.Half, Vec2.Zero, new Vec2(70, 28), Color.White), "match_you");
        tagText.Bold = true;
        tagText.RaycastTarget = false;
        // The rig name has to differ from the player's: GamePlay.Rig looks for a child called
        // player first and for this name second.
        var enemy = FigureBuilder.Create(canvas, "Enemy", new FigureOptions { RigName = TestIds.EnemyRig, Opponent = true, Height = 150 });
        enemy.Transform.AnchorMin = enemy.Transform.AnchorMax = Vec2.Zero;
        enemy.Transform.AnchoredPosition = new Vec2(420, RaceTrack.EnemyLaneY);

        // The top: name cards with badges, the star row, the question bar.
        RaceTrack.NameCard(canvas, "MyUserProfile", "MyUser", new Vec2(0, 1), new Vec2(150, -50), Color.Hex(0x2f6bd8));
        RaceTrack.NameCard(canvas, "EnemyUserProfile", "EnemyUser", new Vec2(1, 1), new Vec2(-150, -50), Color.Hex(0xd8412f));
        var row = Ui.Image(canvas, "StarsRow", new Vec2(0.5f, 1), new Vec2(0, -44), new Vec2(600, 74), null, new Color(0.05f, 0.07f, 0.16f, 0.55f));
        row.RaycastTarget = false;
        // Filled before the loop because each slot starts with the sprite at index 0, the empty
        // star. The sprites are picked by index, so the order of the names matters.
        play.StarsColors = [.. new[] { "empty", "mine", "enemy", "lost", "final", "final_won", "final_lost" }.Select(n => MatchArt.Sprite("star/" + n))];
        for (var i = 0; i < 9; i++)
        {
            // Centres lie 64 apart from 44: slot 0 at 44, slot 4 at 300, the middle of the 600
            // wide row, and slot 8 at 556, which leaves 44 on the right too. The middle star is
            // larger, 70 against 56. Slots join play.Stars from left to right.
            var slot = Ui.Image(row.GameObject, "Star_" + i, new Vec2(0, 0.5f), new Vec2(44 + i * 64, 0), new Vec2(i == 4 ? 70 : 56, i == 4 ? 70 : 56), play.StarsColors[0]);
            slot.RaycastTarget = false;
            slot.GameObject.AddComponent<Animation>();
            play.Stars.Add(slot);
        }
        var bar = Ui.Image(canvas, "QuestionBar", new Vec2(0.5f, 1), new Vec2(-60, -128), new Vec2(560, 80), MatchArt.Sprite("ui/button_blue", 360 / 560f * 100));
        bar.RaycastTarget = false;
        // Stays empty through the countdown: RequestQuestion clears it and LayOutQuestion writes
        // the question once the go is over.
        var q = Ui.Label(bar.GameObject, "Question", "", 50, Vec2.Half, Vec2.Zero, new Vec2(520, 70), Color.White);
        q.Bold = true;
        q.OutlineWidth = 2;

        // The power bar: a disc the cards open around, with its toggle in the middle.
        var spell = Ui.Image(canvas, "Spell_Bar", new Vec2(0, 0), new Vec2(120, 250), new Vec2(230, 230),
            MatchArt.Disc(256, new Color(0.16f, 0.22f, 0.46f, 0.85f), new Color(0.06f, 0.08f, 0.2f, 0.9f)));
        spell.Type = ImageType.Filled;
        // A fill of zero means closed. GamePlay.Keyboard takes anything above zero as open, and
        // only then lets the d-pad choose a power and the right shoulder play it.
        spell.FillAmount = 0;
        spell.RaycastTarget = false;
        spell.GameObject.AddComponent<Animation>();
        play.PowerSpellCard = Ui.Node(canvas, "PowerSpellCard", Vec2.Half, Vec2.Zero, new Vec2(66, 82));
        play.PowerSpellCard.SetActive(false);
        // Shares the disc's anchor and position and is made after it, so it sits on top in the
        // middle and still takes presses; the disc itself lets them through.
        var toggle = Ui.Image(canvas, "Spells_Btns", new Vec2(0, 0), new Vec2(120, 250), new Vec2(76, 76),
            MatchArt.Disc(128, Color.Hex(0xffb400), Color.Hex(0x5a3a00)));
        var tl = ScreenParts.Tr(Ui.Label(toggle.GameObject, "Text", "", 22, Vec2.Half, Vec2.Zero, new Vec2(70, 40), Color.White), "match_powers");
        tl.Bold = true;
        tl.OutlineWidth = 1.5f;
        toggle.GameObject.AddComponent<ToggleGroup>();
        // The gamepad's shoulder buttons call the same SpellBar method from Keyboard, so both ways
        // of opening the bar stay in step.
        toggle.GameObject.AddComponent<Button>().OnClick.AddListener(play.SpellBar);
        var chat = Ui.Image(canvas, "Chat_Bar", new Vec2(0, 0), new Vec2(330, 40), new Vec2(260, 56), null, new Color(0.1f, 0.14f, 0.3f, 0.8f));
        // With the pivot on the left edge, a change of the X scale stretches the bar to the right
        // while its left end stays put. The X scale of zero below starts it closed.
        chat.Transform.Pivot = new Vec2(0, 0.5f);
        chat.Transform.LocalScale = new Vec3(0, 1, 1);
        chat.GameObject.AddComponent<Animation>();
        Ui.Label(chat.GameObject, "Text", "👋  😀  👍", 28, Vec2.Half, Vec2.Zero, new Vec2(240, 50), Color.White);
        var chatButton = ScreenParts.ArtButton(canvas, "Chat_Btn", "match_chat", new Vec2(0, 0), new Vec2(270, 40), new Vec2(70, 56), "ui/button_blue", 26);
        chatButton.OnClick.AddListener(play.ChatBar);

        var footer = ScreenParts.ArtButton(canvas, "Footer_btn", "match_leave", new Vec2(0, 0), new Vec2(100, 40), new Vec2(150, 56), "ui/button_red", 22);
        footer.GameObject.Transform.LocalScale = Vec3.One;
        // ShowAbandon scales this button away while the leave question is up, and HideAbandon
        // brings it back.
        footer.OnClick.AddListener(play.ShowAbandon);

        var counter = Ui.Label(canvas, "Start_Game_Counter", "", 170, new Vec2(0.5f, 0.45f), new Vec2(-60, 0), new Vec2(400, 240), Color.Hex(0xffe27a));
        counter.Bold = true;
        counter.OutlineWidth = 5;
        counter.GameObject.AddComponent<Animation>();
        // Hidden by scale and left active; Countdown scales it in and out again for each of 3, 2,
        // 1 and the go.
        counter.Transform.LocalScale = Vec3.Zero;

        var stars = Ui.Fill(canvas, "StarLayer");
        play.StarLayer = stars;
        play.StarTemplate = Ui.Node(canvas, "movingStar", Vec2.Half, Vec2.Zero, new Vec2(84, 84));
        play.StarTemplate.SetActive(false);

        // Left active here: Start finds it by name and then switches it off, as
        // ReconnectConnection does again whenever play goes on. The spelling of this name and of
        // puseInfo_Text must match GamePlay.SetupNames.
        var paused = Ui.Image(canvas, "Game_Pused", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.72f));
        paused.Transform.Stretch();
        var pauseCard = Ui.Image(paused.GameObject, "PauseCard", Vec2.Half, Vec2.Zero, new Vec2(620, 220), MatchArt.Sprite("ui/popup", 900 / 620f * 100));
        Ui.Image(pauseCard.GameObject, "PauseIcon", new Vec2(0.5f, 0.72f), Vec2.Zero, new Vec2(80, 80), MatchArt.Sprite("icon/network_error"));
        Ui.Label(pauseCard.GameObject, "puseInfo_Text", "", 32, new Vec2(0.5f, 0.34f), Vec2.Zero, new Vec2(580, 70), Color.Hex(0x1e2a44)).Bold = true;

        var blur = Ui.Image(canvas, "Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.6f));
        blur.Transform.Stretch();
        blur.GameObject.AddComponent<Animation>();
        blur.Transform.LocalScale = Vec3.Zero;

        // The leave question over everything of the match (the countdown's digits included), with a
        // dimming layer that keeps presses off the match behind it, which runs on (the opponent plays).
        var abandonBlur = Ui.Image(canvas, "Abandon_Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.55f));
        abandonBlur.Transform.Stretch();
        abandonBlur.Transform.LocalScale = Vec3.Zero;
        var abandon = Ui.Image(canvas, "Abandon", Vec2.Half, Vec2.Zero, new Vec2(560, 280), MatchArt.Sprite("ui/popup", 900 / 560f * 100));
        abandon.GameObject.AddComponent<Animation>();
        // The scale doubles as the open flag. GamePlay.Update and Keyboard take an X scale above
        // 0.5 as open: the back key then closes the panel instead of opening it, and the answer
        // keys are ignored. Built at full size, it would block the keyboard from the first frame.
        abandon.Transform.LocalScale = Vec3.Zero;
        ScreenParts.Tr(Ui.Label(abandon.GameObject, "Abandon_Text", "", 34, new Vec2(0.5f, 0.68f), Vec2.Zero, new Vec2(500, 60), Color.Hex(0x1e2a44)), "match_leave_question").Bold = true;
        ScreenParts.ArtButton(abandon.GameObject, "Abandon_Leave", "match_leave_yes", new Vec2(0.5f, 0.25f), new Vec2(-110, 0), new Vec2(180, 64), "ui/button_red").OnClick.AddListener(play.GameBack);
        ScreenParts.ArtButton(abandon.GameObject, "Abandon_Stay", "match_stay", new Vec2(0.5f, 0.25f), new Vec2(110, 0), new Vec2(180, 64), "ui/button").OnClick.AddListener(play.HideAbandon);

        RaceTrack.KeepAsBuilt(canvas);
        Results(canvas, play);
        // Without a review factory this is null, so code that uses play.Review has to allow for
        // that.
        play.Review = review?.Invoke(canvas);
        SharedUi.Build(canvas, pingStatus: true);
    }


    /// <summary>
    /// Builds the end panel with placeholder texts, which GamePlay fills through the names it
    /// looked up. The panel is left active because Start finds it first and then hides it.
    /// </summary>
    private static void Results(GameObject canvas, GamePlay play)
    {
        var panel = Ui.Image(canvas, "GameResult", Vec2.Half, Vec2.Zero, new Vec2(980, 640), MatchArt.Sprite("ui/panel"));
        panel.GameObject.AddComponent<Animation>();
        var title = Ui.Label(panel.GameObject, "GameResultText", "", 64, new Vec2(0.5f, 1), new Vec2(0, -70), new Vec2(700, 90), Color.Hex(0x2fb34a));
        title.Bold = true;
        title.OutlineWidth = 2;
        // The two figures face to face, their names and the score keep the race's sides: the player's on the left.
        Ui.Node(panel.GameObject, TestIds.ResultOwnSpot, new Vec2(0.5f, 0), new Vec2(-300, 200), new Vec2(10, 10)).Transform.KeepAsBuilt();
        // Start stores the two spots in EndCharacterPosition, the player's first and the
        // opponent's second.
        Ui.Node(panel.GameObject, TestIds.ResultEnemySpot, new Vec2(0.5f, 0), new Vec2(300, 160), new Vec2(10, 10)).Transform.KeepAsBuilt();
        var myName = Ui.Label(panel.GameObject, "MyUserNameResult", "", 28, new Vec2(0.5f, 0), new Vec2(-300, 150), new Vec2(240, 44), Color.Hex(0x2f6bd8));
        myName.Bold = true;
        myName.Transform.KeepAsBuilt();
        var theirName = Ui.Label(panel.GameObject, "EnemyUserNameResult", "", 28, new Vec2(0.5f, 0), new Vec2(300, 150), new Vec2(240, 44), Color.Hex(0xd8412f));
        theirName.Bold = true;
        theirName.Transform.KeepAsBuilt();
        // The three labels are anchored at 0.2, 0.5 and 0.8 of the 300 width, that is at 60, 150
        // and 240, so both scores stand 90 from the dash.
        var score = Ui.Node(panel.GameObject, "Score", new Vec2(0.5f, 1), new Vec2(0, -170), new Vec2(300, 90));
        score.Transform.KeepAsBuilt();
        Ui.Label(score, "MyResult", "0", 70, new Vec2(0.2f, 0.5f), Vec2.Zero, new Vec2(110, 90), Color.Hex(0x2f6bd8)).Bold = true;
        Ui.Label(score, "Dash", "-", 60, Vec2.Half, Vec2.Zero, new Vec2(60, 90), Color.Hex(0x1e2a44));
        Ui.Label(score, "EnemyResult", "0", 70, new Vec2(0.8f, 0.5f), Vec2.Zero, new Vec2(110, 90), Color.Hex(0xd8412f)).Bold = true;

        var gains = Ui.Node(panel.GameObject, "Gains", new Vec2(0.5f, 0.5f), new Vec2(0, -40), new Vec2(340, 170));
        Gain(gains, "icon/coin", "Coin_Gain", 55);
        Gain(gains, "icon/level", "XP_Gain", 0);
        Gain(gains, "icon/trophy", "Point_Gain", -55);
        var lvl = Ui.Image(panel.GameObject, "LvLUP", new Vec2(0.5f, 1), new Vec2(0, -232), new Vec2(380, 44), MatchArt.Sprite("ui/button", 100 * 360 / 380f));
        lvl.GameObject.AddComponent<Animation>();
        lvl.Transform.LocalScale = Vec3.Zero;
        ScreenParts.Tr(Ui.Label(lvl.GameObject, "LvLUP_Text", "", 22, new Vec2(0.67f, 0.5f), Vec2.Zero, new Vec2(220, 40), Color.White), "match_level_up").Bold = true;
        Ui.Label(lvl.GameObject, "next_lvl", "", 22, new Vec2(0.22f, 0.5f), Vec2.Zero, new Vec2(150, 40), Color.White).Bold = true;

        // The order is shared: the position in this array is the number passed to ShowVideo and
        // the index in PlayButtons.
        var videos = new[] { ("Video_Coin", "match_video_coin"), ("Video_XP", "match_video_xp"), ("Video_Point", "match_video_point") };
        for (var i = 0; i < 3; i++)
        {
            // All three buttons get the same place and start at scale zero, so showing two at once
            // would stack them.
            var b = ScreenParts.ArtButton(panel.GameObject, videos[i].Item1, videos[i].Item2, new Vec2(0.5f, 0), new Vec2(-90, 70), new Vec2(230, 74), "ui/button_blue", 24);
            b.GameObject.GetComponent<Animation>()!.Add(ScreenParts.Focus);
            Ui.Image(b.GameObject, "Icon", new Vec2(1, 0.5f), new Vec2(-34, 4), new Vec2(42, 42), MatchArt.Sprite("icon/video")).RaycastTarget = false;
            // The icon is centred 34 in from the right edge and is 42 wide, so it reaches 55
            // inwards; the margin of 60 keeps the label clear of it.
            b.GameObject.Find("Text")!.Transform.Stretch(14, 4, 60, 4);
            b.GameObject.Transform.LocalScale = Vec3.Zero;
            // A copy for each pass, because a lambda captures the for variable itself: with i,
            // each button would call ShowVideo(3) after the loop.
            var index = i;
            b.OnClick.AddListener(() => play.ShowVideo(index));
            play.PlayButtons[i] = b.GameObject;
        }
        play.ZeroMovie = MatchArt.Sprite("ui/button_red");
        var home = ScreenParts.ArtButton(panel.GameObject, "Result_Home", "match_home", new Vec2(0.5f, 0), new Vec2(170, 70), new Vec2(180, 74), "ui/button", 28);
        home.OnClick.AddListener(play.GoHome);
    }

    /// <summary>
    /// Adds one reward row at height y. The amount's label takes the bare name, by which GamePlay
    /// finds it, and the icon gets a suffix so that the two names never clash.
    /// </summary>
    private static void Gain(GameObject parent, string icon, string label, float y)
    {
        Ui.Image(parent, label + "_Icon", Vec2.Half, new Vec2(60, y), new Vec2(46, 46), MatchArt.Sprite(icon)).RaycastTarget = false;
        Ui.Label(parent, label, "0", 34, Vec2.Half, new Vec2(-40, y), new Vec2(160, 48), Color.Hex(0x1e2a44)).Bold = true;
    }
}
