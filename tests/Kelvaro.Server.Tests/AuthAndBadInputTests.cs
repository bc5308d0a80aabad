/*
 * Sends calls that the server has to turn away or survive, then checks through SQL or a further
 * call that nothing moved and the session still works. The Call and Ok helpers build well-formed
 * requests, while PostForm and the plain HttpClient carry bodies written by hand. The answers fall
 * into layers: 401 for the token, 400 for a body that cannot be read, 413 for one that is too
 * long, and 200 with a false result for a readable request that the rules refuse. One test moves
 * the shared clock forward and leaves it there, so stamps in this class must come from the
 * server's clock.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

public class AuthAndBadInputTests(TestServer server) : IClassFixture<TestServer>
{
    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("%27%20OR%201%3D1--")]
    public async Task An_unknown_token_answers_401_on_every_session_call(string token)
    {
        // The token is put into the path as it stands, which is why one case is already
        // percent-encoded. With the empty token the path has two slashes in a row, as in
        // "/api//powers/buy", and must still be answered 401. The body is empty, so on a sealed
        // call 401 instead of 400 shows that the token is judged first.
        foreach (var endpoint in Endpoints.Session)
        {
            var (status, _) = await server.PostForm(server.Host.BaseUrl + "/api/" + token + endpoint.Path, "");
            Assert.True(status == HttpStatusCode.Unauthorized, endpoint.Path + " " + status);
        }
    }

    [Fact]
    public async Task An_expired_token_answers_401()
    {
        var p = await server.NewPlayer();
        // Shows that the token works before the clock moves, so the later 401 can only come from
        // its age.
        Assert.Equal(HttpStatusCode.OK, (await server.Call(p.Token, Endpoints.Ranking)).Status);
        // One minute beyond the session's life: a setting of 24 hours would give 24 hours and 1
        // minute. The amount follows the setting, so changing SessionHours does not break the
        // test.
        server.Clock.Advance(TimeSpan.FromHours(server.Settings.SessionHours) + TimeSpan.FromMinutes(1));
        try
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Call(p.Token, Endpoints.Ranking)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Call(p.Token, Endpoints.PowersBuy, new JsonObject { ["name"] = "freeze" })).Status);
        }
        finally
        {
            // Later tests in this class stamp their logins with the moved clock; nothing else depends on it.
        }
    }

    [Fact]
    public async Task A_session_acts_only_on_its_own_account()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        // b's friend request to a: only a may accept it; b cannot accept it for a, a third player cannot touch it.
        var c = await server.NewPlayer();
        await b.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = a.Id });
        // The id is read from the table so that players who should have no say over the request
        // can still name it exactly. The refusals below are then about who asks, not about a wrong
        // id.
        var requestId = server.Sql(s => s.Text("SELECT id FROM relations WHERE from_user = $1 AND to_user = $2", b.Id, a.Id))!;
        // The sender tries to accept and an outsider tries to cancel. Both must get an ordinary
        // refusal, and the row must still be pending afterwards.
        Assert.False((await b.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = requestId, ["request"] = "accept" })).Result);
        Assert.False((await c.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = requestId, ["request"] = "cancel" })).Result);
        Assert.Equal("pending", server.Sql(s => s.Text("SELECT status FROM relations WHERE id = $1", requestId)));

        // A sealed call made with another player's token in the path but sealed with one's own fails to open.
        var sealedWithA = server.Cipher.Seal(new JsonObject { ["name"] = "freeze" }, a.Token);
        // The token in the path decides which session the server opens the body with. That is b's,
        // while the body was sealed with a's, so it cannot be read and the answer is 400 instead
        // of a refused purchase.
        var (status, _) = await server.PostForm(Endpoints.PowersBuy.Url(server.Host.BaseUrl, b.Token), FormEncoding.Body(sealedWithA));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(a.Coin, server.Sql(s => s.Long("SELECT coin FROM users WHERE id = $1", a.Id)));
        // The test expects a new player to hold 2 freezes, so 2 here shows that the unread
        // purchase gave b nothing.
        Assert.Equal(2, server.Sql(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = 'freeze'", b.Id)));
    }

    public static IEnumerable<object[]> BadBodies()
    {
        // Each body breaks at a different step of reading, from the form's percent escapes through
        // base64 to the sealed content. A new step in that chain deserves a row here.
        yield return ["code=%zz"];
        yield return ["code=not*base64"];
        // Valid base64 of 32 bytes, which is two whole AES blocks, so neither the encoding nor the
        // length gives it away. Only opening it can show that it is no sealed document.
        yield return ["code=" + Uri.EscapeDataString(Convert.ToBase64String(new byte[32]))];
        yield return ["code="];
        yield return ["name=freeze"];
        // JSON text sent by the form helper, with a number where the sealed text belongs; the next
        // row is not even complete JSON.
        yield return ["{\"code\": 12}"];
        yield return ["{not json"];
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Unreadable_sealed_requests_are_refused_and_nothing_is_written(string body)
    {
        var p = await server.NewPlayer();
        var coin = p.Coin;
        var (status, text) = await server.PostForm(Endpoints.PowersBuy.Url(server.Host.BaseUrl, p.Token), body);
        // Beyond the status, the body must still parse as a reply document with a false result, so
        // a client can read the refusal as it reads any other reply.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var doc = ReplyDocument.From(WireJson.Parse(text))!;
        Assert.False(doc.Result);
        Assert.DoesNotContain("Exception", text);
        Assert.Equal(coin, p.Coin);
        // A good purchase with the same token must still succeed. This shows that the refused body
        // did not end the session, and that the purchase call itself was in order.
        Assert.True((await p.Ok(Endpoints.PowersBuy, new JsonObject { ["name"] = "lock" })).Result);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_keeps_serving()
    {
        var p = await server.NewPlayer();
        // The prefix adds 5 characters and the filler is 10 over the limit, so the body is 15
        // bytes too long, at one byte per ASCII character.
        var huge = "text=" + new string('a', server.Settings.MaxBodyBytes + 10);
        var (status, _) = await server.PostForm(Endpoints.UsersComment.Url(server.Host.BaseUrl, p.Token), huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM comments WHERE user_id = $1", p.Id)));
        // Sent after the refusal to show that the server and this session still answer.
        Assert.True((await p.Ok(Endpoints.Ranking)).Result);
    }

    /// <summary>
    /// Covers SQL quoting, non-ASCII text with a zero-width character, a NUL, markup and sheer
    /// length. The 5000 characters matter for comments, where only a text above 2000 may be
    /// refused. MemberData wants one object array per case, hence the wrapping.
    /// </summary>
    public static IEnumerable<object[]> HostileStrings() =>
        new[] { "'; DROP TABLE users; --", "\" OR 1=1 --", "نام‌کاربری «آزمایشی»", "%00\0nul", "<script>alert(1)</script>", new string('x', 5000) }
        .Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(HostileStrings))]
    public async Task Hostile_text_in_string_fields_is_refused_or_kept_as_text(string text)
    {
        var p = await server.NewPlayer();
        // Taken before the calls and compared at the end, so rows added to or lost from the users
        // table would show.
        var users = server.Sql(s => s.Long("SELECT COUNT(*) FROM users"));
        // One body carries the text under both field names, so it serves the calls that read
        // "name" and the one that reads "username". The path is the failure message, which tells
        // the calls in the loop apart.
        foreach (var endpoint in new Endpoint[] { Endpoints.PowersBuy, Endpoints.CharactersBuyUpdate, Endpoints.CharactersMain, Endpoints.ItemsBuySelect, Endpoints.ItemsDelete, Endpoints.UsersUserChange })
            Assert.False((await p.Ok(endpoint, new JsonObject { ["name"] = text, ["username"] = text })).Result, endpoint.Path);
        Assert.False((await p.Ok(Endpoints.FriendsSearch, new JsonObject { ["user"] = text })).Result);
        Assert.False((await p.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = text })).Result);
        Assert.False((await p.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = text, ["request"] = "accept" })).Result);
        Assert.False((await p.Ok(Endpoints.UsersMobile, new JsonObject { ["verify"] = false, ["mobile"] = text })).Result);
        Assert.False((await p.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = text, ["2x"] = "coin" })).Result);
        Assert.False((await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = text })).Result);
        Assert.False((await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = text })).Result);
        // The profile call is checked by its code: an id that matches no player is answered with
        // 10.
        Assert.Equal(10, (await p.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = text })).Code);
        // The comment call is the one here that may keep the text, so both outcomes are allowed.
        // If accepted, the stored text must equal the input with its double quotes taken out and
        // nothing else lost, so that '" OR 1=1 --' is kept as ' OR 1=1 --'. If refused, the text
        // must be longer than 2000 characters, which only the 5000-character case is.
        var comment = await p.Ok(Endpoints.UsersComment, new JsonObject { ["kind"] = "comment", ["rate"] = 3, ["text"] = text, ["mobile"] = "", ["email"] = "" });
        if (comment.Result)
            // PostgreSQL's text holds no U+0000: that store keeps the replacement character in its place.
            Assert.Equal(TestServer.OnPostgres ? text.Replace("\"", "").Replace('\0', '\uFFFD') : text.Replace("\"", ""), server.Sql(s => s.Text("SELECT text FROM comments WHERE user_id = $1", p.Id)));
        else
            Assert.True(text.Length > 2000);
        Assert.Equal(users, server.Sql(s => s.Long("SELECT COUNT(*) FROM users")));
        Assert.Equal(p.Username, server.Sql(s => s.Text("SELECT username FROM users WHERE id = $1", p.Id)));
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("99999999999999999999999")]
    [InlineData("1e400")]
    [InlineData("NaN")]
    [InlineData("-2147483649")]
    public async Task Negative_and_huge_numbers_do_not_move_anything_out_of_range(string number)
    {
        var p = await server.NewPlayer();
        // As a JSON number where it is one, else as text.
        var num = WireJson.TryParse(number, out var parsed) && parsed is JsonValue ? parsed! : JsonValue.Create(number);
        // The move may be accepted or refused, but it must be answered with status 200. NaN is not
        // a JSON number and travels as text, while -1 goes as a number.
        var (status, reply) = await server.Call(p.Token, Endpoints.PowersPosition, new JsonObject { ["name"] = "speed", ["num"] = num });
        Assert.Equal(HttpStatusCode.OK, status);
        // The positions must still run from 0 without a gap or a repeat: seven rows must read 0 to
        // 6. This is checked on the table, so it holds whichever way the move was answered.
        var positions = server.Sql(s => s.Query("SELECT position FROM user_powers WHERE user_id = $1 ORDER BY position", r => r.GetInt32(0), p.Id));
        Assert.Equal(Enumerable.Range(0, positions.Count), positions);
        // An accepted move returns the player's powers, and that list must be as long as the
        // stored one, so no power drops out of the reply.
        if (reply!.Result)
            Assert.Equal(positions.Count, reply.Data["powers_user"]!.AsArray().Count);

        // The same number now goes as form text, escaped for the form. As a box index and as a
        // comment rate it must be refused.
        var boxes = await server.PostForm(Endpoints.AdsBoxes.Url(server.Host.BaseUrl, p.Token), "kind=ads&index=" + Uri.EscapeDataString(number));
        Assert.Equal(HttpStatusCode.OK, boxes.Status);
        Assert.False(ReplyDocument.From(WireJson.Parse(boxes.Body))!.Result);
        var comment = await server.PostForm(Endpoints.UsersComment.Url(server.Host.BaseUrl, p.Token), "kind=comment&rate=" + Uri.EscapeDataString(number) + "&text=x&mobile=&email=");
        Assert.False(ReplyDocument.From(WireJson.Parse(comment.Body))!.Result);
        // For skip only the status is checked, since a value out of range may still be answered
        // with a list.
        var list = await server.PostForm(Endpoints.FriendsRequestList.Url(server.Host.BaseUrl, p.Token), "kind=recive&skip=" + Uri.EscapeDataString(number));
        Assert.Equal(HttpStatusCode.OK, list.Status);
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM comments WHERE user_id = $1", p.Id)));
    }

    [Fact]
    public async Task Account_calls_refuse_unsealed_and_wrongly_sealed_bodies()
    {
        // The signature is a proper one, so the missing seal is what must cause the 400.
        var (code, token) = server.Signature();
        var plain = FormEncoding.Body(new JsonObject { ["username"] = "x", ["password"] = "y", ["code"] = code, ["token"] = token });
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostForm(server.Url("/users/login"), plain)).Status);
        // Sealed in the right format but under a password that the account calls do not use, so it
        // fails at opening.
        var wrong = FormEncoding.Body(server.Cipher.Seal(new JsonObject { ["username"] = "x" }, "some-password"));
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostForm(server.Url("/users/create"), wrong)).Status);
        // Account calls are POST only; a GET must be answered 405 and not be treated as an empty
        // login.
        using var get = await server.Http.GetAsync(server.Url("/users/login"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Fact]
    public async Task Plain_calls_accept_a_json_body_as_well_as_a_form()
    {
        var p = await server.NewPlayer();
        // The media type tells the server to read JSON. A kind that this call does not know is
        // refused elsewhere in this class, so success shows that the word was read out of the
        // JSON.
        using var content = new StringContent("{\"kind\":\"open\"}", Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync(Endpoints.DailyGiftDaily.Url(server.Host.BaseUrl, p.Token), content);
        var reply = ReplyDocument.From(WireJson.Parse(await response.Content.ReadAsStringAsync()))!;
        Assert.True(reply.Result);
        Assert.Equal(12, reply.Data["gift"]!["list"]!.AsArray().Count);
    }

    /// <summary>A field holding a lone surrogate (half of a UTF-16 pair), as a script can write it in JSON.</summary>
    private const string LoneSurrogate = "\\ud800";

    [Fact]
    public async Task A_lone_surrogate_in_a_field_is_answered_400_with_a_refusal_and_no_stack_trace()
    {
        var p = await server.NewPlayer();
        // Plain calls: the JSON text as a client script sends it.
        foreach (var (endpoint, field) in new (Endpoint, string)[] { (Endpoints.FriendsSearch, "user"), (Endpoints.DailyGiftDaily, "kind"), (Endpoints.UsersComment, "text") })
        {
            // The constant holds the six characters of a JSON escape, not a surrogate itself, so
            // it passes through UTF-8 unchanged and becomes half a pair only when the server
            // parses it. A real lone surrogate in a C# string would be replaced during encoding.
            using var content = new StringContent("{\"" + field + "\":\"" + LoneSurrogate + "\"}", Encoding.UTF8, "application/json");
            using var response = await server.Http.PostAsync(endpoint.Url(server.Host.BaseUrl, p.Token), content);
            await AssertRefused(response, endpoint.Path);
        }
        // A sealed account call without a session: the sealed document carries the same field.
        var login = WireJson.Print(server.LoginRequest("placeholder", "y")).Replace("placeholder", LoneSurrogate);
        // The escape was put into the login text after printing, because printing it as a value
        // would have escaped its backslash. The outer form is ordinary, so the trouble appears
        // only once the sealed text has been opened and parsed.
        using var sealedLogin = new StringContent(FormEncoding.Body(new JsonObject { ["code"] = SealText(login, "") }), Encoding.UTF8, FormEncoding.MediaType);
        using var loginResponse = await server.Http.PostAsync(server.Url(Endpoints.UsersLogin.Path), sealedLogin);
        await AssertRefused(loginResponse, Endpoints.UsersLogin.Path);
    }

    /// <summary>Seals JSON text as it is written (the sealing of a document would read its strings first).</summary>
    private static string SealText(string json, string password)
    {
        // The sealing steps are repeated by hand here, with the key and IV coming from the same
        // helpers and wire settings, so the server can open the result. A change to the wire
        // format has to be made here too.
        var plain = Encoding.UTF8.GetBytes(json);
        // Rounds the length up to whole blocks and fills the rest with zero bytes. With blocks of
        // 16, 33 bytes become (33 + 15) / 16 * 16 = 48, while 32 stay 32.
        Array.Resize(ref plain, (plain.Length + AES.BlockSize - 1) / AES.BlockSize * AES.BlockSize);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = AES.DeriveKey(password, TestServer.Wire.Key);
        // With PaddingMode.None the encryption throws unless the input is a whole number of
        // blocks, which the resize above provides.
        return Convert.ToBase64String(aes.EncryptCbc(plain, AES.IvBytes(TestServer.Wire.Iv), System.Security.Cryptography.PaddingMode.None));
    }

    /// <summary>
    /// Checks a refusal on both levels, the HTTP status and the reply document. The body is read
    /// first so that a failure message can show what the server sent.
    /// </summary>
    private static async Task AssertRefused(HttpResponseMessage response, string what)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, what + ": " + response.StatusCode + " " + body);
        // Frames of a .NET stack trace are written with " at ", so the text must not occur in the
        // reply.
        Assert.DoesNotContain(" at ", body);
        var doc = ReplyDocument.From(WireJson.Parse(body))!;
        Assert.False(doc.Result);
        // For an unreadable body the document's own code repeats the HTTP status.
        Assert.Equal(400, doc.Code);
    }
}
