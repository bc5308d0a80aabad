using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>Loads the scene named in <see cref="scene"/>; bound to buttons.</summary>
public sealed class goToScene : Component
{
    public string scene = "";

    public void go() => Engine.Scenes.Load(scene);
}
