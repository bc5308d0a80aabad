using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kelvaro.Engine;

namespace Kelvaro.Client.State;

public sealed partial class ClientState
{

    // An entry starts with the long UTC date ("Wednesday, 23 December 2026") and "|\t".
    private static readonly Regex EntryStart = new(
        @"(?<=^|\n)(?:Monday|Tuesday|Wednesday|Thursday|Friday|Saturday|Sunday), \d{2} [A-Za-z]+ \d{4}\|\t",
        RegexOptions.CultureInvariant | RegexOptions.Compiled);

    /// <summary>The diagnostics log file.</summary>
    public static string SaveFilePath => PersistentDataPath + "/save.txt";

    /// <summary>Puts a line at the head of the diagnostics log, newest entry first.</summary>
    public static void SaveFile(string text)
    {
        Log.Debug("SaveFile: " + text);
        var previous = LoadFile();
        var entry = ClientPlatform.Current.Clock.UtcNow.ToString("D", CultureInfo.InvariantCulture) + "|\t" + text + "\n";
        var content = Bounded(entry + previous, State.SaveFileLimitBytes);
        try
        {
            ClientPlatform.Current.Files.WriteAllText(SaveFilePath, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the diagnostics log could not be written: " + e.Message);
        }
    }

    /// <summary>The diagnostics log; "" when there is none yet.</summary>
    public static string LoadFile()
    {
        if (!ClientPlatform.Current.Files.Exists(SaveFilePath))
        {
            Log.Debug("File not found");
            return "";
        }
        try
        {
            return ClientPlatform.Current.Files.ReadAllText(SaveFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the diagnostics log could not be read: " + e.Message);
            return "";
        }
    }

    /// <summary>The log cut after its last whole entry that fits the limit (the newest entry always stays).</summary>
    internal static string Bounded(string log, int limitBytes)
    {
        if (Encoding.UTF8.GetByteCount(log) <= limitBytes) return log;
        var starts = EntryStart.Matches(log).Select(m => m.Index).Where(i => i > 0).Append(log.Length).ToList();
        var keep = starts[0];
        foreach (var end in starts)
        {
            if (Encoding.UTF8.GetByteCount(log.AsSpan(0, end)) > limitBytes) break;
            keep = end;
        }
        return log[..keep];
    }
}
