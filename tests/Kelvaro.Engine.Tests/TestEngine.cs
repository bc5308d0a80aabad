namespace Kelvaro.Engine.Tests;

/// <summary>A headless engine with a scene named "test" built by the given code.</summary>
internal sealed class TestEngine : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Engine;

    public TestEngine(Action<Scene>? build = null)
    {
        Engine = new EngineHost(Backend);
        Engine.Scenes.Register("test", s => build?.Invoke(s));
        Engine.Scenes.Load("test");
    }

    /// <summary>Press and release at a canvas point, one frame each.</summary>
    public void Tap(Vec2 canvas)
    {
        var p = Backend.CanvasToScreen(canvas);
        Backend.PressPointer(p);
        Backend.ReleasePointer(p);
        Engine.Step(2);
    }

    public void Dispose() => Engine.Dispose();
}
