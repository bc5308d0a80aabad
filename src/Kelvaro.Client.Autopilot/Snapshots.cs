using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The autopilot's pictures: one of every scene the first time it settles, and one of each key
/// moment of a match, under fixed names so that a run refreshes the same set. At most one
/// picture is taken a frame (the window writes it at the end of the frame).
/// </summary>
public sealed class Snapshots(EngineHost engine, string dir)
{
    /// <summary>Every picture in the order a match shows them; the number leads each file name.</summary>
    public static readonly string[] Names =
        ["connect", "home", "Stages", "MatchFinding", "Game", "countdown", "question", "walk", "power", "star", "results", "home-again"];

    /// <summary>Seconds a scene is given to draw itself before its picture.</summary>
    public const double SceneDelay = 1.6;

    private readonly HashSet<string> _taken = [];
    private readonly Queue<string> _queue = new();
    private (string Name, string Scene, double At)? _pendingScene;

    public string Directory { get; } = Path.GetFullPath(dir);

    public static string FileName(string name) => $"{Array.IndexOf(Names, name) + 1:00}-{name}.png";

    /// <summary>A scene opened: its picture follows once it has had time to draw.</summary>
    public void Scene(string scene, bool again)
    {
        var name = scene == "home" && again ? "home-again" : scene;
        if (Array.IndexOf(Names, name) < 0 || _taken.Contains(name)) return;
        _pendingScene = (name, scene, engine.Time.RealTime + SceneDelay);
    }

    /// <summary>A moment worth a picture: taken now, the first time only.</summary>
    public void Moment(string name)
    {
        if (_taken.Contains(name) || _queue.Contains(name)) return;
        _queue.Enqueue(name);
    }

    /// <summary>A picture under a name of the caller's ("NAME.png"), taken now, the first time only.</summary>
    public void Named(string name)
    {
        var key = "@" + name;
        if (_taken.Contains(key) || _queue.Contains(key)) return;
        _queue.Enqueue(key);
    }

    /// <summary>No picture of the scene <paramref name="scene"/> is still due.</summary>
    public bool Idle(string scene) => _queue.Count == 0 && (_pendingScene == null || _pendingScene.Value.Scene != scene);

    public void Update()
    {
        if (_pendingScene is { } p)
        {
            if (engine.Scenes.ActiveName != p.Scene) _pendingScene = null;
            else if (engine.Time.RealTime >= p.At)
            {
                _pendingScene = null;
                _queue.Enqueue(p.Name);
            }
        }
        if (_queue.Count == 0) return;
        var name = _queue.Dequeue();
        if (!_taken.Add(name)) return;
        ClientPlatform.Current.Files.CreateDirectory(Directory);
        var path = Path.Combine(Directory, name.StartsWith('@') ? name[1..] + ".png" : FileName(name));
        if (engine.Backend.SaveScreenshot(path)) Log.Info($"autopilot: picture \"{name}\": {path}");
        else Log.Warning($"autopilot: picture \"{name}\" could not be taken");
    }
}
