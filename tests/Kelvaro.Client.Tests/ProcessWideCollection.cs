namespace Kelvaro.Client.Tests;

/// <summary>
/// The tests that point the art library's disk cache (one per process) at a folder of their own: every
/// picture any test draws meanwhile would land there, so these run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
