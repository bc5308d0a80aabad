/*
 * Checks how the client's texts get from a file to the screen: splitting lines into keys and
 * values, picking the language from the stored setting, laying area files over the main one,
 * falling back when a file is missing, and refreshing labels after a choice. The parsing tests
 * call I18n.Parse on plain text, while the loading tests set up a ClientFixture and call
 * LoadLanguage after changing the setting or the folder, since the loaded table is shared through
 * I18n.Fields. The last test reads the two language files themselves and holds them to the same
 * keys.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class LocalisationTests : GameTest
{
    // Keys the screens look up, the server's round-trip bands, the power names and the game's own.
    private static readonly string[] Keys =
    [
        "Access notification", "Bought", "Completion of game tickets", "EditMobileNumber", "EnterMobileConfirmCode",
        "EnterMobileNumber", "LoginIn", "Player not found", "The number of tickets allowed to enter the game has been exhausted",
        "Time is up", "Time left until the start of the game", "Try again",
        "You need access to receive notifications. Please grant the necessary access to the program. thank you",
        "buy", "cansel", "character", "collected", "congratulation", "connect2Game", "connection_error", "connection_plzw8",
        "connectiong2server", "day", "deleteItem", "endofPeriod", "error", "error_code_10_mobile", "error_code_20_mobile",
        "error_code_30_mobile", "error_code_40_mobile", "error_code_50_mobile", "estaminatedTime", "getRankReward", "gift",
        "globalRanking", "go", "hour", "item", "itemLimited4Character", "itemNotSelected", "league_special_deactive", "level",
        "lowCoin", "lowLevel4Character", "lowLevel4Item", "lowLevel4Power", "minutes", "network_Error", "ok", "opening_level",
        "operation_failed", "operation_success", "ping_value", "poor_connection", "power", "purchaseSuccess", "purchesed",
        "recomendationVelmoran", "reconnecting", "removeItemFaild", "removedFromYourCharacter", "search", "search_", "search__",
        "search___", "searching", "searching_", "searching__", "secounds", "select", "selectSuccess", "selected", "signing",
        "signup_done", "thanks", "time2NextChance", "toCount", "understand", "unknown_error", "waitforenemy", "welcome",
        "you_lost", "you_won", "yourRank",
        "Enterance_Fee", "ping_low", "ping_medium", "ping_high", "notifications_desktop",
        "freeze", "lock", "hide", "delete", "speed", "big", "small",
    ];

    /// <summary>
    /// The cases are the parser's rules: "a=b=c" keeps "b=c" as its value, spaces around key and
    /// value stay, a backslash followed by n becomes a line break, a trailing carriage return goes,
    /// and an empty value is still an entry.
    /// </summary>
    [Theory]
    [InlineData("a=b=c", "a", "b=c")]
    [InlineData(" key = value ", " key ", " value ")]
    [InlineData("two=line\\nbreak", "two", "line\nbreak")]
    [InlineData("crlf=x\r", "crlf", "x")]
    [InlineData("empty=", "empty", "")]
    public void An_entry_line_splits_at_its_first_equals_sign_without_trimming(string line, string key, string value)
    {
        var table = new I18nDictionary();
        I18n.Parse(line, table);
        // The indexer answers an unknown key with the key itself, so presence has to be asked for
        // separately.
        Assert.True(table.ContainsKey(key));
        Assert.Equal(value, table[key]);
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void Comments_and_lines_without_equals_are_ignored_and_a_repeated_key_takes_its_last_value()
    {
        var table = new I18nDictionary();
        I18n.Parse("#hidden=1\r\njust words\r\n\r\nk=first\r\nk=last\r\n", table);
        // Of five lines only the two for "k" are entries, and they share one key.
        Assert.Equal(1, table.Count);
        Assert.Equal("last", table["k"]);
        Assert.Equal("#hidden", table["#hidden"]); // absent: the key shows as itself
    }

    /// <summary>
    /// Only the exact "EN" gives English. Lower-case "en", an empty setting and an unknown language
    /// all end up with Persian.
    /// </summary>
    [Theory]
    [InlineData("", "fa")]
    [InlineData("FA", "fa")]
    [InlineData("EN", "en")]
    [InlineData("en", "fa")]
    [InlineData("DE", "fa")]
    public void The_stored_language_picks_the_file(string stored, string code)
    {
        using var f = new ClientFixture(language: "");
        StoredSettings.SetString("language", stored);
        Assert.Equal(code, I18n.GetLanguage());
        I18n.LoadLanguage();
        // A text from the table proves that the file was loaded, not only that the right code was
        // chosen.
        Assert.Equal(code == "fa" ? "باشه" : "OK", I18n.Fields["ok"]);
    }

    [Fact]
    public void A_missing_file_falls_back_to_english_and_with_none_keys_show_as_themselves()
    {
        using var f = new ClientFixture(language: "FA");
        var folder = Path.Combine(f.Root, "lang");
        Directory.CreateDirectory(folder);
        // The setting asks for Persian but the folder holds only English, which forces the
        // fallback.
        File.WriteAllText(Path.Combine(folder, "en.txt"), "ok=Fine\n");
        f.Platform.LanguageFolder = folder;
        I18n.LoadLanguage();
        Assert.Equal("Fine", I18n.Fields["ok"]);
        File.Delete(Path.Combine(folder, "en.txt"));
        // The second load must also drop the table from the first, or "Fine" would still show.
        I18n.LoadLanguage();
        Assert.Equal("ok", I18n.Fields["ok"]);
        // The error names the file that was wanted, not the one used in its place.
        Assert.Contains(f.Lines(LogLevel.Error), l => l.Contains("fa.txt"));
    }

    [Fact]
    public void Area_files_of_the_language_follow_the_main_file_and_other_languages_stay_out()
    {
        using var f = new ClientFixture(language: "EN");
        var folder = Path.Combine(f.Root, "lang");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "en.txt"), "ok=Fine\nshop=Shop\n");
        // "shop" is in both English files, so "Store" shows that the area file is read after the
        // main one and wins.
        File.WriteAllText(Path.Combine(folder, "shop.en.txt"), "shop=Store\nbuy=Buy\n");
        // If other languages were let in, "buy" could come out in Persian.
        File.WriteAllText(Path.Combine(folder, "shop.fa.txt"), "buy=خرید\n");
        f.Platform.LanguageFolder = folder;
        I18n.LoadLanguage();
        Assert.Equal(("Fine", "Store", "Buy"), (I18n.Fields["ok"], I18n.Fields["shop"], I18n.Fields["buy"]));
    }

    [Fact]
    public void After_choosing_english_every_translated_text_shows_english_in_the_next_frame()
    {
        using var f = new ClientFixture(language: "");
        // Filled by the scene's builder, which only runs once the scene is loaded below.
        Text? label = null, code = null;
        LanguageManager? chooser = null;
        f.Engine.Scenes.Register("lang", _ =>
        {
            var canvas = Ui.Fill(null, "Canvas");
            label = Ui.Label(canvas, "Welcome", "", 20, Vec2.Half, Vec2.Zero, new Vec2(200, 40));
            label.GameObject.AddComponent<I18nTextTranslator>().TextId = "welcome";
            code = Ui.Label(canvas, "Code", "", 20, Vec2.Half, Vec2.Zero, new Vec2(200, 40));
            // "ISOCode" is a special id here: the label shows the current language's code.
            code.GameObject.AddComponent<I18nTextTranslator>().TextId = "ISOCode";
            chooser = LanguageManager.Build(canvas);
        });
        f.Engine.Scenes.Load("lang");
        f.Engine.Step(1);
        Assert.Equal("خوش آمدید!", label!.Value);
        Assert.Equal("fa", code!.Value);
        chooser!.Open();
        // 90 steps let the opening animation finish, so the scale can be compared to three
        // decimals.
        f.Engine.Step(90);
        Assert.Equal(1, chooser.Content!.Transform.LocalScale.X, 3);
        // Posted to the dispatcher so that the click runs inside the next step. That single step
        // must store the choice, load the file and refresh both labels.
        f.Engine.Dispatcher.Post(() => GameObject.Find("Language_EN")!.GetComponent<Button>()!.Click());
        f.Engine.Step(1);
        Assert.Equal("EN", StoredSettings.GetString("language"));
        Assert.Equal("Welcome!", label.Value);
        Assert.Equal("en", code.Value);
        f.Engine.Step(90);
        // Choosing a language closes the chooser by itself, together with the blur behind it.
        Assert.Equal(0, chooser.Content.Transform.LocalScale.X, 3);
        Assert.Equal(0, chooser.Blur!.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("fa")]
    [InlineData("en")]
    public void Each_language_file_has_a_text_for_every_key_and_the_two_have_the_same_keys(string code)
    {
        var mine = new I18nDictionary();
        // Reads the copy of the file next to the test binaries, not the one in the source tree.
        I18n.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "I18n", code + ".txt")), mine);
        var other = new I18nDictionary();
        I18n.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "I18n", (code == "fa" ? "en" : "fa") + ".txt")), other);
        // A key whose text is only white space counts as missing.
        Assert.DoesNotContain(Keys, k => !mine.ContainsKey(k) || mine[k].Trim().Length == 0);
        // Sorted first, so the two files may list their keys in different orders.
        Assert.Equal(mine.Keys.Order(), other.Keys.Order());
        // The searching dots animation compares texts: each step must differ.
        Assert.Equal(4, new[] { "search", "search_", "search__", "search___" }.Select(k => mine[k]).Distinct().Count());
        Assert.Equal(3, new[] { "searching", "searching_", "searching__" }.Select(k => mine[k]).Distinct().Count());
    }
}
