namespace Kelvaro.Client.State;

public sealed partial class ClientState
{
}
