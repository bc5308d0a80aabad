using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>The keys of a race, the same in a match and in the practice race.</summary>
public static class RaceKeys
{
    /// <summary>The answer cards' keys in on-screen order: 1 to 4, and the gamepad's face buttons read left to right (west, north, south, east).</summary>
    public static readonly Key[][] Cards =
        [[Key.Digit1, Key.PadWest], [Key.Digit2, Key.PadNorth], [Key.Digit3, Key.PadSouth], [Key.Digit4, Key.PadEast]];

    /// <summary>The power cards' keys, F1 for the first card dealt.</summary>
    public static readonly Key[] Powers = [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7];
}
