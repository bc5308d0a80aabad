namespace Kelvaro.Server.Store;

/// <summary>
/// The data folder holds mobile numbers, push tokens and password hashes: it and its files are the
/// owner's alone (0700 and 0600), from their creation on. The database file is made before SQLite
/// opens it, and SQLite gives its "-wal" and "-shm" files the database file's mode.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (or narrows an existing one) and the database file in it, owner-only.</summary>
    public static void Prepare(string folder, string? databaseFile)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderMode);
        Narrow(folder, FolderMode);
        if (databaseFile is null)
            return;
        var path = Path.Combine(folder, databaseFile);
        if (!File.Exists(path))
            using (CreateOwnerOnly(path, System.IO.FileMode.CreateNew)) { }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file))
                Narrow(file, FileMode);
    }

    /// <summary>Opens a file for writing that, when it is made, is made owner-only (0600).</summary>
    public static FileStream CreateOwnerOnly(string path, System.IO.FileMode mode, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    // Takes the group's and others' rights away from what an older build made.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Narrow(string path, UnixFileMode mode)
    {
        var current = File.GetUnixFileMode(path);
        if ((current & ~mode) != 0)
            File.SetUnixFileMode(path, current & mode);
    }
}
