using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Keeps a head badge's hair and beard pictures the same as its figure's, so an item picture that
/// is downloaded after the look was drawn shows on both.
/// </summary>
public sealed class BadgeFollowsFigure : Component
{
    public GameObject? Figure;

    protected override void LateUpdate()
    {
        if (Figure == null || Figure.Destroyed) return;
        Follow("Hair", "Hair");
        Follow("beard", "Beard");
    }

    private void Follow(string figureSlot, string badgePart)
    {
        var from = Figure!.FindDeep(figureSlot)?.GetComponent<Image>();
        var to = GameObject.Find("Head")?.Find(badgePart)?.GetComponent<Image>();
        if (from == null || to == null) return;
        if (to.Sprite != from.Sprite) to.Sprite = from.Sprite;
        if (to.Color.A != from.Color.A) to.Color = to.Color with { A = from.Color.A };
    }
}
