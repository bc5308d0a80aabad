/*
 * Builds the stage selection screen and leaves its decisions to the Stage controller created here.
 * Build lays out the cards and adds each to controller.Levels; Stage.Start then unlocks, locks or
 * hides them, and a press returns through Stage.SetRoomLevel. The two sides are tied by child
 * names such as "Lock", "Entery" and "lockinfo/lock_text", which Stage looks up with null checks,
 * so a renamed child is silently skipped. Levels and LeagueTitle must be filled before Start runs.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Stages;

/// <summary>"Stages": a stage button per room level, each with its lock, its level and its fee.</summary>
public static class StagesScene
{
    /// <summary>Builds the stage screen over the player's <paramref name="wallet"/>; <paramref name="guidance"/> puts the first-run guidance over it.</summary>
    public static void Build(Scene scene, Wallet wallet, Action<GameObject>? guidance)
    {
        var canvas = Ui.Fill(null, "Canvas");
        ScreenParts.Background(canvas, "background/band1");
        Ui.Image(canvas, "Shade", Vec2.Half, Vec2.Zero, new Vec2(1280, 720), null, new Color(0.05f, 0.08f, 0.2f, 0.35f)).GameObject.Transform.Stretch();
        new GameObject("Main").AddComponent<ClientState>();
        var controller = new Stage { Wallet = wallet };
        new GameObject("Stages").AddComponent(controller);

        var title = ScreenParts.Tr(Ui.Label(canvas, "Title", "", 46, new Vec2(0.5f, 1), new Vec2(0, -58), new Vec2(700, 80), Color.White), "match_stages_title");
        title.Bold = true;
        title.OutlineWidth = 2;
        var league = Ui.Label(canvas, "leagueTitle", "", 28, new Vec2(0.5f, 1), new Vec2(0, -112), new Vec2(700, 44), Color.Hex(0xffe27a));
        controller.LeagueTitle = league.GameObject;

        var grid = Ui.Node(canvas, "Levels", Vec2.Half, new Vec2(0, -40), new Vec2(1120, 470));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vec2(206, 210);
        layout.CellSpacing = new Vec2(18, 26);
        // Five cells of 206 with four gaps of 18 take 1102 of the node's 1120 units; two rows take
        // 446 of its 470, so an eleventh stage would run past its height.
        layout.ConstraintCount = 5;
        layout.RightToLeft = true;
        // An empty stage list still gives one card, which Stage.Start hides because its last loop
        // then begins at index 0.
        var count = Math.Max(1, ClientState.State.Stages.Count);
        for (var i = 0; i < count; i++)
        {
            // The listener needs its own copy: a for loop has one shared i, so every card would
            // otherwise send the final count.
            var stage = i;
            var card = Ui.Image(grid, "Stage_" + i, Vec2.Half, Vec2.Zero, new Vec2(206, 210), MatchArt.Sprite("ui/panel", 100 * 960f / 206));
            var button = card.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => controller.SetRoomLevel(stage));
            // Two neighbouring stages share a backdrop and the last one repeats: i = 0 and 1 give
            // band1, 4 and 5 give band3, 6 and above give band4.
            Ui.Image(card.GameObject, "Band", new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(170, 96), MatchArt.Sprite("background/band" + (Math.Min(3, i / 2) + 1), 1920f / 170 * 100)).RaycastTarget = false;
            var text = Ui.Label(card.GameObject, "text", I18n.Fields["match_stage"] + " " + (i + 1), 30, new Vec2(0.5f, 0.22f), Vec2.Zero, new Vec2(190, 46), Color.White);
            text.Bold = true;
            text.OutlineWidth = 3;
            text.OutlineColor = Color.Hex(0x1e2a44);
            // Stays hidden unless Stage.Start opens the stage by player level and its fee is above
            // zero; a league's own stage list never shows it.
            var entery = Ui.Image(card.GameObject, "Entery", new Vec2(0.5f, 0), new Vec2(0, 6), new Vec2(150, 36), null, Color.Hex(0x2e3d66, 0.9f));
            Ui.Image(entery.GameObject, "Coin", new Vec2(0, 0.5f), new Vec2(18, 0), new Vec2(30, 30), MatchArt.Sprite("icon/coin")).RaycastTarget = false;
            Ui.Label(entery.GameObject, "EnteryText", "", 20, Vec2.Half, new Vec2(12, 0), new Vec2(120, 32), Color.Hex(0xffe27a));
            entery.RaycastTarget = false;
            entery.GameObject.SetActive(false);
            var lockObj = Ui.Image(card.GameObject, "Lock", Vec2.Half, Vec2.Zero, new Vec2(206, 210), null, new Color(0.05f, 0.06f, 0.12f, 0.82f));
            lockObj.RaycastTarget = false;
            // A separate child because SetRoomLevel hides the padlock when coins are short,
            // leaving only the message on the dark cover.
            Ui.Image(lockObj.GameObject, "Image", new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(84, 84), MatchArt.Sprite("icon/lock")).RaycastTarget = false;
            var info = Ui.Node(lockObj.GameObject, "lockinfo", new Vec2(0.5f, 0.25f), Vec2.Zero, new Vec2(196, 60));
            var lt = Ui.Label(info, "lock_text", "", 21, Vec2.Half, Vec2.Zero, new Vec2(196, 60), Color.Hex(0xffd7d7));
            lt.Bold = true;
            lockObj.GameObject.SetActive(false);
            card.GameObject.AddComponent<Animation>();
            // The position in Levels must equal the stage number, as Stage indexes both lists with
            // the same i.
            controller.Levels.Add(card.GameObject);
        }

        var back = ScreenParts.ArtButton(canvas, "Stages_Back", "match_back", new Vec2(0, 1), new Vec2(110, -58), new Vec2(180, 64), "ui/button_red", 26);
        back.OnClick.AddListener(controller.GoHome);
        Ui.Label(canvas, "Coins", "", 26, new Vec2(1, 1), new Vec2(-120, -58), new Vec2(200, 50), Color.Hex(0xffe27a)).Value =
            wallet.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + I18n.Fields["match_coins"];
        SharedUi.Build(canvas);
        guidance?.Invoke(canvas);
    }
}
