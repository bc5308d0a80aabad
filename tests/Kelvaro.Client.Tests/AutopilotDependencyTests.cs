/*
 * Checks that the autopilot assembly names none of the client's state types, by reading compiled
 * metadata rather than source text. StateUses walks the types, fields, methods and bodies, passes
 * each reference to StateType for a verdict, and takes the source file from the portable symbols.
 * One test runs it over the real autopilot assembly and expects nothing. The other compiles small
 * probes that do read state and expects them to be found, so an empty result in the first cannot
 * come from a walk that sees nothing.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;

namespace Kelvaro.Client.Tests;

/// <summary>
/// The autopilot plays through the screen alone: it finds objects by their test ids and reads their
/// texts, visibility and buttons, and never the game's state — the session and the rest of
/// Kelvaro.Client.State (the wallet, the hand-offs, the models), the game object that owns them
/// (<see cref="KelvaroGame"/>), or what a part of the client keeps for a game (its nested PerGame).
/// The walk reads the autopilot assembly's metadata and every method body and names the source
/// file of each use from the assembly's symbols.
/// </summary>
public partial class AutopilotDependencyTests : GameTest
{
    /// <summary>Why a type of the client is out of the autopilot's reach, or null when it is not.</summary>
    private static string? StateType(string assembly, string ns, string name, string? outer)
    {
        if (assembly != "Kelvaro.Client") return null;
        // The second test includes the trailing dot, so a sibling namespace that merely begins
        // with the same letters is not matched.
        if (ns == "Kelvaro.Client.State" || ns.StartsWith("Kelvaro.Client.State.", StringComparison.Ordinal)) return ns + (outer == null ? "" : "." + outer) + "." + name;
        // Types nested in KelvaroGame count as the game object itself, since outer carries the
        // outermost type's name.
        if (ns == "Kelvaro.Client.Game" && (outer ?? name) == "KelvaroGame") return "Kelvaro.Client.Game.KelvaroGame";
        if (outer != null && name == "PerGame") return $"{ns}.{outer}.PerGame";
        return null;
    }

    /// <summary>
    /// Every use of the client's state in an assembly, a line per source file and state type: "FILE uses STATE-TYPE (in MEMBER)",
    /// the file from the assembly's portable symbols.
    /// </summary>
    public static SortedSet<string> StateUses(Stream assembly, Stream symbols)
    {
        // Both streams stay open afterwards because the caller owns them; they must be readable
        // and positioned at their start.
        using var pe = new PEReader(assembly, PEStreamOptions.LeaveOpen);
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(symbols, MetadataStreamOptions.LeaveOpen);
        var md = pe.GetMetadataReader();
        var pdb = pdbProvider.GetMetadataReader();
        // Keyed by file and state type, with the member as value. TryAdd keeps the first member
        // met, so further uses of that type in the same file add no line.
        var found = new Dictionary<string, string>(StringComparer.Ordinal);

        // Gives the state type's name for a reference into the client, or null for a type that is
        // allowed.
        string? Banned(TypeReferenceHandle h)
        {
            var t = md.GetTypeReference(h);
            var scope = t.ResolutionScope;
            string? outer = null;
            var ns = md.GetString(t.Namespace);
            // A nested type's reference has the enclosing type as its scope and an empty namespace
            // of its own, so the loop climbs to the outermost type for both. For GamePlay.PerGame
            // it ends with outer "GamePlay" and the namespace "Kelvaro.Client.Features.Match".
            while (scope.Kind == HandleKind.TypeReference)
            {
                var parent = md.GetTypeReference((TypeReferenceHandle)scope);
                outer = md.GetString(parent.Name);
                ns = md.GetString(parent.Namespace);
                scope = parent.ResolutionScope;
            }
            if (scope.Kind != HandleKind.AssemblyReference) return null;
            var assemblyName = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
            return StateType(assemblyName, ns, md.GetString(t.Name), outer);
        }

        string TypeName(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            var declaring = t.GetDeclaringType();
            return declaring.IsNil ? md.GetString(t.Name) : TypeName(declaring) + "." + md.GetString(t.Name);
        }

        // The symbols leave the method's document empty when its sequence points span several
        // files, in which case the first point that names one decides. A method with no sequence
        // points gives null, reported as "?".
        string? FileOf(MethodDefinitionHandle m)
        {
            var info = pdb.GetMethodDebugInformation(m);
            var doc = info.Document;
            if (doc.IsNil)
                foreach (var point in info.GetSequencePoints())
                    if (!point.Document.IsNil) { doc = point.Document; break; }
            return doc.IsNil ? null : Relative(pdb.GetString(pdb.GetDocument(doc).Name));
        }

        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            // Shared by the provider and Entity, which both add to it. It collects the type's own
            // uses first and is then emptied for each method.
            var uses = new HashSet<string>(StringComparer.Ordinal);
            var provider = new SignatureTypes(reference: h => { if (Banned(h) is { } b) uses.Add(b); });
            // Follows a handle down to the type references behind it, calling itself for a
            // member's parent and a generic method's definition. Handles to the assembly's own
            // types, fields and methods match no case here; the outer loops read their signatures.
            void Entity(EntityHandle e)
            {
                if (e.IsNil) return;
                switch (e.Kind)
                {
                    case HandleKind.TypeReference: if (Banned((TypeReferenceHandle)e) is { } b) uses.Add(b); break;
                    case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)e).DecodeSignature(provider, null); break;
                    case HandleKind.MemberReference:
                        var member = md.GetMemberReference((MemberReferenceHandle)e);
                        Entity(member.Parent);
                        // The signature counts as well as the declaring type, so a state type that
                        // is only returned or passed along is found even if the body never names
                        // it directly.
                        if (member.GetKind() == MemberReferenceKind.Field) member.DecodeFieldSignature(provider, null);
                        else member.DecodeMethodSignature(provider, null);
                        break;
                    case HandleKind.MethodSpecification:
                        var spec = md.GetMethodSpecification((MethodSpecificationHandle)e);
                        Entity(spec.Method);
                        spec.DecodeSignature(provider, null);
                        break;
                }
            }
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            foreach (var f in type.GetFields()) md.GetFieldDefinition(f).DecodeSignature(provider, null);
            // Copied because the method loop clears the shared set.
            var typeUses = new HashSet<string>(uses, StringComparer.Ordinal);
            string? typeFile = null;
            foreach (var mh in type.GetMethods())
            {
                uses.Clear();
                var method = md.GetMethodDefinition(mh);
                method.DecodeSignature(provider, null);
                // Abstract methods and others without IL have address zero, and there is no body
                // to read.
                if (method.RelativeVirtualAddress != 0)
                {
                    var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                    foreach (var token in AssemblyWalk.Tokens(body.GetILBytes()!)) Entity(MetadataTokens.EntityHandle(token));
                    // Local variable types are held in a separate signature, outside the
                    // instructions.
                    if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                }
                var file = FileOf(mh);
                // Base types, interfaces and fields have no source file of their own in this
                // lookup, so they take the file of the type's first method that has one. That is
                // why they are recorded only after the method loop.
                typeFile ??= file;
                foreach (var u in uses) found.TryAdd($"{file ?? "?"} uses {u}", Member(TypeName(handle) + "." + md.GetString(method.Name)));
            }
            foreach (var u in typeUses) found.TryAdd($"{typeFile ?? "?"} uses {u}", Member(TypeName(handle)));
        }
        return new SortedSet<string>(found.Select(f => $"{f.Key} (in {f.Value})"), StringComparer.Ordinal);
    }

    /// <summary>A member as its source names it: "Autopilot.StartUp" for the compiler's "Autopilot.&lt;StartUp&gt;d__58.MoveNext".</summary>
    private static string Member(string generated) =>
        CompilerMade().Replace(generated, "$1").Replace(".<>c", "", StringComparison.Ordinal).Replace("..", ".", StringComparison.Ordinal);

    /// <summary>
    /// Turns "Probe.&lt;Step&gt;d__0.MoveNext" into "Probe.Step". A capturing lambda's
    /// "Probe.&lt;&gt;c__DisplayClass0_0.&lt;Step&gt;b__0" first becomes "Probe..Step", because the
    /// class name matches with an empty group, and Member then collapses the double dot.
    /// </summary>
    [GeneratedRegex(@"<([\w]*)>[\w]*__\w+(\.MoveNext)?")]
    private static partial Regex CompilerMade();

    /// <summary>A source path from the symbols, from the project's folder on ("routes/ShopRoute.cs").</summary>
    private static string Relative(string path)
    {
        // Symbols carry the path as the building machine wrote it, so backslashes are made uniform
        // before the search. A path without the project folder comes back whole.
        var p = path.Replace('\\', '/');
        const string project = "Kelvaro.Client.Autopilot/";
        var at = p.LastIndexOf(project, StringComparison.Ordinal);
        return at >= 0 ? p[(at + project.Length)..] : p;
    }

    [Fact]
    public void The_autopilot_reads_no_state_of_the_game()
    {
        var path = typeof(Autopilot.Autopilot).Assembly.Location;
        using var dll = File.OpenRead(path);
        // The symbols file must lie beside the assembly, otherwise opening it throws and the test
        // fails.
        using var pdb = File.OpenRead(Path.ChangeExtension(path, ".pdb"));
        var uses = StateUses(dll, pdb);
        Assert.True(uses.Count == 0, "the autopilot reads the game's state instead of the screen:\n" + string.Join('\n', uses));
    }

    /// <summary>
    /// The cases reach state by different routes: a chain of properties, a static member, a nested
    /// PerGame and a type used only as a generic argument.
    /// </summary>
    [Theory]
    [InlineData("routes/Coins.cs", "var c = Kelvaro.Client.Game.KelvaroGame.Current.Wallet.Coins;", "Kelvaro.Client.State.Wallet")]
    [InlineData("routes/Session.cs", "var s = Kelvaro.Client.State.ClientState.State;", "Kelvaro.Client.State.ClientState")]
    [InlineData("Cards.cs", "var n = Kelvaro.Client.Features.Match.GamePlay.State.CardsObj.Count;", "Kelvaro.Client.Features.Match.GamePlay.PerGame")]
    [InlineData("Notices.cs", "var l = new System.Collections.Generic.List<Kelvaro.Client.State.NoticeModel>(); var n = l.Count;", "Kelvaro.Client.State.NoticeModel")]
    public void The_walk_names_the_file_of_a_state_read_inside_a_step(string file, string statement, string type)
    {
        // A step as the routes write them: the read sits in an iterator's body, which the compiler moves into a class of its own.
        var source = $$"""
            public static class Probe
            {
                public static System.Collections.IEnumerator Step()
                {
                    yield return null;
                    {{statement}}
                    yield return null;
                }
            }
            """;
        // The path is what the compiler writes into the symbols, so it must contain the project
        // folder for Relative to shorten it to the expected file. The encoding is needed because
        // the compiler refuses to emit debug information for source text without one.
        var tree = CSharpSyntaxTree.ParseText(SourceText.From(source, Encoding.UTF8), path: "/src/Kelvaro.Client.Autopilot/" + file);
        var refs = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        // The client assembly is added explicitly in case it is missing from the loaded ones, and
        // DistinctBy drops the second copy when it is not.
        var compilation = CSharpCompilation.Create("Probe", [tree], refs.Concat([MetadataReference.CreateFromFile(typeof(ClientState).Assembly.Location)]).DistinctBy(r => r.Display),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var emitted = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        Assert.True(emitted.Success, string.Join('\n', emitted.Diagnostics));
        // Emitting leaves both streams at their end, so they are rewound before being read.
        dll.Position = pdb.Position = 0;
        var uses = StateUses(dll, pdb);
        Assert.Contains(uses, u => u.StartsWith($"{file} uses {type} (in Probe.Step", StringComparison.Ordinal));
    }
}
