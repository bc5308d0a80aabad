using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// Hand-offs between scenes: two process-wide JSON objects, <see cref="temp"/> and <see cref="data"/>,
/// never stored. The first Session scene object registers itself as <see cref="instance"/> and
/// survives scene changes; a later one destroys its own object at once.
/// </summary>
public sealed class Session : Component
{
    public static JsonObject temp { get; set; } = new();
    public static JsonObject data { get; set; } = new();
    public static Session? instance { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.GameObject.Destroyed)
        {
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
