using System.Globalization;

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
        return ClientState.State.StageServers?.For(roomLevel).ToList() ?? [];
    }
}
