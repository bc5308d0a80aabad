namespace Kelvaro.Client.State;

/// <summary>
/// The player's coins as the server last reported them: the one place the client keeps a balance.
/// Every coin label shows <see cref="Coins"/> and follows <see cref="Changed"/>; a reply that carries
/// the account's coins is the only thing that sets them, through <see cref="Set(int)"/>.
/// </summary>
public sealed class Wallet
{
    /// <summary>The balance, in whole coins.</summary>
    public int Coins { get; private set; }

    /// <summary>Raised with the new balance after it changes (not when a reply repeats the same one).</summary>
    public event Action<int>? Changed;

    /// <summary>Takes the balance a server reply gives.</summary>
    public void Set(int coins)
    {
        if (coins == Coins) return;
        Coins = coins;
        Changed?.Invoke(coins);
    }

    /// <summary>Takes a balance the server sent as a JSON number (whole coins; a fraction is cut off as the server's own counts do).</summary>
    public void Set(double coins) => Set((int)coins);

    /// <summary>Whether the balance covers <paramref name="price"/>.</summary>
    public bool Covers(double price) => Coins >= price;
}
