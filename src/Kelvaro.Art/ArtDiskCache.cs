using System.Text;

namespace Kelvaro.Art;

/// <summary>
/// The drawn pictures and synthesised sounds kept on disk between runs, so that a start draws only
/// what it has never drawn. One folder per version of the drawing code (the caller names it; the app
/// uses the build's module ids): a new build starts a fresh folder and the older ones are removed.
/// Names become file names by keeping letters, digits, '-', '_' and '.', and writing every other
/// character as "%XX" of its UTF-8 bytes, so no name can reach outside the folder. A file that cannot
/// be read or written is drawn again; the disk is never the only copy of anything.
/// </summary>
public static class ArtDiskCache
{
    private static string? _folder;

    /// <summary>The folder in use (null: no disk cache, everything is drawn).</summary>
    public static string? Folder => _folder;

    /// <summary>Uses <paramref name="root"/>/<paramref name="version"/> and removes the other versions under <paramref name="root"/>.</summary>
    public static void Open(string root, string version)
    {
        var dir = Path.Combine(root, FileName(version));
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var old in Directory.GetDirectories(root))
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(dir), StringComparison.Ordinal))
                    Directory.Delete(old, true);
            _folder = dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _folder = null;
        }
    }

    /// <summary>Stops using the disk (tests).</summary>
    public static void Close() => _folder = null;

    /// <summary>The bytes stored under <paramref name="key"/>, or made by <paramref name="make"/> and stored.</summary>
    public static byte[]? GetOrMake(string key, Func<byte[]?> make)
    {
        var dir = _folder;
        if (dir == null) return make();
        var path = Path.Combine(dir, FileName(key));
        try
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var bytes = make();
        if (bytes == null) return null;
        try
        {
            var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return bytes;
    }

    /// <summary>The file <paramref name="key"/> is kept in, or null with no folder in use.</summary>
    public static string? PathOf(string key) => _folder is { } dir ? Path.Combine(dir, FileName(key)) : null;

    /// <summary>
    /// Stores what <paramref name="write"/> writes under <paramref name="key"/>, whole or not at all;
    /// false when there is no folder or it cannot be written.
    /// </summary>
    public static bool Store(string key, Action<Stream> write)
    {
        if (PathOf(key) is not { } path) return false;
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                write(stream);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(temp);
            return false;
        }
        catch
        {
            Remove(temp);
            throw;
        }
    }

    private static void Remove(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A key as a file name that stays inside the folder.</summary>
    public static string FileName(string key)
    {
        var sb = new StringBuilder(key.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_') sb.Append(c);
            else if (c == '.' && sb.Length > 0) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Length == 0 ? "%" : sb.ToString();
    }
}
