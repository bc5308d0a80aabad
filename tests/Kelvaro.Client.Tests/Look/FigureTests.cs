using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Look;

public class FigureTests
{
    private static GameObject NewFigure(ClientFixture f, string name = "Me")
    {
        scripts_main.token = "tok";
        f.Engine.Scenes.Load("Game");
        f.Engine.Step(1);
        return FigureBuilder.Create(GameObject.Find("Canvas")!, name, new FigureOptions { RigName = "player" });
    }

    [Fact]
    public void Win_pose_raises_the_arms_outwards()
    {
        using var f = new ClientFixture();
        var me = NewFigure(f);
        var animator = me.GetComponent<Animator>()!;
        animator.SetBool("Finished", true);
        animator.SetBool("Win", true);
        f.Engine.Step(10);
        var left = me.FindDeep("LHand")!.Transform;
        var hand = left.WorldMatrix.Apply(new Vec2(0, left.LocalRect.Y)); // the far end of the arm
        var shoulder = left.Position;
        Assert.Equal("Win", animator.CurrentState);
        Assert.True(hand.Y > shoulder.Y, $"hand {hand} shoulder {shoulder}");
        Assert.True(hand.X < shoulder.X, $"hand {hand} shoulder {shoulder}");
    }
}
