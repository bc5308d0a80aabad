/*
 * Walks the client assembly's references, following those whose names start with Kelvaro, and
 * notes each reference to ASP.NET Core together with the assembly that makes it.
 */
using System.Reflection;

namespace Kelvaro.Client.Tests;

/// <summary>The client and the wire code it ships with stay free of the server's web framework.</summary>
public class ClientDependencyTests : GameTest
{
    [Fact]
    public void No_assembly_of_the_client_references_ASP_NET_Core()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var offending = new List<string>();
        var pending = new Queue<Assembly>([typeof(ClientState).Assembly]);
        while (pending.TryDequeue(out var assembly))
        {
            // An assembly referenced by several others is queued several times but read once.
            if (!seen.Add(assembly.GetName().Name!))
                continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal))
                    offending.Add($"{assembly.GetName().Name} -> {reference.Name}");
                else if (reference.Name.StartsWith("Kelvaro", StringComparison.Ordinal))
                    pending.Enqueue(Assembly.Load(reference));
            }
        }
        // Proves that the walk followed references at all; without that, an empty list of
        // offenders would mean nothing.
        Assert.Contains("Kelvaro.Wire", seen);
        Assert.DoesNotContain("Kelvaro.Wire.Server", seen);
        Assert.DoesNotContain("Kelvaro.Server", seen);
        Assert.Empty(offending);
    }
}
