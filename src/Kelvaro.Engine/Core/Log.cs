namespace Kelvaro.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The console log (and the log file, when one is opened). Thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? file;

    /// <summary>Extra listeners (tests read the log through this).</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool Quiet { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (Gate)
        {
            if (!Quiet) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        Written?.Invoke(level, message);
    }
}
