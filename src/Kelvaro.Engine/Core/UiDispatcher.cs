using System.Collections.Concurrent;

namespace Kelvaro.Engine;

/// <summary>
/// The UI thread's synchronization context: work posted from any thread (I/O completions, awaits)
/// runs on the UI thread when the frame loop pumps it.
/// </summary>
public sealed class UiDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private int uiThreadId;

    internal void BindToCurrentThread()
    {
        uiThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public bool IsUiThread => Environment.CurrentManagedThreadId == uiThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsUiThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Run what is queued now; work queued while pumping waits for the next frame.</summary>
    internal void Pump()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Error($"posted work failed: {ex}"); }
        }
    }
}
