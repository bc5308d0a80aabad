using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>Loads the scene named in <see cref="Scene"/>; bound to buttons.</summary>
public sealed class SceneButton : Component
{
    public string Scene = "";

    public void Go() => Engine.Scenes.Load(Scene);
}
