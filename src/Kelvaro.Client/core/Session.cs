using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// Hand-offs between scenes: two process-wide JSON objects, <see cref="Temp"/> and <see cref="Data"/>,
/// never stored. The first Session scene object registers itself as <see cref="Instance"/> and
/// survives scene changes; a later one destroys its own object at once.
/// </summary>
public sealed class Session : Component
{
    public static JsonObject Temp { get; set; } = new();
    public static JsonObject Data { get; set; } = new();
    public static Session? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.GameObject.Destroyed)
        {
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
