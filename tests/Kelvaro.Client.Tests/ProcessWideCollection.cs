namespace Kelvaro.Client.Tests;

/// <summary>
/// The tests that use what a process has only one of: the game's window (the window library keeps one,
/// bound to the thread that opened it) and the art library's disk cache. They run one after another,
/// after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
