using System.Collections.Concurrent;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Sockets;

/// <summary>The socket servers of the node, asked whether a request's "sid" names one of their live sessions.</summary>
public sealed class SocketSessions
{
    private SocketIoServer[] _servers = [];

    public void Add(IEnumerable<SocketIoServer> servers) => _servers = [.. _servers, .. servers];

    public bool IsLive(string? sid) => !string.IsNullOrEmpty(sid) && _servers.Any(s => s.HasSession(sid));
}

/// <summary>Open sockets per account on one kind of socket, held to a cap.</summary>
public sealed class SocketCounts(int perAccount)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>Counts one more socket of the account; false (and nothing counted) when it already holds the cap.</summary>
    public bool TryEnter(string userId)
    {
        while (true)
        {
            var n = _open.GetOrAdd(userId, 0);
            if (n >= perAccount)
                return false;
            if (_open.TryUpdate(userId, n + 1, n))
                return true;
        }
    }

    public void Leave(string userId)
    {
        while (_open.TryGetValue(userId, out var n))
        {
            if (n <= 1 ? _open.TryRemove(new KeyValuePair<string, int>(userId, n)) : _open.TryUpdate(userId, n - 1, n))
                return;
        }
    }
}
