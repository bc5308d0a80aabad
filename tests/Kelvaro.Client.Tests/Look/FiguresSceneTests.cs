/*
 * Runs the gallery scene and checks that its whole cast is drawn with the right pictures and
 * without a single web request. The scene is registered here by hand, loaded and stepped 30 times
 * before anything is read.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Look;

public class FiguresSceneTests : GameTest
{
    [Fact]
    public void The_gallery_draws_every_character_from_the_cache_with_every_picture_it_names()
    {
        using var f = new ClientFixture();
        f.Engine.Scenes.Register(FiguresScene.Name, FiguresScene.Build);
        f.Engine.Scenes.Load(FiguresScene.Name);
        f.Engine.Step(30);

        // A missing picture or sound shows up as a warning with one of these prefixes, so this
        // check covers pictures that the loop below does not look at.
        Assert.DoesNotContain(f.Lines(LogLevel.Warning), l => l.StartsWith("art:", StringComparison.Ordinal) || l.StartsWith("sound", StringComparison.Ordinal));
        foreach (var (name, hair, _) in FiguresScene.Cast)
        {
            var figure = GameObject.Find("Figure_" + name)!;
            Assert.Equal("Walking", figure.GetComponent<Animator>()!.CurrentState);
            var hairSlot = figure.FindDeep("Hair")!.GetComponent<Image>()!;
            var special = FiguresScene.Special.Contains(name);
            // A special character hides its hair slot instead of emptying it, so only the others
            // have a hair picture to compare with the cast list.
            Assert.Equal(special ? 0 : 1, hairSlot.Color.A);
            if (!special) Assert.Equal(hair, hairSlot.Sprite!.Name);
        }
        Assert.Equal("head", GameObject.Find("Figure_special")!.FindDeep("Head")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Empty(f.Http.Requests);
    }
}
