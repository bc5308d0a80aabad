/*
 * Tests the packaged release files, and separately the rules that judge them. ReleaseContentsTests
 * opens the files in dist through ReleaseArchive, runs Release.Problems on each, then looks closer
 * at the Debian packages and the macOS zips; its attributes decide whether it runs or is skipped
 * when files are missing. ReleaseCheckTests needs no release files: it builds small headers in
 * memory and passes them to BinaryKind.Of, Release.Problems and ReleaseArchive.ReadZip, so a rule
 * that stopped finding its fault would show up there.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;

namespace Kelvaro.Packaging.Tests;

/// <summary>The six release files of ./kelvaro package, opened.</summary>
public class ReleaseContentsTests
{
    /// <summary>
    /// Only the name travels as test data. The test finds the Release again with Single, so names
    /// in Release.All must be unique.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var release in Release.All) data.Add(release.Name);
        return data;
    }

    private static IReadOnlyList<ArchiveEntry> Open(string name)
    {
        // The file is checked first so that a CI run without it fails with the command to run
        // instead of an exception from the reader.
        var path = Release.PathOf(name);
        Assert.True(File.Exists(path), $"{path} is missing: run ./kelvaro package");
        return ReleaseArchive.Read(path);
    }

    [ReleaseTheory]
    [MemberData(nameof(Names))]
    public void Each_holds_its_program_its_platforms_native_libraries_and_the_font_and_nothing_of_another_platform(string name)
    {
        var release = Release.All.Single(r => r.Name == name);
        // Problems gathers every fault before returning, so one failed run lists them all.
        var problems = release.Problems(Open(name));
        Assert.True(problems.Count == 0, name + ":\n" + string.Join("\n", problems));
    }

    [ReleaseFact]
    public void The_game_package_declares_the_window_and_sound_libraries_and_the_server_package_none_of_them()
    {
        string[] window = ["libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libasound2"];
        // Dependencies strips versions and splits alternatives, so the checks below compare whole
        // package names: "libgl1" is not satisfied by a longer name that starts with it.
        var game = Dependencies(ReleaseArchive.DebField(Release.PathOf($"kelvaro_{Release.Version}_amd64.deb"), "Depends"));
        var server = Dependencies(ReleaseArchive.DebField(Release.PathOf($"kelvaro-server_{Release.Version}_amd64.deb"), "Depends"));
        foreach (var library in window) Assert.Contains(library, game);
        Assert.Empty(window.Intersect(server));
        // Both carry their runtime: what it loads from the system is declared (ICU, OpenSSL, fontconfig for Skia).
        foreach (var runtime in new[] { "libicu72", "libssl3", "libfontconfig1", "libstdc++6" })
        {
            Assert.Contains(runtime, game);
            Assert.Contains(runtime, server);
        }
        Assert.Contains("adduser", server);
        foreach (var deb in new[] { $"kelvaro_{Release.Version}_amd64.deb", $"kelvaro-server_{Release.Version}_amd64.deb" })
            Assert.Equal(Release.Version, ReleaseArchive.DebField(Release.PathOf(deb), "Version"));
    }

    // "a, b (>= 1) | c" → a, b, c
    private static HashSet<string> Dependencies(string depends) =>
        [.. depends.Split([',', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0])];

    [ReleaseFact]
    public void The_desktop_entry_starts_the_installed_game_with_an_icon_of_each_theme_size_drawn_at_that_size()
    {
        // ToDictionary throws on a repeated path, so this also requires each path to occur once in
        // the package.
        var entries = Open($"kelvaro_{Release.Version}_amd64.deb").ToDictionary(e => e.Path);
        // Split into lines, so each check below needs a whole line: "Exec=kelvaro" would not match
        // a line with arguments after it.
        var desktop = entries["usr/share/applications/kelvaro.desktop"].Text.Split('\n');
        Assert.Contains("Exec=kelvaro", desktop);
        Assert.Contains("Icon=kelvaro", desktop);
        Assert.Contains("Type=Application", desktop);
        var launcher = entries["usr/bin/kelvaro"];
        Assert.True(launcher.IsExecutable);
        Assert.StartsWith("#!/bin/sh", launcher.Text);
        Assert.Contains("exec /usr/lib/kelvaro/kelvaro \"$@\"", launcher.Text);
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            // A PNG has an 8-byte signature, then the length and type of its IHDR chunk, so the
            // width is at byte 16 and the height at byte 20, both big-endian. The icon in 48x48
            // must read 48 and 48, which catches an image that was copied into the wrong size
            // folder.
            var png = entries[$"usr/share/icons/hicolor/{size}x{size}/apps/kelvaro.png"].Head;
            Assert.True(png is [0x89, (byte)'P', (byte)'N', (byte)'G', ..], $"the {size} px icon is not a PNG");
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        var metainfo = XDocument.Parse(entries["usr/share/metainfo/invalid.kelvaro.Kelvaro.metainfo.xml"].Text);
        Assert.Equal("kelvaro.desktop", metainfo.Root!.Element("launchable")!.Value);
        // Element takes the first match, so the current version must be the first release listed.
        Assert.Equal(Release.Version, metainfo.Root.Element("releases")!.Element("release")!.Attribute("version")!.Value);
    }

    [ReleaseFact]
    public void The_server_package_runs_its_unit_on_the_installed_program_with_its_settings_kept_as_conffiles()
    {
        var deb = Release.PathOf($"kelvaro-server_{Release.Version}_amd64.deb");
        // Open adds the dist folder itself and so gets the bare name; the full path is kept for
        // the dpkg-deb call further down.
        var entries = Open(Path.GetFileName(deb)).ToDictionary(e => e.Path);
        var unit = entries["usr/lib/systemd/system/kelvaro-server.service"].Text.Split('\n').Select(l => l.Trim()).ToList();
        // Single fails on no ExecStart line and on a second one. The space that ends the expected
        // prefix below pins the end of the program's path, so a longer program name would not
        // pass.
        var execStart = unit.Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        Assert.StartsWith("ExecStart=/usr/lib/kelvaro-server/kelvaro-server ", execStart);
        Assert.Contains("--data-dir /var/lib/kelvaro-server", execStart);
        Assert.Contains("--settings /etc/kelvaro-server/settings.json", execStart);
        foreach (var line in new[] { "User=kelvaro-server", "StateDirectory=kelvaro-server", "StateDirectoryMode=0700", "NoNewPrivileges=yes",
                     "ProtectSystem=strict", "ProtectHome=yes", "PrivateTmp=yes", "EnvironmentFile=-/etc/kelvaro-server/environment" })
            Assert.Contains(line, unit);
        // The link is relative to its own folder: from usr/bin,
        // "../lib/kelvaro-server/kelvaro-server" leads to usr/lib/kelvaro-server/kelvaro-server,
        // the program that ExecStart names.
        Assert.Equal("../lib/kelvaro-server/kelvaro-server", entries["usr/bin/kelvaro-server"].LinkTarget);

        // The conffiles list belongs to the package's control data, which is not among the entries
        // ReleaseArchive.Read returns, so dpkg-deb is asked for it directly.
        using var control = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dpkg-deb", ["--info", deb, "conffiles"])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        var conffiles = control.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        control.WaitForExit();
        // Sorted before comparing, so the order in the package does not matter, but a missing or
        // extra conffile fails.
        Assert.Equal(["/etc/kelvaro-server/environment", "/etc/kelvaro-server/settings.json"], conffiles.Order());
        // The operator's settings file is read as JSON over the shipped one: it must be JSON.
        Assert.NotNull(System.Text.Json.Nodes.JsonNode.Parse(entries["etc/kelvaro-server/settings.json"].Text)!["server"]);
    }

    [ReleaseTheory]
    [InlineData("arm64")]
    [InlineData("x64")]
    public void The_macOS_bundle_names_its_program_icon_and_version_in_its_Info_plist(string architecture)
    {
        var entries = Open($"kelvaro-{Release.Version}-osx-{architecture}.zip").ToDictionary(e => e.Path);
        var plist = XDocument.Parse(entries["Kelvaro.app/Contents/Info.plist"].Text, LoadOptions.None);
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of siblings, each key element followed by its value, so the
        // value is the element one place after the matching key.
        string Value(string key) => keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        var program = entries["Kelvaro.app/Contents/MacOS/" + Value("CFBundleExecutable")];
        Assert.True(program.IsExecutable);
        // The icon name is looked up exactly as the plist gives it, so it must include its
        // extension.
        Assert.True(entries.ContainsKey("Kelvaro.app/Contents/Resources/" + Value("CFBundleIconFile")));
        Assert.Equal(Release.Version, Value("CFBundleShortVersionString"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.True(entries["Kelvaro.app/Contents/Resources/kelvaro.icns"].Head is [(byte)'i', (byte)'c', (byte)'n', (byte)'s', ..]);
    }
}

/// <summary>The checks themselves, on small made-up files: they find what they are there to find.</summary>
public class ReleaseCheckTests
{
    // Headers of the kinds of code a release can hold, made by hand.
    private static byte[] Elf(ushort machine) { var b = new byte[128]; b[0] = 0x7f; "ELF"u8.CopyTo(b.AsSpan(1)); BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine); return b; }
    /// <summary>
    /// A 64-bit Mach-O header is little-endian here: the magic number, then the CPU type at byte 4.
    /// The rest stays zero, so there are no load commands and therefore no code signature.
    /// </summary>
    private static byte[] MachO(uint cpu) { var b = new byte[128]; BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), cpu); return b; }
    /// <summary>
    /// A universal file starts with a big-endian magic number and a count, then one 20-byte record
    /// per architecture that opens with its CPU type. Two CPUs land at bytes 8 and 28; the 128-byte
    /// buffer has room for six.
    /// </summary>
    private static byte[] Universal(params uint[] cpus)
    {
        var b = new byte[128];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)cpus.Length);
        for (var i = 0; i < cpus.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + i * 20), cpus[i]);
        return b;
    }
    /// <summary>
    /// Builds just enough of a PE file to be classified. The value at 0x3c points to the PE
    /// signature at 0x80, the machine follows at 0x84, and the optional header starts at 0x98 (0x80
    /// + 4 + 20) with the PE32+ magic 0x20b. Its data directories begin 112 bytes in, 8 bytes each;
    /// number 14, at 0x178, is the CLR header, and a non-zero address there marks the file as
    /// managed.
    /// </summary>
    private static byte[] Pe(ushort machine, bool managed)
    {
        var b = new byte[512];
        b[0] = (byte)'M'; b[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3c), 0x80);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(0x80), 0x00004550);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x84), machine);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x98), 0x20b);
        if (managed) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(0x98 + 112 + 14 * 8), 0x2000);
        return b;
    }

    /// <summary>
    /// One row per kind of code with the platform and architectures expected for it. A ReadyToRun
    /// image built for another system than Windows has its machine number XORed with a value for
    /// that system: x64 for Linux is 0x8664 ^ 0x7B79 = 0xFD1D, arm64 for macOS is 0xAA64 ^ 0x4644 =
    /// 0xEC20. Without undoing that, neither would be recognised. Plain IL runs anywhere, hence
    /// "any".
    /// </summary>
    public static TheoryData<string, byte[], Platform, string> Kinds() => new()
    {
        { "ELF x86-64", Elf(62), Platform.Linux, "x64" },
        { "Mach-O arm64", MachO(0x0100000C), Platform.MacOS, "arm64" },
        { "Mach-O x86-64", MachO(0x01000007), Platform.MacOS, "x64" },
        { "universal Mach-O", Universal(0x01000007, 0x0100000C), Platform.MacOS, "x64+arm64" },
        { "Windows program", Pe(0x8664, managed: false), Platform.Windows, "x64" },
        { "IL assembly", Pe(0x14c, managed: true), Platform.Any, "any" },
        { "ReadyToRun for Linux", Pe(0x8664 ^ 0x7B79, managed: true), Platform.Linux, "x64" },
        { "ReadyToRun for macOS arm64", Pe(0xAA64 ^ 0x4644, managed: true), Platform.MacOS, "arm64" },
        { "ReadyToRun for Windows", Pe(0x8664, managed: true), Platform.Windows, "x64" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Code_is_told_apart_by_its_platform_and_architecture(string what, byte[] head, Platform platform, string architectures)
    {
        var kind = BinaryKind.Of(head);
        Assert.NotNull(kind);
        Assert.True((platform, architectures) == (kind!.Platform, string.Join("+", kind.Architectures)), $"{what}: {kind}");
        // Text must give null: Release.Problems takes null as not code and leaves such entries out
        // of its platform check.
        Assert.Null(BinaryKind.Of("{\"not\": \"code\"}                                                               "u8));
    }

    [Fact]
    public void A_Windows_release_with_a_Linux_library_a_missing_one_and_IL_only_code_is_refused_with_each_fault_named()
    {
        var windows = Release.All.Single(r => r.Platform == Platform.Windows);
        // The entries have the default mode 644, which a Windows program may have. Everything the
        // release requires apart from the seeded faults is present, so that the count of problems
        // below means something.
        var entries = new List<ArchiveEntry>
        {
            ArchiveEntry.File("Kelvaro/kelvaro.exe", Pe(0x8664, managed: false)),
            ArchiveEntry.File("Kelvaro/raylib.dll", Pe(0x8664, managed: false)),
            ArchiveEntry.File("Kelvaro/libSkiaSharp.dll", Pe(0x8664, managed: false)),
            ArchiveEntry.File("Kelvaro/libHarfBuzzSharp.dll", Pe(0x8664, managed: false)),
            ArchiveEntry.File("Kelvaro/coreclr.dll", Pe(0x8664, managed: false)),
            // e_sqlite3.dll is missing; a Linux library came along; the game's code is IL only.
            ArchiveEntry.File("Kelvaro/libSkiaSharp.so", Elf(62)),
            ArchiveEntry.File("Kelvaro/Kelvaro.Client.dll", Pe(0x14c, managed: true)),
            ArchiveEntry.File("Kelvaro/fonts/Vazirmatn-Regular.ttf", [0, 1, 0, 0, 0, 16]),
            ArchiveEntry.File("Kelvaro/fonts/Vazirmatn-Bold.ttf", [0, 1, 0, 0, 0, 16]),
            ArchiveEntry.File("Kelvaro/fonts/OFL.txt", "SIL Open Font License"u8.ToArray()),
            ArchiveEntry.File("Kelvaro/config/settings.json", "{}"u8.ToArray()),
            ArchiveEntry.File("Kelvaro/licenses/THIRD-PARTY.txt", "…"u8.ToArray()),
        };
        var problems = windows.Problems(entries);
        Assert.Contains(problems, p => p.StartsWith("no native library Kelvaro/e_sqlite3.dll", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Kelvaro/libSkiaSharp.so is of another platform: ELF for Linux", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Kelvaro/libSkiaSharp.so does not belong here", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Kelvaro/Kelvaro.Client.dll carries no ReadyToRun code", StringComparison.Ordinal));
        // Three seeded faults give four problems, since the Linux library is both code for another
        // platform and a forbidden name. The exact count also shows that nothing else in the
        // layout was wrongly reported.
        Assert.Equal(4, problems.Count);

        // Put right, the same layout passes.
        entries.RemoveAll(e => e.Path.EndsWith(".so", StringComparison.Ordinal) || e.Path.EndsWith("Client.dll", StringComparison.Ordinal));
        entries.Add(ArchiveEntry.File("Kelvaro/e_sqlite3.dll", Pe(0x8664, managed: false)));
        // The same kind of managed file, but with the x64 machine number instead of 0x14c, which
        // makes it count as ReadyToRun code for Windows.
        entries.Add(ArchiveEntry.File("Kelvaro/Kelvaro.Client.dll", Pe(0x8664, managed: true)));
        Assert.Empty(windows.Problems(entries));
    }

    [Fact]
    public void A_zip_keeps_the_programs_mode_and_an_unsigned_arm64_Mac_program_is_refused()
    {
        // Two releases are for macOS, so the architecture is needed to single one out; the
        // signature is demanded of arm64 only.
        var mac = Release.All.Single(r => r.Platform == Platform.MacOS && r.Architecture == "arm64");
        using var buffer = new MemoryStream();
        // The zip's directory, which holds the modes, is written when the archive is disposed, so
        // this block must end before the buffer is read; leaveOpen keeps the buffer usable
        // afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry("Kelvaro.app/Contents/MacOS/kelvaro");
            // A regular file (0x8000) of mode 755, moved to the high half where ReadZip looks for
            // it. The result is negative as an int, so this also exercises the mask in ReadZip.
            entry.ExternalAttributes = (0x8000 | 0b111_101_101) << 16;
            using var s = entry.Open();
            s.Write(MachO(0x0100000C));
        }
        buffer.Position = 0;
        using var read = new ZipArchive(buffer);
        var entries = ReleaseArchive.ReadZip(read);
        Assert.True(entries.Single().IsExecutable);
        // This archive lacks nearly everything else too, so the test looks for the one message and
        // does not count.
        Assert.Contains(mac.Problems(entries), p => p.Contains("carries no code signature", StringComparison.Ordinal));
    }
}
