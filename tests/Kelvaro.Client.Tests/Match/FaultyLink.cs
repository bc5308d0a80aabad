using System.Net;
using System.Net.Sockets;

namespace Kelvaro.Client.Tests.Match;

/// <summary>
/// A TCP relay on loopback between the game and a server, that a test can cut: every open
/// connection is reset at once and new ones are refused until the cut is over, as a network drop does.
/// </summary>
public sealed class FaultyLink : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly List<(TcpClient A, TcpClient B)> _pairs = [];
    private readonly CancellationTokenSource _stop = new();
    private DateTime _cutUntil = DateTime.MinValue;

    public FaultyLink(int targetPort)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections relayed so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>The same address with this relay's port.</summary>
    public string Through(string address)
    {
        var b = new UriBuilder(address) { Port = Port };
        return b.Uri.ToString();
    }

    /// <summary>Resets every open connection and refuses new ones for the given time.</summary>
    public void Cut(TimeSpan span)
    {
        lock (_pairs)
        {
            _cutUntil = DateTime.UtcNow + span;
            foreach (var (a, b) in _pairs)
            {
                Reset(a);
                Reset(b);
            }
            _pairs.Clear();
        }
    }

    private static void Reset(TcpClient c)
    {
        try
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Close();
        }
        catch (Exception) { }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            bool cut;
            lock (_pairs) cut = DateTime.UtcNow < _cutUntil;
            if (cut)
            {
                Reset(inbound);
                continue;
            }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(_target, _stop.Token); }
            catch (Exception)
            {
                Reset(inbound);
                continue;
            }
            lock (_pairs) _pairs.Add((inbound, outbound));
            Accepted++;
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    private async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var src = from.GetStream();
            var dst = to.GetStream();
            while (true)
            {
                var n = await src.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                await dst.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
        Reset(from);
        Reset(to);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_pairs)
        {
            foreach (var (a, b) in _pairs)
            {
                Reset(a);
                Reset(b);
            }
            _pairs.Clear();
        }
    }
}
