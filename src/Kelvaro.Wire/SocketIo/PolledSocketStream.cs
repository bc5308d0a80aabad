using System.Net;
using System.Net.Sockets;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// The TCP connection under the client's WebSocket. Its socket is never handed to the runtime's socket
/// event loop: a read that finds nothing waits in poll(2) on this socket alone, on the thread that reads,
/// so that when data comes the kernel wakes that thread and no other. The client reads from a thread
/// of the connection's own (see <see cref="ClientEngine"/>); there, an event from the server costs one
/// wake-up, where the event loop would cost two (its own thread, then a thread-pool thread it hands the
/// completion to). A write goes out at once when the socket takes it; when the socket's buffer is full the
/// rest is sent from the thread pool, so that a caller such as the UI thread never waits on the network.
/// Disposing shuts the socket down, which ends a read waiting on it.
/// </summary>
internal sealed class PolledSocketStream : Stream
{
    // how long one wait in poll(2) lasts before a read looks again at cancellation and disposal
    private const int WaitSliceMicroseconds = 200_000;

    private readonly Socket _socket;
    private int _disposed;
    // the last read took less than it asked for: the socket most likely holds nothing more
    private bool _empty;

    private PolledSocketStream(Socket socket) => _socket = socket;

    /// <summary>The connection callback of the client's HTTP handler: a non-blocking TCP connection to the first address that takes it.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var target = context.DnsEndPoint;
        var addresses = IPAddress.TryParse(target.Host, out var literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(target.Host, cancel).ConfigureAwait(false);
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        SocketException? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, Blocking = false };
            try
            {
                Connect(socket, new IPEndPoint(address, target.Port), cancel);
                return new PolledSocketStream(socket);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw last!;
    }

    private static void Connect(Socket socket, EndPoint endPoint, CancellationToken cancel)
    {
        try
        {
            socket.Connect(endPoint);
            return;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
        }
        while (true)
        {
            var writable = socket.Poll(WaitSliceMicroseconds, SelectMode.SelectWrite);
            var error = (SocketError)(int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (error != SocketError.Success)
                throw new SocketException((int)error);
            if (writable)
                return;
            cancel.ThrowIfCancellationRequested();
        }
    }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Flush() { }
    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count), default);

    public override int Read(Span<byte> buffer) => Read(buffer, default);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Completes before it returns: it waits, on the calling thread, until data, the end of the stream, or an error comes.</summary>
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            return new ValueTask<int>(Read(buffer.Span, cancellationToken));
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
    }

    private int Read(Span<byte> buffer, CancellationToken cancel)
    {
        if (buffer.IsEmpty)
            return 0;
        while (true)
        {
            ThrowIfDisposed();
            // after a read that left the socket empty, wait first rather than ask for data that is not
            // there yet; whatever poll says, the receive tells: data, the end, or the error
            if (_empty)
                _socket.Poll(WaitSliceMicroseconds, SelectMode.SelectRead);
            var n = _socket.Receive(buffer, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                _empty = n < buffer.Length;
                return n;
            }
            if (error != SocketError.WouldBlock)
                throw Failure(error);
            _empty = true;
            cancel.ThrowIfCancellationRequested();
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var sent = SendNow(buffer);
        if (sent < buffer.Length)
            SendWaiting(buffer[sent..], default);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int sent;
        try
        {
            sent = SendNow(buffer.Span);
        }
        catch (Exception e)
        {
            return ValueTask.FromException(e);
        }
        if (sent == buffer.Length)
            return default;
        var rest = buffer[sent..];
        return new ValueTask(Task.Run(() => SendWaiting(rest.Span, cancellationToken), CancellationToken.None));
    }

    /// <summary>Sends what the socket takes without waiting; the count sent.</summary>
    private int SendNow(ReadOnlySpan<byte> buffer)
    {
        var sent = 0;
        while (sent < buffer.Length)
        {
            ThrowIfDisposed();
            var n = _socket.Send(buffer[sent..], SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
                break;
            if (error != SocketError.Success)
                throw Failure(error);
            sent += n;
        }
        return sent;
    }

    private void SendWaiting(ReadOnlySpan<byte> buffer, CancellationToken cancel)
    {
        while (true)
        {
            var sent = SendNow(buffer);
            if (sent == buffer.Length)
                return;
            buffer = buffer[sent..];
            _socket.Poll(WaitSliceMicroseconds, SelectMode.SelectWrite);
            cancel.ThrowIfCancellationRequested();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);

    private static IOException Failure(SocketError error)
    {
        var inner = new SocketException((int)error);
        return new IOException(inner.Message, inner);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            try
            {
                // wakes a read waiting in poll on another thread
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            _socket.Dispose();
        }
        base.Dispose(disposing);
    }
}
