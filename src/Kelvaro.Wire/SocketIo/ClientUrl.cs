namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Turns a server address into the WebSocket address of an Engine.IO 4 session: http(s) becomes ws(s),
/// an empty path becomes "/socket.io/", and the query keeps every parameter as written (already
/// escaped) with "EIO=4&amp;transport=websocket" set once.
/// </summary>
public static class ClientUrl
{
    public static Uri ToWebSocketUri(string address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        var hash = address.IndexOf('#');
        if (hash >= 0)
            address = address[..hash];
        var q = address.IndexOf('?');
        var head = q < 0 ? address : address[..q];
        var query = q < 0 ? "" : address[(q + 1)..];

        var baseUri = new Uri(head, UriKind.Absolute);
        var scheme = baseUri.Scheme switch
        {
            "http" or "ws" => "ws",
            "https" or "wss" => "wss",
            _ => throw new ArgumentException($"Not a socket.io server address: {address}", nameof(address)),
        };
        var path = baseUri.AbsolutePath is "" or "/" ? "/socket.io/" : baseUri.AbsolutePath;

        var parts = new List<string> { "EIO=4", "transport=websocket" };
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            if (key is "EIO" or "transport" or "sid")
                continue;
            parts.Add(part);
        }
        return new Uri($"{scheme}://{baseUri.Authority}{path}?{string.Join('&', parts)}");
    }
}
