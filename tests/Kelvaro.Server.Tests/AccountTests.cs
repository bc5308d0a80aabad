/*
 * Drives account creation, login, restoring, renaming and session replacement over HTTP against
 * one TestServer that xUnit shares among the tests of the class. Each test makes players of its
 * own through NewPlayer, reads the JSON replies, and turns to server.Sql where a reply cannot show
 * what was stored. The server's Settings and Clock are shared as well, so a test that changes a
 * setting has to put it back for the next one. Error code 10 is the answer to wrong credentials at
 * login and to a taken name at renaming; other refusals must carry a different code.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

public class AccountTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_created_account_logs_in_and_gets_the_whole_login_reply()
    {
        var p = await server.NewPlayer();
        var data = p.Login;
        var user = data["user"]!.AsObject();
        // ContainsKey also accepts a key whose value is null, so this asks only for the field's
        // presence; the game_config loop below is stricter and refuses null. The key is passed as
        // the failure message, so a failed run names the missing field.
        foreach (var key in new[] { "_id", "username", "token", "point", "level", "xp", "xp_next", "coin", "username_change", "character", "items", "items_select", "characters", "powers" })
            Assert.True(user.ContainsKey(key), key);
        Assert.True(p.Token.Length >= 22);
        foreach (var key in new[] { "powers", "characters", "items", "game_config", "servers", "server_request", "ads_boxes_active", "gift_daily_first",
                     "comment_config", "friends_request_count", "leagues_special", "message_home" })
            Assert.True(data.ContainsKey(key), key);
        var config = data["game_config"]!;
        foreach (var key in new[] { "ping_wait", "search_user_wait", "ping_interval", "client_ping_timeout", "max_powers_use", "max_speed", "max_size" })
            Assert.NotNull(config[key]);
        var stages = config["level_game"]!.AsArray();
        Assert.Equal(10, stages.Count);
        Assert.Equal(0, stages[0]!["fee"]!.GetValue<int>());
        // Starts at 1 so that each stage is compared with the one before it. Equal neighbours
        // pass, because a fee or a required level may stay the same from one stage to the next.
        for (var i = 1; i < stages.Count; i++)
        {
            Assert.True(stages[i]!["fee"]!.GetValue<int>() >= stages[i - 1]!["fee"]!.GetValue<int>());
            Assert.True(stages[i]!["user_level"]!.GetValue<int>() >= stages[i - 1]!["user_level"]!.GetValue<int>());
        }
        // The loop above would also pass if the fees were all 0, so this strict comparison demands
        // a real rise between the second and the last stage.
        Assert.True(stages[9]!["fee"]!.GetValue<int>() > stages[1]!["fee"]!.GetValue<int>());
        var servers = data["servers"]!.AsObject();
        Assert.Equal(10, servers.Count);
        // The socket addresses must lead to the same host and port as the HTTP base, with only the
        // scheme changed. Servers are keyed by the stage number as a string, and each value
        // checked here is an array whose first element is the address.
        var ws = server.Host.BaseUrl.Replace("http://", "ws://");
        Assert.Equal(ws + "/match/3/socket.io/?EIO=4&transport=websocket", servers["3"]![0]!.GetValue<string>());
        Assert.Equal(ws + "/home", data["server_request"]!.GetValue<string>());
        // Both keys must be left out, not sent as null, while the settings hold no popup:
        // ContainsKey would be true for a null value.
        Assert.False(data.ContainsKey("game_update"));
        Assert.False(data.ContainsKey("message"));
    }

    [Fact]
    public async Task The_catalogue_has_the_characters_items_and_powers_the_client_draws()
    {
        var data = (await server.NewPlayer()).Login;
        var characters = data["characters"]!.AsArray();
        Assert.True(characters.Count >= 5);
        var names = characters.Select(c => c!["name"]!.GetValue<string>()).ToList();
        Assert.Contains("girl", names);
        // Single throws when no character or more than one has this name, so the line also checks
        // that the name is unique.
        var special = characters.Single(c => c!["name"]!.GetValue<string>() == "special")!;
        Assert.True(special["special"]!.GetValue<bool>());
        foreach (var part in new[] { "head", "body", "face", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right" })
            Assert.StartsWith("/server/characters/special/", special["image_character"]![part]!.GetValue<string>());
        Assert.All(characters, c => Assert.NotEmpty(c!["level"]!.AsArray()));

        var hair = data["items"]!["hair"]!.AsArray();
        var beard = data["items"]!["beard"]!.AsArray();
        Assert.True(hair.Count >= 12);
        Assert.True(beard.Count >= 6);
        // Counts the distinct second pieces of the names: a name shaped like "a_b_c" contributes
        // "b". A name without an underscore has no second piece and fails the test with an index
        // error, so catalogue names must keep that shape.
        Assert.Equal(4, hair.Select(i => i!["name"]!.GetValue<string>().Split('_')[1]).Distinct().Count());
        Assert.Equal(2, beard.Select(i => i!["name"]!.GetValue<string>().Split('_')[1]).Distinct().Count());

        // ToDictionary throws on a repeated name, so two powers cannot share one. The next check
        // compares the keys as a sequence, which makes the order of the powers in the reply part
        // of the rule.
        var powers = data["powers"]!.AsArray().ToDictionary(p => p!["name"]!.GetValue<string>(), p => p!);
        Assert.Equal(["freeze", "lock", "hide", "delete", "speed", "big", "small"], powers.Keys);
        Assert.All(powers.Values, p => Assert.Equal(3, p["level"]!.AsArray().Count));
        // The effect reads on the affected player: freeze and lock hinder the other side.
        Assert.False(powers["freeze"]["for_me"]!.GetValue<bool>());
        Assert.False(powers["lock"]["for_me"]!.GetValue<bool>());
        Assert.True(powers["speed"]["for_me"]!.GetValue<bool>());
        Assert.True(powers["delete"]["for_me"]!.GetValue<bool>());
        Assert.True(powers["freeze"]["level"]![0]!["stop"]!.GetValue<int>() > 0);
        // Compares the first level with the third, so upgrading delete must pay off in the end;
        // the level between them is not looked at.
        Assert.True(powers["delete"]["level"]![2]!["delete"]!.GetValue<int>() > powers["delete"]["level"]![0]!["delete"]!.GetValue<int>());
        Assert.True(powers["big"]["level"]![0]!["size"]!.GetValue<double>() > 1);
        Assert.True(powers["small"]["level"]![0]!["size"]!.GetValue<double>() < 1);
    }

    [Fact]
    public async Task Restoring_on_a_known_device_returns_its_account_and_the_old_password_stops_working()
    {
        var mac = Guid.NewGuid().ToString("N");
        var first = await server.NewPlayer(mac);
        // Restoring gives the account a new password, so the old one can be shown to fail only
        // after this call. The device id is a fresh GUID, which means that only this test's
        // account can be found by it.
        var restored = await server.Restore(mac);
        Assert.True(restored.Result);
        Assert.True(restored.Data["user_restore"]!.GetValue<bool>());
        Assert.Equal(first.Id, restored.Data["user"]!["_id"]!.GetValue<string>());
        var newPassword = restored.Data["user"]!["password"]!.GetValue<string>();
        Assert.True((await server.Login(first.Username, newPassword)).Result);
        Assert.Equal(10, (await server.Login(first.Username, first.Password)).Code);

        // The first argument asks for a restore. False on a known device must still make a new
        // account, and true on an unknown device must report that nothing was restored.
        var fresh = await server.Create(false, mac);
        Assert.False(fresh.Data["user_restore"]!.GetValue<bool>());
        Assert.NotEqual(first.Id, fresh.Data["user"]!["_id"]!.GetValue<string>());
        var unknown = await server.Create(true, Guid.NewGuid().ToString("N"));
        Assert.False(unknown.Data["user_restore"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Passwords_are_kept_as_hashes()
    {
        var p = await server.NewPlayer();
        // Read straight from the table, because the test is about the stored form, which the login
        // reply does not show.
        var stored = server.Sql(s => s.Text("SELECT password_hash FROM users WHERE id = $1", p.Id))!;
        Assert.StartsWith("pbkdf2$", stored);
        Assert.DoesNotContain(p.Password, stored);
        // Looks for the token exactly as the client holds it. If sessions kept it in the clear the
        // count would be 1, so 0 shows that the column holds some other form.
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM sessions WHERE token_hash = $1", p.Token)));
    }

    [Theory]
    [InlineData("wrong-password")]
    [InlineData("' OR '1'='1")]
    [InlineData("رمز")]
    public async Task Wrong_credentials_are_refused_with_code_10(string password)
    {
        // The theory's passwords are a plain wrong one, one with SQL quoting and one outside
        // ASCII. They must all end in the ordinary mismatch with code 10, not in a server error.
        var p = await server.NewPlayer();
        var reply = await server.Login(p.Username, password);
        Assert.False(reply.Result);
        Assert.Equal(10, reply.Code);
        // An unknown user name gets the same code as a wrong password, so the code does not tell
        // which of the two was at fault.
        Assert.Equal(10, (await server.Login("no_such_user' --", password)).Code);
    }

    [Fact]
    public async Task A_bad_signature_a_stale_stamp_and_a_replay_are_refused_without_code_10()
    {
        var p = await server.NewPlayer();
        // The code is a fresh one from the server's helper and the password is right; only the
        // digest is made with another key. The refusal can therefore come only from the signature
        // check, and code 10 would wrongly blame the credentials.
        var (code, _) = server.Signature();
        var badSig = await server.Account(Endpoints.UsersLogin, server.LoginRequest(p.Username, p.Password, (code, TextDigest.Md5(code + "another-key-here"))));
        Assert.False(badSig.Result);
        Assert.NotEqual(10, badSig.Code);

        // Stamps are taken from the server's test clock, since that clock may differ from the
        // machine's. Eleven minutes behind must be refused and nine minutes ahead accepted, which
        // brackets the allowed drift without fixing its exact limit.
        var old = server.Signature(server.Clock.GetLocalNow().DateTime.AddMinutes(-11));
        var stale = await server.Account(Endpoints.UsersLogin, server.LoginRequest(p.Username, p.Password, old));
        Assert.False(stale.Result);
        Assert.NotEqual(10, stale.Code);
        var ahead = server.Signature(server.Clock.GetLocalNow().DateTime.AddMinutes(9));
        Assert.True((await server.Account(Endpoints.UsersLogin, server.LoginRequest(p.Username, p.Password, ahead))).Result);

        // Three seconds is far inside the accepted drift, so age cannot explain the second
        // refusal. The very same request object is sent twice, and the only difference is that its
        // signature has been used.
        var once = server.Signature(server.Clock.GetLocalNow().DateTime.AddSeconds(-3));
        var request = server.LoginRequest(p.Username, p.Password, once);
        Assert.True((await server.Account(Endpoints.UsersLogin, request)).Result);
        var replay = await server.Account(Endpoints.UsersLogin, request);
        Assert.False(replay.Result);
        Assert.NotEqual(10, replay.Code);
    }

    [Fact]
    public async Task A_new_login_replaces_the_previous_session()
    {
        var p = await server.NewPlayer();
        var again = await server.Login(p.Username, p.Password);
        var newToken = again.Data["user"]!["token"]!.GetValue<string>();
        Assert.NotEqual(p.Token, newToken);
        // Ranking merely serves as a session call. The old token must fail and the new one work,
        // so a login ends the account's earlier session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Call(p.Token, Endpoints.Ranking)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Call(newToken, Endpoints.Ranking)).Status);
    }

    [Fact]
    public async Task Changing_the_user_name_checks_form_uniqueness_and_the_allowance()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        // Read from the reply, so the test follows whatever allowance the server grants. It must
        // be at least 1, or the first valid rename below could not succeed.
        var allowance = a.Login["user"]!["username_change"]!.GetValue<int>();
        Assert.True(allowance >= 1);

        // The other player's name is sent in upper case, so uniqueness must ignore case. The
        // refusal's code is inside the data, under error_code.
        var taken = await a.Ok(Endpoints.UsersUserChange, new JsonObject { ["username"] = b.Username.ToUpperInvariant() });
        Assert.False(taken.Result);
        Assert.Equal(10, taken.Data["error_code"]!.GetValue<int>());
        // A trailing newline would make a second "b" (the pattern's end must be the string's end).
        foreach (var bad in new[] { "ab", "with-dash", "نام_فارسی", "x'; DROP TABLE users;--", new string('a', 21), b.Username + "\n", "Sara_M\n", "Sara_M\r\n" })
        {
            // None of these refusals may use up the allowance, because the renames further down
            // count on having all of it.
            var reply = await a.Ok(Endpoints.UsersUserChange, new JsonObject { ["username"] = bad });
            Assert.False(reply.Result);
            Assert.NotEqual(10, reply.Data["error_code"]!.GetValue<int>());
        }

        // Eight characters of the id make a name of 16 characters, shorter than the 21 refused
        // above and distinct from other players' names.
        var newName = "renamed_" + a.Id[..8];
        var ok = await a.Ok(Endpoints.UsersUserChange, new JsonObject { ["username"] = newName });
        Assert.True(ok.Result);
        // The first rename has used one change, so this loop spends the other allowance - 1. With
        // an allowance of 3 the names are newName, newName1 and newName2; with 1 the loop does not
        // run.
        for (var i = 1; i < allowance; i++)
            Assert.True((await a.Ok(Endpoints.UsersUserChange, new JsonObject { ["username"] = newName + i })).Result);
        // The name is well formed and unused, so the spent allowance is the only ground left for
        // refusing it.
        var exhausted = await a.Ok(Endpoints.UsersUserChange, new JsonObject { ["username"] = "one_more_" + a.Id[..6] });
        Assert.False(exhausted.Result);
        // Logs in under the last name that was accepted, which shows that the refused rename
        // changed nothing. For an allowance of 3 that is newName2.
        var relogin = await server.Login(allowance > 1 ? newName + (allowance - 1) : newName, a.Password);
        Assert.True(relogin.Result);
        Assert.Equal(0, relogin.Data["user"]!["username_change"]!.GetValue<int>());
    }

    [Fact]
    public async Task Operator_settings_add_an_update_and_a_message_to_the_login_reply()
    {
        var p = await server.NewPlayer();
        // The settings are changed on the running server and must show in the very next login,
        // without a restart.
        server.Settings.GameUpdate = new ServerPopup { Link = "https://example.invalid/update", Text = "نسخه تازه", Force = true };
        server.Settings.Message = new ServerPopup { Location = "home", Link = "", Text = "سلام", Button = "باشه", Force = false };
        try
        {
            var login = await server.Login(p.Username, p.Password);
            Assert.True(login.Data["game_update"]!["force"]!.GetValue<bool>());
            Assert.Equal("home", login.Data["message"]!["location"]!.GetValue<string>());
        }
        finally
        {
            // Null removes both keys from later login replies. The finally block is needed because
            // the server outlives this test and another test expects the keys to be absent.
            server.Settings.GameUpdate = null;
            server.Settings.Message = null;
        }
    }
}
