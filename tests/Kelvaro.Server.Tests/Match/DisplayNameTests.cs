using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Display names that would hide text or pass for someone else, sent over "nameChange" as a script would.</summary>
public sealed class DisplayNameTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public DisplayNameTests(MatchServer m) => _m = m;

    public static TheoryData<string, bool> Names() => new()
    {
        { "\u202Eevil", false },                       // right-to-left override
        { "Sara\u2066M\u2069", false },                // isolates
        { "\u200B\u200B", false },                     // zero-width only
        { "\u200C", false },                           // a joiner and nothing visible
        { "\uFEFFSara", false },                       // byte-order mark
        { "a" + new string('\u0301', 23), false },     // a pile of combining marks
        { "Sara\u00A0M", false },                      // a separator other than the space
        { "1234", false },                             // no letter
        { "Kian_Robo", false },                        // a bot's user name
        { "ＫＩＡＮ_ｒｏｂｏ", false },                    // the same in full-width letters and another case
        { "پشتیبانی کلوارو", false },                  // the game's support
        { "پشتيباني كلوارو", false },                  // the same with the Arabic yeh and kaf
        { "Kelvaro Team", false },                     // a reserved word inside
        { "می\u200Cخواهم", true },                     // Persian needs the zero-width non-joiner
        { "مُحَمَّد", true },                               // and its vowel signs
        { "Sa\"ra ⭐", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_display_name_is_kept_only_when_it_neither_hides_nor_copies(string name, bool kept)
    {
        var a = await _m.Server.NewPlayer();
        await using var c = await _m.Connect(a, 0);
        await c.Next("connectGame");
        c.EmitRaw("nameChange", new JsonObject { ["name"] = name });
        var reply = await c.Next("nameChange");
        Assert.Equal(kept, reply.Payload!["result"]!.GetValue<bool>());
        Assert.Equal(kept ? name : null, _m.Server.Sql(s => s.Text("SELECT display_name FROM users WHERE id = $1", a.Id)));
    }

    [Fact]
    public async Task Another_players_user_name_is_refused_in_any_case_but_ones_own_is_allowed()
    {
        var victim = await _m.Server.NewPlayer();
        var a = await _m.Server.NewPlayer();
        await using var c = await _m.Connect(a, 0);
        await c.Next("connectGame");
        c.EmitRaw("nameChange", new JsonObject { ["name"] = victim.Username.ToUpperInvariant() });
        Assert.False((await c.Next("nameChange")).Payload!["result"]!.GetValue<bool>());
        c.EmitRaw("nameChange", new JsonObject { ["name"] = a.Username });
        Assert.True((await c.Next("nameChange")).Payload!["result"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_name_of_broken_text_is_answered_with_the_refusal()
    {
        var a = await _m.Server.NewPlayer();
        // A socket.io client writes only whole characters: the script speaks the protocol itself.
        var code = _m.Server.Cipher.SealToCode(new JsonObject { ["token"] = a.Token, ["game_level"] = 0 }, "");
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        await ws.ConnectAsync(new Uri(MatchServer.MatchAddress(a, 0) + "&code=" + Uri.EscapeDataString(code)), default);
        async Task<string> Receive()
        {
            var buffer = new byte[64 * 1024];
            var n = 0;
            System.Net.WebSockets.WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, n, buffer.Length - n), new CancellationTokenSource(10_000).Token);
                n += r.Count;
            }
            while (!r.EndOfMessage);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, n);
        }
        Task Send(string text) => ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
        async Task<string> ReceiveEvent(string name)
        {
            while (true)
            {
                var text = await Receive();
                if (text == "2")
                    await Send("3");
                else if (text.StartsWith("42[\"" + name + "\"", StringComparison.Ordinal))
                    return text;
            }
        }
        Assert.StartsWith("0", await Receive());
        await Send("40");
        await ReceiveEvent("connectGame");
        await Send("42[\"nameChange\",{\"name\":\"\\ud800\"}]");
        var reply = JsonNode.Parse((await ReceiveEvent("nameChange"))[2..])!.AsArray()[1]!;
        Assert.False(reply["result"]!.GetValue<bool>());
        // the connection still serves the next message
        await Send("42[\"nameChange\",{\"name\":\"Sara\"}]");
        Assert.True(JsonNode.Parse((await ReceiveEvent("nameChange"))[2..])!.AsArray()[1]!["result"]!.GetValue<bool>());
    }
}
