namespace Kelvaro.Client.Tests;

/// <summary>
/// The tests that open the game's window: the window library keeps one window per process, so these
/// run one after another (on <see cref="WindowThread"/>), beside the tests that need no window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
