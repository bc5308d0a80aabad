using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kelvaro.Client.Tests;

/// <summary>The client keeps its state in the objects that own it: no static field a run can change, no singleton.</summary>
public class ClientStateTests : GameTest
{
    /// <summary>
    /// Every static field of the client that holds state a run can change: a field that is not read-only
    /// (an auto-property's hidden field included), a read-only field of a collection that can be added to,
    /// and a static member whose type is its own declaring type (a singleton). Compiler-made types (closure
    /// and lambda caches) are the compiler's, not state.
    /// </summary>
    public static IEnumerable<string> MutableStatics(Assembly assembly)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<', StringComparison.Ordinal)) continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral) continue;
                var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;
                var where = $"{type.FullName}.{name}";
                if ((field.FieldType == type || (field.FieldType.IsGenericType && field.FieldType.GetGenericArguments().Contains(type)))
                    && (!field.IsInitOnly || HasMutableState(type)))
                    yield return $"{where} (singleton)";
                else if (!field.IsInitOnly)
                    yield return $"{where} (static field)";
                else if (IsGrowable(field.FieldType))
                    yield return $"{where} (static collection)";
            }
        }
    }

    /// <summary>A type whose instances can change: a field that is not read-only, or one of a growable collection.</summary>
    private static bool HasMutableState(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.IsInitOnly || IsGrowable(f.FieldType));

    private static bool IsGrowable(Type type) =>
        !type.IsArray && type != typeof(string) && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections"
        && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal) && typeof(IEnumerable).IsAssignableFrom(type);

    /// <summary>The client's one static hook: which game the calling flow belongs to (it holds no game state itself).</summary>
    private static readonly string GameHook = typeof(KelvaroGame).FullName + ".Ambient (singleton)";

    [Fact]
    public void The_client_has_no_mutable_static_field_and_no_singleton()
    {
        var found = MutableStatics(typeof(ClientState).Assembly).Where(f => f != GameHook).Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, "mutable static state in the client:\n" + string.Join('\n', found));
        Assert.Contains(GameHook, MutableStatics(typeof(ClientState).Assembly));
    }

    private sealed class Holder
    {
        public static int Counter;
        public static Holder? Instance;
        public static readonly List<int> Seen = [];
        public static readonly int[] Table = [1, 2];
        public const int Fixed = 3;
        public static readonly IReadOnlyList<int> Names = [1];
        public static readonly Holder Shared = new();
        public int Count;
    }

    private sealed class Named
    {
        public static readonly Named Default = new(1);
        public int Value { get; }
        private Named(int value) => Value = value;
    }

    [Fact]
    public void The_walk_names_a_static_field_a_singleton_and_a_growing_collection_and_passes_tables_and_constants()
    {
        var found = MutableStatics(typeof(Holder).Assembly).Where(f => f.Contains(nameof(Holder), StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(
        [
            $"{typeof(Holder).FullName}.Counter (static field)",
            $"{typeof(Holder).FullName}.Instance (singleton)",
            $"{typeof(Holder).FullName}.Seen (static collection)",
            $"{typeof(Holder).FullName}.Shared (singleton)",
        ], found);
        Assert.DoesNotContain(MutableStatics(typeof(Named).Assembly), f => f.Contains(nameof(Named), StringComparison.Ordinal));
    }
}
