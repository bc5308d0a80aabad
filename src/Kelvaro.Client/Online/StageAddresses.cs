using System.Globalization;
using System.Text.Json.Nodes;

namespace Kelvaro.Client.Online;

/// <summary>The stage servers of the session: their addresses, the entry a connection carries, the stored index of the one that answered last.</summary>
public static class StageAddresses
{
    /// <summary>A stage server's connection address with the sealed entry (the session token and the stage).</summary>
    public static string EntryUrl(string server)
    {
        var code = AesEnvelope.Encrypt(new MatchEntry(ClientState.State.Token, ClientState.State.RoomLevel).ToJson(), "", ClientState.State.IV)[Cipher.EnvelopeField]!.GetValue<string>();
        return server + "&" + MatchEvents.EntryQuery + "=" + Uri.EscapeDataString(code);
    }

    /// <summary>The stored index of the stage's address that answered last.</summary>
    public static string IndexKey(int stage) => "socket_server_" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The addresses of the chosen stage's servers.</summary>
    public static List<string> Servers(int roomLevel)
    {
        var entry = ClientState.State.SocketServers switch
        {
            JsonObject o => o[roomLevel.ToString(CultureInfo.InvariantCulture)],
            JsonArray a when roomLevel >= 0 && roomLevel < a.Count => a[roomLevel],
            _ => null,
        };
        return JsonRead.Strings(entry);
    }
}
