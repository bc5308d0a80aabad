using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Kelvaro.Client.Tests.WindowTestsFirst", "Kelvaro.Client.Tests")]

namespace Kelvaro.Client.Tests;

/// <summary>
/// Starts the window tests first: they run one after another on one thread and take longer than all
/// the others together, which fill the other threads beside them. Started in their turn among the
/// hundred other collections, they would wait for a free thread first. The rest keep the runner's
/// own order.
/// </summary>
public sealed class WindowTestsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(c => c.DisplayName == WindowCollection.Name ? 0 : 1)
            .ThenBy(c => c.UniqueID);
}
