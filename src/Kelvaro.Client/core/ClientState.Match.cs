namespace Kelvaro.Client;

public sealed partial class ClientState
{
}
