namespace Kelvaro.Client.Tests;

/// <summary>
/// The tests that run alone, after the others: those that point the art library's disk cache (one per
/// process) at a folder of their own, where every picture any test draws meanwhile would land.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
