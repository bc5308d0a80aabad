using System.Collections.Concurrent;

namespace Kelvaro.Engine;

/// <summary>
/// The UI thread's synchronization context: work posted from any thread (I/O completions, awaits)
/// runs on the UI thread when the frame loop pumps it.
/// </summary>
public sealed class UiDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _uiThreadId;

    internal void BindToCurrentThread()
    {
        _uiThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public bool IsUiThread => Environment.CurrentManagedThreadId == _uiThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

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

    public int Pending => _queue.Count;

    /// <summary>Run what is queued now; work queued while pumping waits for the next frame.</summary>
    internal void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Error($"posted work failed: {ex}"); }
        }
    }
}
