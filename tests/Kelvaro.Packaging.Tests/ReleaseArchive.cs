/*
 * Turns a release file into a list of ArchiveEntry records that look alike whichever format they
 * came from. Read picks the reader by file suffix: gzip and Debian data both end in ReadTar, zips
 * in ReadZip, and both readers pass names through Normalise and content through ReadHead. Debian
 * files need dpkg-deb on the machine, which unpacks the package and streams its tar through a
 * pipe. At most the first HeadBytes of each entry are kept, so checks on content see no further
 * than that.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Kelvaro.Packaging.Tests;

/// <summary>One file, folder or link of a release archive: its path (no leading "./"), Unix mode and first bytes.</summary>
public sealed record ArchiveEntry(string Path, int Mode, bool IsDirectory, string? LinkTarget, long Length, byte[] Head)
{
    public const int HeadBytes = 64 * 1024;

    /// <summary>
    /// One execute bit of the three is enough: 755 passes, 644 does not. Directories are left out
    /// because their execute bits mean search permission.
    /// </summary>
    public bool IsExecutable => (Mode & 0b001_001_001) != 0 && !IsDirectory;

    /// <summary>The whole content of a small file (one no longer than <see cref="HeadBytes"/>).</summary>
    public string Text => Length <= HeadBytes ? System.Text.Encoding.UTF8.GetString(Head) : throw new InvalidOperationException(Path + " is too long to read whole");

    /// <summary>
    /// Length keeps the full size while Head is cut, so Text still throws for content longer than
    /// HeadBytes. The default mode is 644.
    /// </summary>
    public static ArchiveEntry File(string path, byte[] content, int mode = 0b110_100_100) =>
        new(path, mode, false, null, content.Length, content.Length > HeadBytes ? content[..HeadBytes] : content);
}

/// <summary>Reads the entries of a .tar.gz, a .zip or a Debian package (its files, through dpkg-deb).</summary>
public static class ReleaseArchive
{
    public static IReadOnlyList<ArchiveEntry> Read(string path)
    {
        if (path.EndsWith(".zip", StringComparison.Ordinal)) return ReadZip(path);
        if (path.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = System.IO.File.OpenRead(path);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            return ReadTar(gzip);
        }
        if (path.EndsWith(".deb", StringComparison.Ordinal))
        {
            using var dpkg = Process.Start(new ProcessStartInfo("dpkg-deb", ["--fsys-tarfile", path])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            // Read alongside the output: if dpkg-deb filled the error pipe while nobody emptied
            // it, it would stop and the tar stream would never end.
            var error = dpkg.StandardError.ReadToEndAsync();
            var output = dpkg.StandardOutput.BaseStream;
            var entries = ReadTar(output);
            // The tar stream goes on past its end marker (padding to a whole record): read it all,
            // or dpkg-deb fails writing to a closed pipe.
            output.CopyTo(Stream.Null);
            dpkg.WaitForExit();
            Assert.True(dpkg.ExitCode == 0, $"dpkg-deb --fsys-tarfile {path}: {error.Result}");
            return entries;
        }
        throw new ArgumentException("not a release archive: " + path);
    }

    /// <summary>One field of a Debian package's control file (dpkg-deb -f).</summary>
    public static string DebField(string path, string field)
    {
        using var dpkg = Process.Start(new ProcessStartInfo("dpkg-deb", ["-f", path, field])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        var value = dpkg.StandardOutput.ReadToEnd().Trim();
        dpkg.WaitForExit();
        return value;
    }

    private static List<ArchiveEntry> ReadTar(Stream stream)
    {
        var entries = new List<ArchiveEntry>();
        using var reader = new TarReader(stream, leaveOpen: true);
        while (reader.GetNextEntry() is { } entry)
        {
            // The root entry "./" becomes an empty path and is skipped below.
            var path = Normalise(entry.Name);
            if (path.Length == 0) continue;
            // The data must be taken now: on a stream that cannot seek, moving to the next entry
            // passes over it.
            var head = entry.DataStream is { } data ? ReadHead(data) : [];
            entries.Add(new ArchiveEntry(path, (int)entry.Mode, entry.EntryType == TarEntryType.Directory,
                entry.EntryType is TarEntryType.SymbolicLink ? entry.LinkName : null, entry.Length, head));
        }
        return entries;
    }

    public static List<ArchiveEntry> ReadZip(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        return ReadZip(zip);
    }

    public static List<ArchiveEntry> ReadZip(ZipArchive zip)
    {
        var entries = new List<ArchiveEntry>();
        foreach (var entry in zip.Entries)
        {
            // The Unix mode sits in the high 16 bits. The mask also clears the sign bits the shift
            // drags in: 0x81ED0000 gives 0x81ED, a regular file (0x8000) of mode 755 (0x1ED). A
            // type of 0xA000 is a symbolic link, whose content is its target.
            var mode = (entry.ExternalAttributes >> 16) & 0xFFFF;
            var isLink = (mode & 0xF000) == 0xA000;
            var isDirectory = entry.FullName.EndsWith('/');
            byte[] head;
            using (var data = entry.Open()) head = ReadHead(data);
            entries.Add(new ArchiveEntry(Normalise(entry.FullName), mode & 0xFFF, isDirectory,
                isLink ? System.Text.Encoding.UTF8.GetString(head) : null, entry.Length, head));
        }
        return entries;
    }

    private static string Normalise(string name)
    {
        var path = name.Replace('\\', '/');
        if (path.StartsWith("./", StringComparison.Ordinal)) path = path[2..];
        return path.TrimEnd('/');
    }

    private static byte[] ReadHead(Stream data)
    {
        // Read may return less than asked for, so the loop goes on until the buffer is full or the
        // data ends; shorter content gives a shorter array.
        var buffer = new byte[ArchiveEntry.HeadBytes];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = data.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        return buffer[..read];
    }
}
