namespace Kelvaro.Engine;

/// <summary>
/// Info: what a player or operator wants on the console (scene loads, addresses); Warning and Error;
/// Debug: diagnostic lines, kept in the log file and shown on the console only when verbose.
/// </summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The console log (and the log file, when one is opened). Thread-safe. Rich-text colour and style
/// tags ("&lt;color=yellow&gt;…&lt;/color&gt;", "&lt;b&gt;") are stripped from every line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;

    private static readonly System.Text.RegularExpressions.Regex Tags =
        new(@"</?(color|b|i|size)(=[^>]*)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>Extra listeners (tests read the log through this).</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool Quiet { get; set; }

    /// <summary>Diagnostic (Debug) lines reach the console too.</summary>
    public static bool Verbose { get; set; }

    /// <summary>A line without its rich-text tags.</summary>
    public static string Plain(string message) => message.IndexOf('<') < 0 ? message : Tags.Replace(message, "");

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Write(LogLevel level, string message)
    {
        message = Plain(message);
        var line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (Gate)
        {
            if (!Quiet && (level != LogLevel.Debug || Verbose))
                (level is LogLevel.Info or LogLevel.Debug ? Console.Out : Console.Error).WriteLine(line);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        Written?.Invoke(level, message);
    }
}
