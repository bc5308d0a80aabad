/*
 * Reads an assembly file's metadata and method bodies without loading it, and reports where one
 * feature uses the types of another. FeatureUses takes each type of a feature, gathers the type
 * definitions it names in its base, interfaces, fields, methods and bodies, and keeps those that
 * belong to a different feature. One test runs this over the client and expects no entry. The
 * other compiles a small sample with known uses, to show that the walk does find them.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Kelvaro.Client.Tests;

/// <summary>
/// A feature (Kelvaro.Client.Features.&lt;Name&gt;) leans on the shared folders — State, Online, Widgets,
/// Platform, Game — and not on another feature: screens hand each other typed arguments instead.
/// The walk reads the client assembly's metadata and every method body, so a use in code counts as
/// much as one in a signature.
/// </summary>
public partial class FeatureDependencyTests : GameTest
{
    /// <summary>
    /// Takes only the first name after Features, so Kelvaro.Client.Features.Hub.Parts counts as
    /// Hub. A shared namespace does not match.
    /// </summary>
    [GeneratedRegex(@"^Kelvaro\.Client\.Features\.(\w+)")]
    private static partial Regex FeatureNamespace();

    /// <summary>Each feature's uses of other features: "Shop -> Hub" with the types that make it.</summary>
    public static Dictionary<string, SortedSet<string>> FeatureUses(string assemblyPath)
    {
        // The reader owns the stream and closes it when disposed, which lets the sample test
        // delete its folder afterwards.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var featureOf = new Dictionary<TypeDefinitionHandle, string?>();
        // Gives the feature a type belongs to, or null. A nested type has no namespace of its own
        // in the metadata, so the answer comes from its declaring type, however deep. Null is
        // remembered too.
        string? Feature(TypeDefinitionHandle h)
        {
            if (featureOf.TryGetValue(h, out var known)) return known;
            var t = md.GetTypeDefinition(h);
            var declaring = t.GetDeclaringType();
            var result = declaring.IsNil
                ? FeatureNamespace().Match(md.GetString(t.Namespace)) is { Success: true } m ? m.Groups[1].Value : null
                : Feature(declaring);
            return featureOf[h] = result;
        }
        // Builds a readable name from the outermost type inwards, such as Outer.Inner, without the
        // namespace.
        string Name(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            var declaring = t.GetDeclaringType();
            return declaring.IsNil ? md.GetString(t.Name) : Name(declaring) + "." + md.GetString(t.Name);
        }

        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var handle in md.TypeDefinitions)
        {
            var from = Feature(handle);
            if (from == null) continue;
            // Fresh for each type, so that every use found can be put down to the type that makes
            // it.
            var seen = new HashSet<TypeDefinitionHandle>();
            // The provider reports each type definition met in a signature to this set, which is
            // why the results of the decode calls below are dropped.
            var provider = new SignatureTypes(definition: h => seen.Add(h));
            var type = md.GetTypeDefinition(handle);
            // Turns a handle into the type definitions behind it and adds them to seen. References
            // to types of other assemblies match no case and are passed over, since only this
            // assembly's types are compared.
            void Entity(EntityHandle e)
            {
                if (e.IsNil) return;
                switch (e.Kind)
                {
                    case HandleKind.TypeDefinition: seen.Add((TypeDefinitionHandle)e); break;
                    // A constructed type, such as List<Board>: decoding it brings out the type
                    // arguments as well.
                    case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)e).DecodeSignature(provider, null); break;
                    case HandleKind.FieldDefinition: seen.Add(md.GetFieldDefinition((FieldDefinitionHandle)e).GetDeclaringType()); break;
                    case HandleKind.MethodDefinition: seen.Add(md.GetMethodDefinition((MethodDefinitionHandle)e).GetDeclaringType()); break;
                    // A member named through a reference, as those of constructed generic types
                    // are; its parent may itself be a type specification, hence the recursion.
                    case HandleKind.MemberReference: Entity(md.GetMemberReference((MemberReferenceHandle)e).Parent); break;
                    case HandleKind.MethodSpecification:
                        var spec = md.GetMethodSpecification((MethodSpecificationHandle)e);
                        Entity(spec.Method);
                        // The method's type arguments: a call such as Add<Board>() uses Board even
                        // if the method belongs to no feature.
                        spec.DecodeSignature(provider, null);
                        break;
                }
            }
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            foreach (var f in type.GetFields()) md.GetFieldDefinition(f).DecodeSignature(provider, null);
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                method.DecodeSignature(provider, null);
                // An abstract method has no body, and so no address to read one from.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                foreach (var token in AssemblyWalk.Tokens(body.GetILBytes()!)) Entity(MetadataTokens.EntityHandle(token));
                // A local's type may appear nowhere in the instructions, so the locals are decoded
                // separately; the handle is nil when there are none.
                if (!body.LocalSignature.IsNil)
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
            }
            foreach (var to in seen)
            {
                // Drops shared types, whose feature is null, and a feature's uses of itself.
                if (Feature(to) is not { } target || target == from) continue;
                var key = $"{from} -> {target}";
                // The sorted set merges repeated uses and keeps the order of messages the same
                // from run to run.
                if (!uses.TryGetValue(key, out var set)) uses[key] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add($"{Name(handle)} uses {Name(to)}");
            }
        }
        return uses;
    }

    [Fact]
    public void A_feature_uses_no_other_feature()
    {
        var uses = FeatureUses(typeof(ClientState).Assembly.Location);
        // Three examples for each pair keep a failure readable.
        var found = uses.Keys.Order(StringComparer.Ordinal).Select(k => k + ": " + string.Join("; ", uses[k].Take(3))).ToList();
        Assert.True(found.Count == 0, "a feature uses another feature:\n" + string.Join('\n', found));
    }

    /// <summary>Compiles <paramref name="source"/> into an assembly file of its own (deleted with the test's folder).</summary>
    private static string Compile(string folder, string source)
    {
        // Only the core library is referenced, so a sample can use no types beyond it and its own.
        var compilation = Microsoft.CodeAnalysis.CSharp.CSharpCompilation.Create("Uses",
            [Microsoft.CodeAnalysis.CSharp.CSharpSyntaxTree.ParseText(source)],
            [Microsoft.CodeAnalysis.MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new Microsoft.CodeAnalysis.CSharp.CSharpCompilationOptions(Microsoft.CodeAnalysis.OutputKind.DynamicallyLinkedLibrary));
        var path = Path.Combine(folder, "Uses.dll");
        Microsoft.CodeAnalysis.Emit.EmitResult emitted;
        // The file must be closed before FeatureUses opens it.
        using (var file = File.Create(path)) emitted = compilation.Emit(file);
        Assert.True(emitted.Success, string.Join('\n', emitted.Diagnostics));
        return path;
    }

    [Fact]
    public void The_walk_finds_uses_made_only_inside_method_bodies_and_none_through_the_shared_folders()
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-uses-").FullName;
        try
        {
            var path = Compile(folder, """
                namespace Kelvaro.Client.Widgets { public static class Shared { public static int Count; } }
                namespace Kelvaro.Client.Features.Hub
                {
                    public sealed class Board { public static void Show() { } public int Size; }
                    public sealed class Badge { }
                }
                namespace Kelvaro.Client.Features.Shop
                {
                    public sealed class Till
                    {
                        // Only bodies name the hub's types: a call, a field read, a new object in a lambda.
                        public void Pay() => Kelvaro.Client.Features.Hub.Board.Show();
                        public int Read(object o) => ((Kelvaro.Client.Features.Hub.Board)o).Size;
                        public System.Func<object> Make => () => new Kelvaro.Client.Features.Hub.Badge();
                        public int Shared() => Kelvaro.Client.Widgets.Shared.Count;
                    }
                }
                namespace Kelvaro.Client.Features.Hub.Parts { public sealed class Own { public void Use() => Board.Show(); } }
                """);
            var uses = FeatureUses(path);
            // One key is all there may be: Till's use of Shared leads to no feature, and Own in
            // Hub.Parts belongs to Hub, like the Board it calls.
            Assert.Equal(["Shop -> Hub"], uses.Keys);
            Assert.Contains("Till uses Board", uses["Shop -> Hub"]);
            // The lambda's body sits in a type nested inside Till, so only the end of the text is
            // compared.
            Assert.Contains(uses["Shop -> Hub"], u => u.EndsWith(" uses Badge", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
