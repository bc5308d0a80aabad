/*
 * Drives the mobile-number endpoint against a running test server: one request asks for a code,
 * and a second sends it back to be checked. The tests read the code from the host's SMS outbox and
 * then look at the reply codes and the stored rows. The server is a class fixture shared by the
 * tests, so each test makes its own players and numbers. A clock moved forward in one test stays
 * forward for those that run after it.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

public class MobileTests(TestServer server) : IClassFixture<TestServer>
{
    private static JsonObject Ask(string mobile) => new() { ["verify"] = false, ["mobile"] = mobile };
    private static JsonObject Check(string mobile, string code) => new() { ["verify"] = true, ["mobile"] = mobile, ["verification_code"] = code };

    /// <summary>
    /// Keeps the ASCII digits of the newest message to this number, so the message text may hold no
    /// other ASCII digits. With no message sent, the index throws.
    /// </summary>
    private string LastCode(string mobile) => new(server.Host.SmsOutbox.To(mobile)[^1].Text.Where(char.IsAsciiDigit).ToArray());

    /// <summary>
    /// The upper bound is exclusive and both bounds have seven digits, so the result is eleven
    /// characters long.
    /// </summary>
    private static string NewNumber() => "0912" + Random.Shared.Next(1_000_000, 9_999_999);

    [Fact]
    public async Task A_code_sent_by_sms_verifies_the_number_and_the_login_reply_carries_it()
    {
        var p = await server.NewPlayer();
        var number = NewNumber();
        // The leading 0 gives way to +98, yet the reply must name the number in its 0912 form:
        // both spellings are one number.
        var asked = await p.Ok(Endpoints.UsersMobile, Ask("+98" + number[1..]));
        Assert.True(asked.Result);
        Assert.Equal(number, asked.Data["mobile"]!.GetValue<string>());
        Assert.Equal(server.Settings.MobileCodeSeconds, asked.Data["code_expired"]!.GetValue<int>());
        var code = LastCode(number);
        Assert.Equal(5, code.Length);
        Assert.DoesNotContain(code, server.Sql(s => s.Text("SELECT code_hash FROM mobile_codes WHERE user_id = $1", p.Id))!);

        // The guess is picked to differ from the real code whatever that is. The right code still
        // works afterwards, so one wrong try does not use it up.
        Assert.Equal(40, (await p.Ok(Endpoints.UsersMobile, Check(number, code == "00000" ? "11111" : "00000"))).Code);
        var ok = await p.Ok(Endpoints.UsersMobile, Check(number, " " + code + " "));
        Assert.True(ok.Result);
        Assert.True(ok.Data["mobile_validate"]!.GetValue<bool>());
        Assert.Equal(50, (await p.Ok(Endpoints.UsersMobile, Check(number, code))).Code); // a code serves once
        var login = await server.Login(p.Username, p.Password);
        Assert.Equal(number, login.Data["user"]!["mobile"]!["number"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("12345")]
    [InlineData("0912-345-6789")]
    [InlineData("۰۹۱۲۳۴۵۶۷۸۹")]
    [InlineData("")]
    public async Task Text_that_is_no_mobile_number_is_refused_with_10(string mobile)
    {
        var p = await server.NewPlayer();
        Assert.Equal(10, (await p.Ok(Endpoints.UsersMobile, Ask(mobile))).Code);
    }

    [Fact]
    public async Task Codes_cannot_be_resent_at_once_expire_and_stop_after_too_many_tries()
    {
        var p = await server.NewPlayer();
        var number = NewNumber();
        Assert.True((await p.Ok(Endpoints.UsersMobile, Ask(number))).Result);
        Assert.Equal(30, (await p.Ok(Endpoints.UsersMobile, Ask(number))).Code);
        var code = LastCode(number);
        // One second past the code's lifetime. The same step also ends the wait for a resend,
        // which the next request for a code relies on.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Settings.MobileCodeSeconds + 1));
        Assert.Equal(50, (await p.Ok(Endpoints.UsersMobile, Check(number, code))).Code);

        Assert.True((await p.Ok(Endpoints.UsersMobile, Ask(number))).Result);
        var fresh = LastCode(number);
        var wrong = fresh == "99999" ? "88888" : "99999";
        for (var i = 0; i < 5; i++)
            Assert.Equal(40, (await p.Ok(Endpoints.UsersMobile, Check(number, wrong))).Code);
        // Five wrong tries use the code up: the right one now gets 50, the same answer as an
        // expired code.
        Assert.Equal(50, (await p.Ok(Endpoints.UsersMobile, Check(number, fresh))).Code);
    }

    [Fact]
    public async Task A_number_verified_by_one_account_is_answered_to_another_as_any_number_but_gets_no_code()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        var number = NewNumber();
        await a.Ok(Endpoints.UsersMobile, Ask(number));
        Assert.True((await a.Ok(Endpoints.UsersMobile, Check(number, LastCode(number)))).Result);
        var sent = server.Host.SmsOutbox.To(number).Count;

        // b learns nothing from the answer: the same as for a free number
        var taken = await b.Ok(Endpoints.UsersMobile, Ask(number));
        var c = await server.NewPlayer();
        var free = await c.Ok(Endpoints.UsersMobile, Ask(NewNumber()));
        Assert.Equal((free.Result, free.Code, free.Message), (taken.Result, taken.Code, taken.Message));
        // Only the field names are compared, since the values differ with the number asked for.
        Assert.Equal(free.Data.Select(kv => kv.Key), taken.Data.Select(kv => kv.Key));
        // but the code went nowhere, and a guess is just a wrong code
        Assert.Equal(sent, server.Host.SmsOutbox.To(number).Count);
        // The answer is 40, wrong code, and not 50, which would tell b that no code had been
        // issued.
        Assert.Equal(40, (await b.Ok(Endpoints.UsersMobile, Check(number, "12345"))).Code);
        Assert.Equal(a.Id, server.Sql(s => s.Text("SELECT id FROM users WHERE mobile = $1", number)));
    }
}
