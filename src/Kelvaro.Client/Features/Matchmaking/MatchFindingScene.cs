/*
 * Builds the matchmaking scene in code and hands its parts to a FindingMatch component, which does
 * the work from its Start on. The parts are joined in two ways: through the component's fields,
 * set here, and through object names that FindingMatch looks up, such as "PLevel/PlayerLevel",
 * "Silhouette", "EnemyLevel" and "Finding_Close". Renaming an object here therefore breaks a
 * lookup there without a compile error. The fields have to be filled by the time Start runs,
 * because it connects and writes to the labels at once.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Matchmaking;

/// <summary>"MatchFinding": the two players face to face while an opponent is found.</summary>
public static class MatchFindingScene
{
    /// <summary>Builds the matchmaking screen over the game's <paramref name="platform"/>.</summary>
    public static void Build(Scene scene, ClientPlatform platform)
    {
        // A connection left over from an earlier match is closed; this screen opens its own.
        foreach (var old in EngineHost.Current.Scenes.Persistent.Roots.Where(r => r.Name == "SocketIO").ToArray())
        {
            // Versus keeps the socket's object alive for the match, which is how one can still be
            // here. The loop runs over a copy, so destroying a root does not disturb it.
            old.GetComponent<MatchSocket>()?.Close();
            GameObject.Destroy(old);
        }
        // The name must match the one searched for above, or a later visit would leave this
        // connection open.
        var socketObject = new GameObject("SocketIO");
        socketObject.AddComponent<MatchSocket>();
        socketObject.AddComponent<SpriteSet>();
        // The two sides are the race's (the player's blue half on the left): the screen keeps them in every language.
        var canvas = Ui.Fill(null, "Canvas");
        canvas.Transform.KeepAsBuilt();
        ScreenParts.Background(canvas, "background/versus");
        new GameObject("Main").AddComponent<ClientState>();
        // Platform can be set only in the initializer, so it is given here and not with the fields
        // below.
        var c = new FindingMatch { Platform = platform };
        new GameObject("FindingMatch").AddComponent(c);
        // Set before the figures are built, because the opponent's silhouette below takes the
        // first picture.
        c.Characters = [MatchArt.Sprite("silhouette/1"), MatchArt.Sprite("silhouette/2"), MatchArt.Sprite("silhouette/3")];

        var league = Ui.Label(canvas, "leagueTitle", "", 30, new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(700, 50), Color.Hex(0xffe27a));
        // Hidden until Connect finds a special league and writes its name here.
        league.GameObject.SetActive(false);
        c.LeagueTitle = league.GameObject;

        var vs = Ui.Label(canvas, "VS", "VS", 120, new Vec2(0.5f, 0.56f), Vec2.Zero, new Vec2(300, 160), Color.Hex(0xffe27a));
        vs.Bold = true;
        vs.OutlineWidth = 4;
        vs.GameObject.AddComponent<Animation>().Add(new AnimationClip("pulse", 1.2f, (o, t) =>
        {
            // The scale swings by 6 percent: 1.06 at t = 0.25 and 0.94 at t = 0.75. It is 1 at
            // both t = 0 and t = 1, so the loop closes without a jump.
            var s = 1 + 0.06f * MathF.Sin(t * MathF.PI * 2);
            o.Transform.LocalScale = new Vec3(s, s, 1);
        }, loop: true)).Play("pulse");

        // The player on the left (blue half), the opponent on the right (red half).
        var mine = FigureBuilder.Create(canvas, TestIds.FindingOwnFigure);
        // Equal anchors pin the figure to one point, a quarter of the width across; the opponent
        // stands at 0.75, its mirror place.
        mine.Transform.AnchorMin = mine.Transform.AnchorMax = new Vec2(0.25f, 0.2f);
        mine.Transform.AnchoredPosition = Vec2.Zero;
        mine.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1);
        c.MyCharacter = mine;

        var enemy = FigureBuilder.Create(canvas, TestIds.FindingEnemyFigure, new FigureOptions { BeardSlot = "Beard", Opponent = true });
        enemy.Transform.AnchorMin = enemy.Transform.AnchorMax = new Vec2(0.75f, 0.2f);
        enemy.Transform.AnchoredPosition = Vec2.Zero;
        // The width is 216/414 of the height, about 0.52, so a new DefaultHeight keeps the
        // proportions. The offset of half the height lifts the picture from the ground anchor.
        var sil = Ui.Image(enemy, "Silhouette", FigureBuilder.GroundAnchor, new Vec2(0, FigureBuilder.DefaultHeight / 2), new Vec2(FigureBuilder.DefaultHeight * 216 / 414f, FigureBuilder.DefaultHeight), c.Characters[0]);
        sil.RaycastTarget = false;
        c.ECharacter = enemy;

        Plate(canvas, "MyUsername", new Vec2(0.25f, 0.12f), Color.Hex(0x2f6bd8), out var myName);
        c.MyUsername = myName;
        var plevel = Ui.Image(canvas, "PLevel", new Vec2(0.25f, 0.12f), new Vec2(-150, 0), new Vec2(64, 64), MatchArt.Sprite("icon/level"));
        Ui.Label(plevel.GameObject, "PlayerLevel", "", 24, Vec2.Half, Vec2.Zero, new Vec2(60, 40), Color.White).Bold = true;
        Plate(canvas, "EnemyUsername", new Vec2(0.75f, 0.12f), Color.Hex(0xd8412f), out var enemyName);
        c.EnemyUsername = enemyName;
        var elevel = Ui.Image(canvas, "ELevel", new Vec2(0.75f, 0.12f), new Vec2(150, 0), new Vec2(64, 64), MatchArt.Sprite("icon/level"));
        Ui.Label(elevel.GameObject, "EnemyLevel", "", 24, Vec2.Half, Vec2.Zero, new Vec2(60, 40), Color.White).Bold = true;
        // Connect hides this badge, and OnUserSearch shows it with the opponent's level.
        c.ELevel = elevel.GameObject;

        var statusBox = Ui.Image(canvas, "StatusBox", new Vec2(0.5f, 1), new Vec2(0, -112), new Vec2(560, 110), null, new Color(0.06f, 0.08f, 0.18f, 0.7f));
        c.StatusTitle = Ui.Label(statusBox.GameObject, "StatusTitle", "", 32, new Vec2(0.5f, 0.68f), Vec2.Zero, new Vec2(540, 50), Color.White);
        c.StatusTitle.Bold = true;
        c.StatusTime = Ui.Label(statusBox.GameObject, "StatusTime", "", 24, new Vec2(0.5f, 0.26f), Vec2.Zero, new Vec2(540, 40), Color.Hex(0xcfe3ff));

        var close = ScreenParts.ArtButton(canvas, "Finding_Close", "match_cancel", new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(200, 66), "ui/button_red", 26);
        // The same way out as the back key, so both tell the server before closing.
        close.OnClick.AddListener(c.GoHome);
        SharedUi.Build(canvas, pingStatus: true);
    }

    /// <summary>
    /// Makes a coloured plate with a name label on it and hands back the label, whose text
    /// FindingMatch changes later.
    /// </summary>
    private static void Plate(GameObject canvas, string label, Vec2 anchor, Color color, out Text name)
    {
        var plate = Ui.Image(canvas, "Plate", anchor, Vec2.Zero, new Vec2(250, 60), null, color);
        name = Ui.Label(plate.GameObject, label, "", 28, Vec2.Half, Vec2.Zero, new Vec2(240, 54), Color.White);
        name.Bold = true;
        // Without wrapping, a long name stays on one line, and BestFit fits its size to the label.
        name.Wrap = false;
        name.BestFit = true;
    }
}
