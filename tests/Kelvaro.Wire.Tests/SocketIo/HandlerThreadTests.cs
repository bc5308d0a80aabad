using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Http;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>
/// Where a session's handlers run when its packets come in on an I/O thread (a thread outside the pool,
/// as with socket completions inline): on the thread pool, in order, while they may block; on the
/// receiving thread itself when the server says they never block.
/// </summary>
public sealed class HandlerThreadTests
{
    private const int Events = 200;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Packets_from_an_io_thread_go_to_the_pool_only_while_handlers_may_block(bool mayBlock)
    {
        await using var server = new SocketIoServer(new SocketIoServerOptions { HandlersMayBlock = mayBlock });
        var seen = new ConcurrentQueue<(int N, bool OnPool, int Thread)>();
        using var allSeen = new ManualResetEventSlim();
        var disconnect = new TaskCompletionSource<(bool OnPool, int Thread)>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OnConnection(socket =>
        {
            socket.On("n", arg =>
            {
                var n = (int)arg!;
                // a handler at work now and then, so that later packets wait behind it
                if (mayBlock && n % 50 == 0)
                    Thread.Sleep(5);
                seen.Enqueue((n, Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId));
                if (n == Events - 1)
                    allSeen.Set();
            });
            socket.On("disconnect", _ => disconnect.TrySetResult((Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId)));
        });
        var session = new EngineSession(server, "sid", QueryCollection.Empty, IPAddress.Loopback, webSocket: true);

        var ioThreadId = 0;
        var io = new Thread(() =>
        {
            ioThreadId = Environment.CurrentManagedThreadId;
            session.ReceiveAsync("40"u8.ToArray(), binary: false).AsTask().Wait();
            for (var n = 0; n < Events; n++)
                session.ReceiveAsync(Encoding.UTF8.GetBytes($"42[\"n\",{n}]"), binary: false).AsTask().Wait();
            // the transport ends once the events are handled (a close drops what still waits)
            allSeen.Wait(TimeSpan.FromSeconds(10));
            session.Close("transport close", flush: false);
        });
        io.Start();
        io.Join();
        var (disconnectOnPool, disconnectThread) = await disconnect.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(Enumerable.Range(0, Events), seen.Select(e => e.N));
        Assert.All(seen, e => Assert.Equal(mayBlock, e.OnPool));
        Assert.Equal(mayBlock, disconnectOnPool);
        if (!mayBlock)
        {
            Assert.All(seen, e => Assert.Equal(ioThreadId, e.Thread));
            Assert.Equal(ioThreadId, disconnectThread);
        }
    }
}
