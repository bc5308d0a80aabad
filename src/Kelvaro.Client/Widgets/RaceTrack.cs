using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>The race's track, as the match and the practice race draw it: the two lanes and the two players' name cards.</summary>
public static class RaceTrack
{
    /// <summary>The heights of the player's lane and the opponent's, from the canvas's bottom.</summary>
    public const float MyLaneY = 118, EnemyLaneY = 338;

    /// <summary>
    /// The race keeps its sides in every language: the lanes run from the power bar on the left to
    /// the cards on the right, and each player's figure, name card and stars stay on their side (the
    /// answer keys 1 to 4 count the cards from the top). Everything built on the canvas so far is the
    /// race's; what is built after it (the results, the review, the messages) follows the language.
    /// </summary>
    public static void KeepAsBuilt(GameObject canvas)
    {
        foreach (var part in canvas.Children) part.Transform.KeepAsBuilt();
    }

    public static void Lane(GameObject canvas, string name, float y, Color color)
    {
        var lane = Ui.Image(canvas, name, new Vec2(0, 0), new Vec2(680, y - 8), new Vec2(880, 54), null, color);
        lane.Transform.Pivot = new Vec2(0.5f, 0.5f);
        lane.RaycastTarget = false;
        for (var i = 0; i < 11; i++)
        {
            var dash = Ui.Image(lane.GameObject, "Dash", new Vec2(0, 0.5f), new Vec2(40 + i * 80, 0), new Vec2(40, 6), null, Color.White.WithAlpha(0.55f));
            dash.RaycastTarget = false;
        }
    }

    public static void NameCard(GameObject canvas, string badge, string label, Vec2 anchor, Vec2 pos, Color color)
    {
        var card = Ui.Image(canvas, badge + "_Card", anchor, pos, new Vec2(270, 74), null, color.WithAlpha(0.9f));
        card.RaycastTarget = false;
        var b = FigureBuilder.CreateBadge(card.GameObject, badge, 84);
        b.Transform.AnchorMin = b.Transform.AnchorMax = new Vec2(anchor.X < 0.5f ? 0 : 1, 0.5f);
        b.Transform.AnchoredPosition = new Vec2(anchor.X < 0.5f ? 40 : -40, 6);
        var t = Ui.Label(card.GameObject, label, "", 26, Vec2.Half, new Vec2(anchor.X < 0.5f ? 36 : -36, 0), new Vec2(180, 60), Color.White);
        t.Bold = true;
        t.Wrap = false;
        t.BestFit = true;
    }
}
