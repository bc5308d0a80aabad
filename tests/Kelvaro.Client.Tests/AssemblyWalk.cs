/*
 * Supplies the two metadata readers that a walk over a compiled assembly needs. AssemblyWalk steps
 * through a method body's raw bytes and yields the tokens of the methods, fields and types named
 * there. SignatureTypes is passed to the metadata library's signature decoder and reports types
 * through its callbacks. A caller combines them, resolving each token to a handle and decoding the
 * signatures found behind it.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;

namespace Kelvaro.Client.Tests;

/// <summary>What the walks over an assembly's metadata share: the tokens a method body names.</summary>
internal static class AssemblyWalk
{
    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is
    /// stored as -511. The cast in Tokens yields the same number, which makes the lookup match.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens a method body's instructions name.</summary>
    public static IEnumerable<int> Tokens(byte[] il)
    {
        // The index must land exactly on the next opcode after each operand, because one wrong
        // width would make operand bytes read as instructions from there on.
        for (var i = 0; i < il.Length;)
        {
            short code = il[i++];
            if (code == 0xFE) code = (short)(0xFE00 | il[i++]);
            switch (Operands[code])
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a 4-byte count and then that many 4-byte targets, so three
                // targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The operand kinds left here are four bytes wide, such as long branch targets,
                // 32-bit constants and string tokens, and are passed over without being reported.
                default: i += 4; break;
            }
        }
    }
}

/// <summary>
/// Reads a signature and reports each type it names, generic arguments included: a type of the
/// assembly itself to <paramref name="definition"/>, one of another assembly to <paramref name="reference"/>.
/// </summary>
internal sealed class SignatureTypes(Action<TypeDefinitionHandle>? definition = null, Action<TypeReferenceHandle>? reference = null) : ISignatureTypeProvider<object?, object?>
{
    public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { definition?.Invoke(handle); return null; }
    public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) { reference?.Invoke(handle); return null; }
    /// <summary>
    /// A type specification is a signature of its own, so it is decoded with this same provider to
    /// report the types inside it.
    /// </summary>
    public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    /// <summary>
    /// The decoder visits the element type, generic arguments and other inner types before it calls
    /// these methods, so the callbacks have already run and there is nothing left to return but
    /// null.
    /// </summary>
    public object? GetSZArrayType(object? elementType) => null;
    public object? GetArrayType(object? elementType, ArrayShape shape) => null;
    public object? GetByReferenceType(object? elementType) => null;
    public object? GetPointerType(object? elementType) => null;
    public object? GetPinnedType(object? elementType) => null;
    public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
    public object? GetGenericMethodParameter(object? genericContext, int index) => null;
    public object? GetGenericTypeParameter(object? genericContext, int index) => null;
    public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
    public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
}
