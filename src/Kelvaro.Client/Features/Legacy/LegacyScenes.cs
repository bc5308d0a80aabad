/*
 * Builds the object trees of the card mode's two scenes in code and leaves their behaviour to the
 * components it attaches. Register hands both builders to the scene manager under the names held
 * in LegacyMode, and each builder lays out its own canvas when it runs. The controller is created
 * early in each builder, because buttons made further down bind to its methods. BuildGrid makes
 * one tile for each room the login reply offers, while BuildMatch gives its controller the card
 * factory, the two hands and the end panel. The private helpers hold the look that several labels,
 * panels and hands share.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>
/// The card mode's two scenes: "level", the grid of levels unlocked by points (reached from the
/// hub's developer entry), and "start_game", the card match.
/// </summary>
public static class LegacyScenes
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);

    public static void Register(SceneManager scenes)
    {
        scenes.Register(LegacyMode.GridScene, BuildGrid);
        scenes.Register(LegacyMode.MatchScene, BuildMatch);
    }

    /// <summary>
    /// Changes the label it is given and returns that same label, so a call can be wrapped round
    /// Ui.Label and Bold can still be set on the result.
    /// </summary>
    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    public static void BuildGrid(Scene scene)
    {
        var canvas = Ui.Fill(null, "Canvas");
        ScreenParts.Background(canvas, "background/band2");
        new GameObject("Main").AddComponent<ClientState>();
        // The controller has to exist before the back and message buttons below, whose listeners
        // are its Back and CloseMsg methods.
        var grid = new GameObject("Main Camera").AddComponent<LegacyLevelsController>();

        // Wandering stars behind the tiles.
        for (var i = 0; i < 4; i++)
        {
            // The stars stand 320 apart and alternate between two heights: i = 0 gives (-480,
            // 250), i = 1 gives (-160, -230), i = 2 gives (160, 250) and i = 3 gives (480, -230).
            var star = Ui.Image(canvas, "Star_" + i, Vec2.Half, new Vec2(-480 + i * 320, 250 - (i % 2) * 480), new Vec2(46, 46), MatchArt.Sprite("star/mine"));
            star.RaycastTarget = false;
            var wander = star.GameObject.AddComponent<RandomDrift>();
            wander.Speed = 0.6f;
        }

        var title = ScreenParts.Tr(Outlined(Ui.Label(canvas, "Title", "", 44, new Vec2(0.5f, 1), new Vec2(0, -56), new Vec2(760, 70), Color.White)), "legacy_title");
        title.Bold = true;
        // The profile's points are read once, while the scene is being built, so a later change to
        // the profile does not reach this label by itself.
        Outlined(Ui.Label(canvas, "Points", I18n.Fields["legacy_your_points"] + " " + KelvaroGame.Current.Profile.Point.ToString(System.Globalization.CultureInfo.InvariantCulture),
            26, new Vec2(1, 1), new Vec2(-160, -56), new Vec2(280, 50), Color.Hex(0xffe27a)), 2);

        // The node's size follows from the cells: five of 196 with four gaps of 22 take 1068 of
        // the 1100 width, and two rows with a gap of 26 take 418 of the 430 height. Changing the
        // cell size, the spacing or the column count means checking this sum again.
        var tiles = Ui.Node(canvas, "Levels", Vec2.Half, new Vec2(0, -30), new Vec2(1100, 430));
        var layout = tiles.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vec2(196, 196);
        layout.CellSpacing = new Vec2(22, 26);
        layout.ConstraintCount = 5;
        layout.RightToLeft = true;
        // Without rooms in the login reply the list is empty and the grid stays bare. Levels also
        // drops rooms numbered 0 or below, and the choice of picture in the loop relies on that.
        foreach (var (level, point) in LegacyMode.Levels(ClientState.State.Legacy))
        {
            // The sprite's second argument is worked out from the drawn width, so the two must
            // change together: 100 * 960 / 196 is about 490 here, against about 126 for the help
            // panel, which is 760 wide.
            var tile = Ui.Image(tiles, "Level_" + level, Vec2.Half, Vec2.Zero, new Vec2(196, 196), MatchArt.Sprite("ui/panel", 100 * 960f / 196));
            tile.GameObject.AddComponent<Button>();
            // Integer division gives each three levels a picture and Min stops at the fourth:
            // levels 1 to 3 use band1, 4 to 6 band2, 7 to 9 band3, and 10 upwards band4.
            var img = Ui.Image(tile.GameObject, "level_img", new Vec2(0.5f, 0.6f), Vec2.Zero, new Vec2(150, 90), MatchArt.Sprite("background/band" + (Math.Min(3, (level - 1) / 3) + 1), 1920f / 150 * 100));
            img.RaycastTarget = false;
            var number = Outlined(Ui.Label(tile.GameObject, "level_num", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, new Vec2(0.5f, 0.6f), Vec2.Zero, new Vec2(150, 80), Color.White));
            number.Bold = true;
            // The dark cover and its lock go on each tile whatever the player's points are, since
            // the builder makes no comparison itself. Like the picture, the cover ignores the
            // pointer so that a press can reach the tile's Button.
            var locked = Ui.Image(tile.GameObject, "level_lock", Vec2.Half, Vec2.Zero, new Vec2(196, 196), null, new Color(0.05f, 0.06f, 0.12f, 0.7f));
            locked.RaycastTarget = false;
            Ui.Image(locked.GameObject, "Image", new Vec2(0.5f, 0.6f), Vec2.Zero, new Vec2(70, 70), MatchArt.Sprite("icon/lock")).RaycastTarget = false;
            // The translated text is used as a format string, so it needs a {0} where the points
            // go, and a stray brace in a translation would make Format throw.
            Outlined(Ui.Label(tile.GameObject, "level_point", string.Format(System.Globalization.CultureInfo.InvariantCulture, I18n.Fields["legacy_tile_points"], point),
                22, new Vec2(0.5f, 0.16f), Vec2.Zero, new Vec2(180, 36), Color.Hex(0xffe27a)), 2).Bold = true;
            // The tile component gets the numbers themselves, so that nothing has to parse them
            // back out of the labels.
            var obj = tile.GameObject.AddComponent<LegacyLevelTile>();
            obj.Level = level;
            obj.LevelPoint = point;
        }

        var back = ScreenParts.ArtButton(canvas, "Level_Back", "match_back", new Vec2(0, 1), new Vec2(110, -56), new Vec2(180, 64), "ui/button_red", 26);
        back.OnClick.AddListener(grid.Back);

        // How the mode is played, opened and closed by its button.
        var help = Ui.Image(canvas, "Help", new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(760, 130), MatchArt.Sprite("ui/panel", 100 * 960f / 760)).GameObject;
        ScreenParts.Tr(Ui.Label(help, "text", "", 24, Vec2.Half, Vec2.Zero, new Vec2(700, 110), Color.White), "legacy_help");
        ScreenParts.OpenClose(help);
        var quest = help.AddComponent<QuestController>();
        quest.Sound = GameAudio.Source(help, "popup");
        var helpButton = ScreenParts.ArtButton(canvas, "Help_Btn", "legacy_help_button", new Vec2(0.5f, 0), new Vec2(0, 46), new Vec2(200, 60), "ui/button_blue", 24);
        // One button both opens and closes the panel, because each press flips the current value
        // of Open.
        helpButton.OnClick.AddListener(() => quest.Open = !quest.Open);

        // The locked-level message.
        var msg = Ui.Node(canvas, "msg", Vec2.Half, Vec2.Zero, new Vec2(640, 320));
        msg.AddComponent<Animation>();
        // The message is built at scale zero, so it is present but invisible until something
        // scales it up; its text is left empty here as well.
        msg.Transform.LocalScale = Vec3.Zero;
        var bg = Ui.Image(msg, "background", Vec2.Half, Vec2.Zero, new Vec2(640, 320), MatchArt.Sprite("ui/panel", 100 * 960f / 640)).GameObject;
        Ui.Label(bg, "text", "", 28, Vec2.Half, new Vec2(0, 40), new Vec2(560, 160), Ink);
        var ok = ScreenParts.ArtButton(bg, "msg_close", "ok", new Vec2(0.5f, 0), new Vec2(0, 62), new Vec2(200, 66), "ui/button", 26);
        ok.OnClick.AddListener(grid.CloseMsg);
        SharedUi.Build(canvas);
    }

    public static void BuildMatch(Scene scene)
    {
        var canvas = Ui.Fill(null, "Canvas");
        ScreenParts.Background(canvas, "background/band3");
        new GameObject("Main").AddComponent<ClientState>();
        new GameObject("TestSocketIO").AddComponent<TestSocketIO>();
        var cam = new GameObject("Main Camera");
        // Card is set before the controller is attached, so code that runs on attaching already
        // finds the factory. The hands and the end panel are assigned only after their objects are
        // built further down, so such code must not count on them.
        var game = new LegacyMatchController { Card = Card };
        cam.AddComponent(game);

        // The question.
        var question = Ui.Image(canvas, "question_All", new Vec2(0.5f, 1), new Vec2(0, -150), new Vec2(560, 96), MatchArt.Sprite("ui/panel", 100 * 960f / 560)).GameObject;
        question.AddComponent<Animation>();
        var qt = Ui.Label(question, "question", "", 52, Vec2.Half, Vec2.Zero, new Vec2(520, 86), Color.Black);
        qt.Bold = true;

        // The player panels: the player on the right, the opponent on the left.
        Panel(canvas, "point_1_All", new Vec2(1, 1), new Vec2(-170, -56), Color.Hex(0x2f6bd8));
        Panel(canvas, "point_2_All", new Vec2(0, 1), new Vec2(170, -56), Color.Hex(0xd8412f));

        // The placeholder cards, where each question's cards stand.
        for (var i = 1; i <= LegacyMatchController.NumCards; i++)
        {
            // Places run from right to left, 260 apart: card_1 stands at x = 260 and card_2 at x =
            // 0. The size matches the one in Card, so a dealt card covers its placeholder exactly.
            var place = Ui.Node(canvas, "card_" + i, Vec2.Half, new Vec2(260 - (i - 1) * 260, -40), new Vec2(200, 240));
            Ui.Image(place, "Image", Vec2.Half, Vec2.Zero, new Vec2(200, 240), null, new Color(1, 1, 1, 0.2f));
        }

        // The hands: the player's from below, the opponent's from above.
        game.HandMe = Hand(canvas, "hand_1", new Vec2(520, -250), HubArt.PlayerCharacter(), false);
        // The opponent's hand is derived from the player's own character, not from anything known
        // about the opponent: "girl" gives "boy", and any other character gives "girl". The two
        // hands therefore differ.
        game.HandPlayer2 = Hand(canvas, "hand_2", new Vec2(-520, 110), HubArt.PlayerCharacter() == "girl" ? "boy" : "girl", true);

        // The search panel.
        var search = Ui.Image(canvas, "searchUser", Vec2.Half, new Vec2(0, -40), new Vec2(620, 200), MatchArt.Sprite("ui/panel", 100 * 960f / 620)).GameObject;
        // Unlike the end panel, this one keeps its normal scale and is visible as soon as the
        // scene is built.
        search.AddComponent<Animation>();
        ScreenParts.Tr(Ui.Label(search, "text", "", 34, Vec2.Half, Vec2.Zero, new Vec2(560, 150), Ink), "legacy_searching").Bold = true;

        // The end panel.
        var end = Ui.Image(canvas, "end_game", Vec2.Half, Vec2.Zero, new Vec2(720, 440), MatchArt.Sprite("ui/panel", 100 * 960f / 720)).GameObject;
        end.AddComponent<Animation>();
        // Scale zero keeps the finished panel out of sight while the match is played.
        end.Transform.LocalScale = Vec3.Zero;
        var wl = Ui.Label(end, "win-lost", "", 32, new Vec2(0.5f, 1), new Vec2(0, -80), new Vec2(660, 100), Color.White);
        wl.Bold = true;
        wl.OutlineWidth = 2;
        wl.OutlineColor = Color.White;
        for (var n = 1; n <= 2; n++)
        {
            // Number 1 goes on the right and 2 on the left, the same sides as the player panels
            // during the match.
            var x = n == 1 ? 170 : -170;
            Ui.Label(end, "name_" + n, "", 26, Vec2.Half, new Vec2(x, 20), new Vec2(320, 80), Ink).Bold = true;
            Outlined(Ui.Label(end, "point_" + n, "", 48, Vec2.Half, new Vec2(x, -50), new Vec2(200, 70), Color.Hex(0xffe27a))).Bold = true;
        }
        var home = ScreenParts.ArtButton(end, "end_back", "legacy_home", new Vec2(0.5f, 0), new Vec2(0, 64), new Vec2(220, 70), "ui/button", 26);
        home.OnClick.AddListener(game.BackButton);

        var back = ScreenParts.ArtButton(canvas, "backBTN", "match_back", new Vec2(0.5f, 0), new Vec2(0, 44), new Vec2(180, 60), "ui/button_red", 24);
        // Leaving during the match and leaving from the end panel run the same BackButton method,
        // so a change there affects both.
        back.OnClick.AddListener(game.BackButton);

        GameAudio.Source(new GameObject("sound_win"), "win");
        GameAudio.Source(new GameObject("sound_lose"), "lose");
        game.EndPanel = end;
        SharedUi.Build(canvas);
    }

    private static void Panel(GameObject canvas, string name, Vec2 anchor, Vec2 at, Color color)
    {
        // Only the alpha is replaced, so callers pass a plain colour and both panels come out
        // equally see-through.
        var panel = Ui.Image(canvas, name, anchor, at, new Vec2(300, 92), null, color with { A = 0.85f }).GameObject;
        var n = Outlined(Ui.Label(panel, "name", "", 24, new Vec2(0.5f, 0.7f), Vec2.Zero, new Vec2(290, 40), Color.White), 2);
        // With wrapping off and best fit on, a long name shrinks to stay on one line and does not
        // push into the points below.
        n.Wrap = false;
        n.BestFit = true;
        Outlined(Ui.Label(panel, "point", "0", 34, new Vec2(0.5f, 0.26f), Vec2.Zero, new Vec2(200, 44), Color.Hex(0xffe27a))).Bold = true;
    }

    /// <summary>A pointing hand: the character's hand picture, with its press clip "finger".</summary>
    private static GameObject Hand(GameObject canvas, string name, Vec2 at, string character, bool down)
    {
        var hand = Ui.Node(canvas, name, Vec2.Half, at, new Vec2(90, 150));
        // The picture is an arm with its hand at the lower end: the hand is put on the object's pivot,
        // so that it lands on the card; the player's own arm comes from below, pointing up.
        var picture = Ui.Image(hand, "picture", Vec2.Half, new Vec2(0, down ? 60 : -60), new Vec2(90, 150), MatchArt.Sprite("character/" + character + "/hand_right"));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        if (!down) picture.Transform.LocalRotation = 180;
        // The clip scales the whole hand, not the picture, so the picture's rotation and offset
        // are left alone. The scale is 1 at t = 0, 0.75 at t = 0.5 and 1 again at t = 1, which
        // makes one press and release.
        hand.AddComponent<Animation>().Add(new AnimationClip("finger", 0.35f, (o, t) =>
        {
            var s = 1 - 0.25f * MathF.Sin(t * MathF.PI);
            o.Transform.LocalScale = new Vec3(s, s, 1);
        }));
        return hand;
    }

    /// <summary>An answer card: its number, the question over it, the verdict colour behind the number.</summary>
    public static GameObject Card(GameObject parent)
    {
        var card = Ui.Image(parent, "Card", Vec2.Half, Vec2.Zero, new Vec2(200, 240), MatchArt.Sprite("ui/answer_card", 100 * 360f / 200)).GameObject;
        card.AddComponent<Button>();
        card.AddComponent<Animation>();
        // Added ahead of the number so that it lies behind it, and closed to the pointer so that
        // it does not take presses meant for the card's Button.
        var verdict = Ui.Image(card, "background_num", Vec2.Half, new Vec2(0, -20), new Vec2(150, 120), null, new Color(0.9f, 0.93f, 1, 1));
        verdict.RaycastTarget = false;
        var num = Ui.Label(card, "num", "", 64, Vec2.Half, new Vec2(0, -20), new Vec2(150, 110), Ink);
        num.Bold = true;
        num.BestFit = true;
        var q = Ui.Label(card, "question", "", 22, new Vec2(0.5f, 1), new Vec2(0, -34), new Vec2(180, 40), Ink);
        q.Wrap = false;
        q.BestFit = true;
        return card;
    }
}
