using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// The localisation table, loaded from the language file "I18n/" + code (".txt") of the stored
/// language: "fa" for "FA", "en" for "EN", "fa" for anything else.
/// File format, line by line: a line that contains "=" and does not begin with "#" is an entry,
/// split at the first "=" without trimming; "\n" (backslash, n) in a value is a line break;
/// every other line is ignored; a repeated key takes its last value.
/// After the main file, every area file "I18n/*." + code + ".txt" (one per panel, for example
/// "friends.fa.txt") is read in name order, so each part of the game keeps its own texts.
/// </summary>
public static class I18n
{

    /// <summary>The folder of the language files (the platform's).</summary>
    public static string Folder => ClientPlatform.Current.LanguageFolder;

    public static I18nDictionary Fields
    {
        get
        {
            if (State.Fields == null) LoadLanguage();
            return State.Fields!;
        }
    }

    public static void LoadLanguage()
    {
        State.Fields ??= new I18nDictionary();
        State.Fields.Clear();
        FollowReadingDirection();
        var code = Get2LetterISOCodeFromSystemLanguage();
        var path = FileOf(code);
        var files = ClientPlatform.Current.Files;
        if (!files.Exists(path)) path = FileOf("en");
        if (!files.Exists(path))
        {
            Log.Error($"language file {FileOf(code)} not found (nor the English one)");
            return;
        }
        string text;
        try
        {
            text = files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"language file {path} could not be read: {e.Message}");
            return;
        }
        Parse(text, State.Fields);
        foreach (var area in AreaFiles(Path.GetFileNameWithoutExtension(path)))
        {
            try
            {
                Parse(files.ReadAllText(area), State.Fields);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"language file {area} could not be read: {e.Message}");
            }
        }
    }

    /// <summary>The area files of one language, in name order.</summary>
    public static IEnumerable<string> AreaFiles(string code)
    {
        var files = ClientPlatform.Current.Files;
        if (!files.DirectoryExists(Folder)) return [];
        return files.EnumerateFiles(Folder, "*." + code + ".txt").Order(StringComparer.Ordinal);
    }

    public static string FileOf(string code) => Path.Combine(Folder, code + ".txt");

    /// <summary>
    /// The text of <paramref name="key"/> in the language <paramref name="code"/> whatever the current
    /// one (the language chooser names itself in both); the key itself when that language lacks it.
    /// </summary>
    public static string TextIn(string code, string key)
    {
        var files = ClientPlatform.Current.Files;
        foreach (var file in AreaFiles(code).Prepend(FileOf(code)))
        {
            try
            {
                if (!files.Exists(file)) continue;
                var table = new I18nDictionary();
                Parse(files.ReadAllText(file), table);
                if (table.ContainsKey(key)) return table[key];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"language file {file} could not be read: {e.Message}");
            }
        }
        return key;
    }

    /// <summary>Reads language-file text into a table.</summary>
    public static void Parse(string text, I18nDictionary into)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            into[line[..eq]] = line[(eq + 1)..].Replace("\\n", "\n");
        }
    }

    /// <summary>The language code of the stored language ("fa" unless "EN" is stored).</summary>
    public static string Get2LetterISOCodeFromSystemLanguage() => LanguageManager.Language switch
    {
        "EN" => "en",
        _ => "fa",
    };

    public static string GetLanguage() => Get2LetterISOCodeFromSystemLanguage().ToLowerInvariant();

    /// <summary>Whether the current language reads right to left (Persian).</summary>
    public static bool RightToLeft => GetLanguage() == "fa";

    /// <summary>
    /// The screens are built for Persian, right to left: a language that reads left to right has the
    /// engine mirror them. What keeps its sides in both (the race, the plots) says so where it is built.
    /// </summary>
    public static void FollowReadingDirection(EngineHost? engine = null)
    {
        if ((engine ?? EngineHost.CurrentOrNull) is { } e) e.MirrorLayout = !RightToLeft;
    }

    /// <summary>Forgets the loaded table (the next read loads it again).</summary>
    public static void Reset() => State.Fields = null;

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal I18nDictionary? Fields;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
