using System.Runtime.CompilerServices;
using StackExchange.Redis;

namespace Kelvaro.Server.Cluster;

/// <summary>The shared bus's passing faults (Redis unreachable or slow), which its callers ride out.</summary>
internal static class BusFaults
{
    // Apart from its callers, so that compiling them on a node alone (the game's embedded server
    // among them) never loads the Redis client.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Passing(Exception e) => e is RedisException or TimeoutException;
}
