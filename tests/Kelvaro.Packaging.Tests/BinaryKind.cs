using System.Buffers.Binary;

namespace Kelvaro.Packaging.Tests;

public enum Platform { Any, Linux, Windows, MacOS }

/// <summary>
/// What platform a file's code is for, read from its first bytes: ELF (Linux), Mach-O thin or
/// universal (macOS), native PE (Windows), and .NET assemblies: plain IL runs anywhere, while a
/// ReadyToRun image carries its target in its machine field (the architecture XOR a value per OS).
/// </summary>
public sealed record BinaryKind(string Format, Platform Platform, IReadOnlyList<string> Architectures, bool ReadyToRun = false)
{
    public bool Runs(Platform platform, string architecture) =>
        Platform == Platform.Any || (Platform == platform && Architectures.Contains(architecture));

    public override string ToString() => $"{Format} for {Platform} {string.Join("+", Architectures)}";

    /// <summary>The kind of the file whose first bytes are <paramref name="head"/>, or null for a file that is not code.</summary>
    public static BinaryKind? Of(ReadOnlySpan<byte> head)
    {
        if (head.Length < 64) return null;
        if (head[0] == 0x7f && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F')
            return new BinaryKind("ELF", Platform.Linux, [ElfMachine(BinaryPrimitives.ReadUInt16LittleEndian(head[18..]))]);
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (magic == 0xFEEDFACF)
            return new BinaryKind("Mach-O", Platform.MacOS, [MachOCpu(BinaryPrimitives.ReadUInt32LittleEndian(head[4..]))]);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE)
        {
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
            if (count is < 1 or > 8 || 8 + count * 20 > head.Length) return null;
            var cpus = new string[count];
            for (var i = 0; i < count; i++) cpus[i] = MachOCpu(BinaryPrimitives.ReadUInt32BigEndian(head[(8 + i * 20)..]));
            return new BinaryKind("universal Mach-O", Platform.MacOS, cpus);
        }
        if (head[0] == (byte)'M' && head[1] == (byte)'Z')
            return Pe(head);
        return null;
    }

    private static BinaryKind? Pe(ReadOnlySpan<byte> head)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(head[0x3c..]);
        if (pe <= 0 || pe + 24 + 2 > head.Length || BinaryPrimitives.ReadUInt32LittleEndian(head[pe..]) != 0x00004550) return null;
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(head[(pe + 4)..]);
        var optional = pe + 24;
        var directories = BinaryPrimitives.ReadUInt16LittleEndian(head[optional..]) == 0x20b ? optional + 112 : optional + 96;
        var cli = directories + 14 * 8;
        var managed = cli + 8 <= head.Length && BinaryPrimitives.ReadUInt32LittleEndian(head[cli..]) != 0;
        if (!managed)
            return new BinaryKind("PE", Platform.Windows, [PeMachine(machine)]);
        if (machine == 0x14c)
            return new BinaryKind(".NET IL", Platform.Any, ["any"]);
        foreach (var (platform, key) in new[] { (Platform.Windows, (ushort)0), (Platform.Linux, (ushort)0x7B79), (Platform.MacOS, (ushort)0x4644) })
        {
            var architecture = PeMachine((ushort)(machine ^ key));
            if (architecture != "unknown")
                return new BinaryKind(".NET ReadyToRun", platform, [architecture], ReadyToRun: true);
        }
        return new BinaryKind(".NET ReadyToRun", Platform.Any, [$"machine 0x{machine:x4}"], ReadyToRun: true);
    }

    private static string ElfMachine(ushort m) => m switch { 62 => "x64", 183 => "arm64", 3 => "x86", 40 => "arm", _ => $"machine {m}" };
    private static string MachOCpu(uint cpu) => cpu switch { 0x01000007 => "x64", 0x0100000C => "arm64", 7 => "x86", _ => $"cpu 0x{cpu:x}" };
    private static string PeMachine(ushort m) => m switch { 0x8664 => "x64", 0xAA64 => "arm64", 0x14c => "x86", 0x1c4 => "arm", _ => "unknown" };

    /// <summary>True when a thin 64-bit Mach-O file carries a code signature (an arm64 Mac runs no unsigned code).</summary>
    public static bool HasCodeSignature(ReadOnlySpan<byte> head)
    {
        if (head.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(head) != 0xFEEDFACF) return false;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= head.Length; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(head[at..]);
            if (command == 0x1d) return true;   // LC_CODE_SIGNATURE
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(head[(at + 4)..]);
            if (size <= 0) return false;
            at += size;
        }
        return false;
    }
}
