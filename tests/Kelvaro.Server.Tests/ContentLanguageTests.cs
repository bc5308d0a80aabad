/*
 * Checks the language of the texts a client receives. Each case adds notices and a league through
 * an OperatorService opened on the running server's own data, logs in with a given Accept-Language
 * and compares the texts in the answer, then does the same for the ranking leagues. One server is
 * shared by the whole class, so what a case adds stays there for the next and ids must differ
 * between cases.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Admin;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>
/// The server's own texts (notices and their buttons, special leagues, power descriptions, ranking
/// leagues) come in the language the client names in Accept-Language, in Persian otherwise and
/// wherever a text has no English.
/// </summary>
public class ContentLanguageTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Opened on the server's own data directory, clock and database, so that what it adds shows up
    /// in the next login.
    /// </summary>
    private OperatorService Ops() => OperatorService.Open(server.DataDir, server.Clock, server.Postgres);

    /// <summary>
    /// First throws when nothing matches, so finding a notice by its text already proves that it
    /// came in the expected language.
    /// </summary>
    private static JsonObject Notice(JsonObject login, string text) =>
        (JsonObject)login["message_home"]!.AsArray().First(n => n!["text"]!.GetValue<string>() == text)!;

    /// <summary>
    /// Looks up by id, which is the same in both languages, so the name can be checked afterwards.
    /// </summary>
    private static JsonObject League(JsonObject login, string id) =>
        (JsonObject)login["leagues_special"]!.AsArray().First(l => l!["id"]!.GetValue<string>() == id)!;

    /// <summary>
    /// null stands for no language named, and "de" for one the server has no texts in; both fall
    /// back to Persian. The long value names a regional English first and ranks Persian lowest.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("en", true)]
    [InlineData("en-GB,en;q=0.9,fa;q=0.5", true)]
    [InlineData("fa", false)]
    [InlineData("de", false)]
    public async Task Texts_come_in_the_language_the_client_names_and_in_Persian_where_one_has_no_English(string? language, bool english)
    {
        // Makes an id of its own for each case by dropping the punctuation:
        // "en-GB,en;q=0.9,fa;q=0.5" gives "langenGBenq09faq05", and null gives "langnone".
        var id = "lang" + (language ?? "none").Replace(",", "").Replace(";", "").Replace("=", "").Replace(".", "").Replace("-", "");
        // Two buttons but one English text: texts pair up by position, so an English client gets
        // "Site" and then the second button in Persian.
        Ops().AddNotice(new NoticeDraft
        {
            Id = id, Text = "اطلاعیه " + id, TextEnglish = "Notice " + id,
            Buttons = ["web|سایت|/site", "inGameBtn|بازی|play"], ButtonsEnglish = ["Site"],
        });
        Ops().AddNotice(new NoticeDraft { Id = id + "_fa", Text = "فقط فارسی " + id, Buttons = ["inGameBtn|بازی|play"] });
        // GroupName is left without English on purpose of the check below: it stays Persian for an
        // English client while the fields around it change.
        Ops().AddLeague(new LeagueDraft
        {
            Id = id, Name = "جام " + id, NameEnglish = "Cup " + id, Text = "متن", TextEnglish = "Text", End = "+1d", Prizes = [700],
            GroupName = "گروه", UserNameView = "مسافر", UserNameViewEnglish = "Traveller",
        });
        var p = await server.NewPlayer();

        var login = (await server.Account(Endpoints.UsersLogin, server.LoginRequest(p.Username, p.Password), language)).Data;
        var notice = Notice(login, english ? "Notice " + id : "اطلاعیه " + id);
        Assert.Equal(english ? ["Site", "بازی"] : ["سایت", "بازی"], notice["buttons"]!.AsArray().Select(b => b!["text"]!.GetValue<string>()));
        // The English text must replace the Persian one, not travel beside it under a key of its
        // own.
        Assert.DoesNotContain("text_en", WireJson.Print(login["message_home"]!));
        Assert.Equal("بازی", Notice(login, "فقط فارسی " + id)["buttons"]![0]!["text"]!.GetValue<string>());

        var league = League(login, id);
        Assert.Equal(english ? "Cup " + id : "جام " + id, league["name"]!.GetValue<string>());
        // The server adds the prize line itself, in the same language: Prizes = [700] becomes 700
        // coins for place 1, below the draft's text.
        Assert.Equal(english ? "Text\nPrize for place 1: 700 coins" : "متن\nجایزه نفر 1: 700 سکه", league["text"]!.GetValue<string>());
        Assert.Equal("گروه", league["group_name"]!.GetValue<string>());
        Assert.Equal(english ? "Traveller" : "مسافر", league["user_name_view"]!.GetValue<string>());
        Assert.Equal(english ? "Start the match" : "شروع مسابقه", league["buttons"]![0]!["text"]!.GetValue<string>());
        // The seeded world's texts too.
        Assert.Equal(english ? "Winter Cup" : "جام زمستان", League(login, "winter_cup")["name"]!.GetValue<string>());
        var freeze = login["powers"]!.AsArray().First(x => x!["name"]!.GetValue<string>() == "freeze")!;
        Assert.Equal(english ? "Freezes the opponent for a few seconds." : "حریف را برای چند ثانیه منجمد می‌کند.", freeze["info"]!.GetValue<string>());

        var token = login["user"]!["token"]!.GetValue<string>();
        // The language is passed again, as it belongs to the request and not to the session opened
        // by the login.
        var (_, ranking) = await server.Call(token, Endpoints.RankingLeagues, language: language);
        var names = ranking!.Data["leagues"]!.AsArray().Select(l => l!["league"]!["league"]!["name"]!.GetValue<string>()).ToList();
        Assert.Contains(english ? "Weekly league" : "لیگ هفتگی", names);
        Assert.Contains(english ? "Monthly league" : "لیگ ماهانه", names);
    }

    [Fact]
    public void More_English_button_texts_than_buttons_are_refused()
    {
        // Too few English texts are allowed, as above, but a surplus one has no button to belong
        // to. The message must give both counts, here 2 and 1.
        var e = Assert.Throws<OperatorException>(() => Ops().AddNotice(new NoticeDraft { Text = "t", Buttons = ["inGameBtn|a|play"], ButtonsEnglish = ["a", "b"] }));
        Assert.Contains("2 English button texts for 1 button(s)", e.Message);
    }
}
