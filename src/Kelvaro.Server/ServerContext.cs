using Kelvaro.Server.Cluster;
using Kelvaro.Server.Content;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server;

/// <summary>What every service of one running server shares.</summary>
public sealed class ServerContext
{
    private StageNodes? _stages;

    public required Db Db { get; init; }
    public required Cipher Cipher { get; init; }
    public required TimeProvider Clock { get; init; }
    public required ServerSettings Settings { get; init; }
    public required IImageSource Images { get; init; }

    /// <summary>What this node shares with the others (presence, node messages, queues, counters); this process alone by default.</summary>
    public INodeBus Bus { get; init; } = new LocalNodeBus();

    /// <summary>The node of each stage's matches, for the addresses the login reply lists.</summary>
    public StageNodes Stages => _stages ??= new StageNodes(Bus, Clock);

    public WireSettings Wire => Cipher.Settings;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public DateTimeOffset Now => Clock.GetUtcNow();
}
