using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Kelvaro.Client.Tests;

/// <summary>
/// The one thread every window test runs on. The window library loads the graphics driver's functions
/// for the thread that opens its first window; a window opened later on another thread finds them
/// missing. Tests run on many threads side by side, so a window test hands its body here (with its own
/// game going along) and waits.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Lazy<Thread> Worker = new(() =>
    {
        var thread = new Thread(() => { foreach (var work in Work.GetConsumingEnumerable()) work(); }) { IsBackground = true, Name = "window tests" };
        thread.Start();
        return thread;
    });

    public static void Run(Action body)
    {
        var context = ExecutionContext.Capture()!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _ = Worker.Value;
        Work.Add(() =>
        {
            try { ExecutionContext.Run(context, _ => body(), null); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
