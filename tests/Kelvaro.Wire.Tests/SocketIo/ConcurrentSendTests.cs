/*
 * Puts load on the sending side of a real loopback connection and checks the order of what
 * arrives. One test emits from many threads, first from the server and then from the client, with
 * each event carrying its thread and sequence number so that AssertAllInOrder can find gaps,
 * repeats and swaps. The other has the server send a long burst and disconnect at once. Receiving
 * handlers only add to concurrent queues, which the test reads once the expected count or the
 * disconnect has come.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>
/// Frames go out from whichever thread emits them: many threads emitting at once on one connection must
/// lose no frame and keep each thread's order, on both ends, and a close right after a burst still
/// delivers the burst first.
/// </summary>
public sealed class ConcurrentSendTests
{
    /// <summary>
    /// Makes 8 x 400 = 3200 events in each direction.
    /// </summary>
    private const int Threads = 8, PerThread = 400;

    /// <summary>Emits Threads x PerThread events {"t","n"} from Threads threads released together.</summary>
    private static void EmitFromManyThreads(Func<JsonObject, bool> emit)
    {
        using var start = new ManualResetEventSlim();
        // Counted and checked after the joins, because an assertion that failed on one of these
        // threads would be an unhandled exception and take down the test process.
        var refused = 0;
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // Every thread waits here until all have been started, so that their emits overlap as
            // much as possible.
            start.Wait();
            for (var n = 0; n < PerThread; n++)
                if (!emit(new JsonObject { ["t"] = t, ["n"] = n }))
                    Interlocked.Increment(ref refused);
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());
        Assert.Equal(0, refused);
    }

    /// <summary>Checks that every thread's events came, each thread's in order.</summary>
    private static void AssertAllInOrder(IEnumerable<JsonNode?> received)
    {
        var next = new int[Threads];
        foreach (var e in received)
        {
            int t = (int)e!["t"]!, n = (int)e["n"]!;
            // Events of different threads may mix freely, but each thread's numbers must run 0, 1,
            // 2 and so on. After 0 and 1, another 1 is a repeat and a 3 is a gap, and both fail
            // here.
            Assert.Equal(next[t], n);
            next[t]++;
        }
        // Catches events missing at the end of a thread's run, which leave no gap for the loop to
        // see.
        Assert.All(next, count => Assert.Equal(PerThread, count));
    }

    /// <summary>
    /// Polls for about 10 s at most. The final comparison reports a shortfall, and also a surplus
    /// that has arrived by then.
    /// </summary>
    private static async Task WaitForAsync(ConcurrentQueue<JsonNode?> queue, int count)
    {
        for (var i = 0; i < 1000 && queue.Count < count; i++)
            await Task.Delay(10);
        Assert.Equal(count, queue.Count);
    }

    [Fact]
    public async Task Events_emitted_from_many_threads_at_once_all_arrive_in_each_threads_order()
    {
        var atServer = new ConcurrentQueue<JsonNode?>();
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // server's connection callback, where the blocking joins below would hold it up.
        var connected = new TaskCompletionSource<SocketIoSocket>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket =>
        {
            socket.On("up", (JsonNode? arg) => atServer.Enqueue(arg));
            connected.TrySetResult(socket);
        }));
        var atClient = new ConcurrentQueue<JsonNode?>();
        using var client = new SocketIoClient(host.BaseUrl, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        client.On("down", (JsonNode? arg) => atClient.Enqueue(arg));
        await client.ConnectAsync();
        var socket = await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));

        EmitFromManyThreads(e => socket.Emit("down", e));
        EmitFromManyThreads(e => client.Emit("up", e));

        await WaitForAsync(atClient, Threads * PerThread);
        await WaitForAsync(atServer, Threads * PerThread);
        AssertAllInOrder(atClient);
        AssertAllInOrder(atServer);
    }

    [Fact]
    public async Task A_server_disconnect_right_after_a_burst_delivers_the_burst_first()
    {
        const int Burst = 20_000;
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket =>
        {
            // Runs inside the connection callback with no pause before Disconnect, so frames may
            // still be waiting to go out when the disconnect is requested.
            for (var n = 0; n < Burst; n++)
                socket.Emit("n", JsonValue.Create(n));
            socket.Disconnect();
        }));
        var received = new ConcurrentQueue<int>();
        var gone = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new SocketIoClient(host.BaseUrl, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        client.On("n", (JsonNode? arg) => received.Enqueue((int)arg!));
        client.On("disconnect", (JsonNode? reason) => gone.TrySetResult((string?)reason));
        await client.ConnectAsync();

        Assert.Equal("io server disconnect", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // Compares the whole sequence from 0 to 19,999. No extra wait is needed, since the
        // disconnect must be delivered after the last number.
        Assert.Equal(Enumerable.Range(0, Burst), received);
    }
}
