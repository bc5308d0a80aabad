namespace Kelvaro.Client.Platform;

/// <summary>
/// The file operations the client uses: reads, atomic whole-file writes, and the little folder
/// work around them. The failures are those of <see cref="System.IO"/> (IOException,
/// UnauthorizedAccessException); callers handle them as they always did.
/// </summary>
public interface IFiles
{
    bool Exists(string path);
    bool DirectoryExists(string path);
    long Length(string path);
    byte[] ReadAllBytes(string path);
    string ReadAllText(string path);
    /// <summary>Writes the whole file through a temporary file and a rename (see <see cref="AtomicFile"/>).</summary>
    void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false);
    void WriteAllText(string path, string text, bool ownerOnly = false);
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
    void CreateDirectory(string path);
    IEnumerable<string> EnumerateFiles(string directory, string pattern);
}

/// <summary>The machine's own disk.</summary>
public sealed class DiskFiles : IFiles
{
    public static readonly DiskFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public long Length(string path) => new FileInfo(path).Length;
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public string ReadAllText(string path) => File.ReadAllText(path);
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) => AtomicFile.WriteAllBytes(path, bytes, ownerOnly);
    public void WriteAllText(string path, string text, bool ownerOnly = false) => AtomicFile.WriteAllText(path, text, ownerOnly);
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public IEnumerable<string> EnumerateFiles(string directory, string pattern) => Directory.EnumerateFiles(directory, pattern);
}
