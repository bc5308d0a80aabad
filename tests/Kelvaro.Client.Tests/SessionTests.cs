/*
 * Checks how a login reply is turned into client state, and how the diagnostics log is kept. Login
 * builds a complete reply, a test changes or extends it, and ClientState.ApplyLoginData spreads it
 * over the static ClientState and the profile, wallet, inventory, loadout and leagues of
 * KelvaroGame.Current. Several tests apply a second login, since it has to replace what the first
 * one left. The last two tests use SaveFile and LoadFile alone.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class SessionTests : GameTest
{
    /// <summary>
    /// Parses a fresh tree on each call, so a test may edit its copy freely. The extra text lands
    /// after the last field, so it has to begin with a comma. With the $$ prefix single braces are
    /// plain JSON and only double ones insert a value.
    /// </summary>
    private static JsonObject Login(string extra = "") => JsonNode.Parse($$"""
        {
          "user": {"token": "t1", "username": "علی", "_id": "u1", "point": 12, "level": 3, "xp": 5, "xp_next": 40,
                   "coin": 250, "username_change": 1, "character": "Ninja", "items": [], "items_select": [], "characters": []},
          "powers": [], "items": {"hair": [], "beard": []},
          "characters": [{"name": "Ninja", "level": [{"num": 0, "powers_use": 3}]}],
          "game_config": {"ping_wait": 2500, "search_user_wait": 999, "ping_interval": 5000, "client_ping_timeout": 4000,
                          "max_powers_use": 4, "max_speed": 30, "max_size": 2, "level_game": [{"fee": 0, "user_level": 0}]},
          "servers": [], "server_request": "http://127.0.0.1:1",
          "comment_config": {"two_step": false, "star": 3, "cancel_count": 6, "low_rate_count": 10},
          "friends_request_count": 2 {{extra}}
        }
        """)!.AsObject();

    [Fact]
    public void A_login_fills_the_session_with_integer_divided_waits_and_bare_texts()
    {
        using var f = new ClientFixture();
        ClientState.ApplyLoginData(Login());
        Assert.Equal("t1", ClientState.State.Token);
        Assert.Equal("علی", KelvaroGame.Current.Profile.DisplayName);
        Assert.Equal(250, KelvaroGame.Current.Wallet.Coins);
        Assert.Equal(2, ClientState.State.PingWait);          // 2500 ms
        Assert.Equal(0, ClientState.State.SearchUserWait);  // 999 ms
        // Unlike the two waits above, this value stays in milliseconds.
        Assert.Equal(5000, ClientState.State.PingInterval);
        // The 3 comes from "powers_use" at level 0 of the Ninja entry, not from "max_powers_use",
        // which is 4.
        Assert.Equal(3, KelvaroGame.Current.Loadout.PowerSlots);
        Assert.True(ClientState.State.AdsBoxesActive);      // "ads_boxes_active" missing
        Assert.Equal(3, ClientState.CommentConfig.State.GoodStar);
        Assert.Single(ClientState.State.Stages);
    }

    /// <summary>
    /// The user's character is looked up by name in the reply's "characters". Pirate is not listed
    /// there, so the result is 0 slots and no exception.
    /// </summary>
    [Theory]
    [InlineData("Ninja", 3)]
    [InlineData("Pirate", 0)]
    public void Power_slots_come_from_level_0_of_the_main_character_or_are_0(string character, int slots)
    {
        using var f = new ClientFixture();
        var data = Login();
        data["user"]!["character"] = character;
        ClientState.ApplyLoginData(data);
        Assert.Equal(slots, KelvaroGame.Current.Loadout.PowerSlots);
    }

    /// <summary>
    /// "ads_boxes_active" is only believed when "gift_daily_first" is present too. In the second
    /// row it says false, but it stands alone and the boxes stay offered.
    /// </summary>
    [Theory]
    [InlineData(", \"ads_boxes_active\": false, \"gift_daily_first\": true", false)]
    [InlineData(", \"ads_boxes_active\": false", true)]
    [InlineData(", \"gift_daily_first\": true", true)]
    public void Video_boxes_stay_offered_unless_both_fields_are_there(string extra, bool offered)
    {
        using var f = new ClientFixture();
        ClientState.ApplyLoginData(Login(extra));
        Assert.Equal(offered, ClientState.State.AdsBoxesActive);
    }

    /// <summary>
    /// Each row puts a value of the wrong JSON kind in one field, or wrong entries inside a list,
    /// and the login still has to run through to its end.
    /// </summary>
    [Theory]
    [InlineData("user", "5")]
    [InlineData("items", "[]")]
    [InlineData("characters", "[1, [], {\"name\": \"Ninja\", \"level\": [7]}]")]
    [InlineData("game_config", "\"fast\"")]
    [InlineData("servers", "{\"0\": 1}")]
    [InlineData("leagues_special", "[1, {\"id\": []}]")]
    [InlineData("message_home", "{\"text\": \"x\"}")]
    [InlineData("league_signup", "[]")]
    public void A_login_reply_with_a_field_of_the_wrong_kind_leaves_that_part_empty_instead_of_failing(string field, string value)
    {
        using var f = new ClientFixture();
        var data = Login();
        data[field] = JsonNode.Parse(value);
        ClientState.ApplyLoginData(data);
        // The token lives in "user" and the ping wait in "game_config", so each is lost only in
        // the row that breaks its own parent. The other rows must leave both as in a normal login.
        Assert.Equal(field == "user" ? "" : "t1", ClientState.State.Token);
        Assert.Equal(field == "game_config" ? 0 : 2, ClientState.State.PingWait);
    }

    [Fact]
    public void A_login_fills_the_profile_inventory_and_loadout_from_the_user_record_and_a_second_login_replaces_them()
    {
        using var f = new ClientFixture();
        var data = Login();
        var user = data["user"]!.AsObject();
        user["display_name"] = "Ali";
        // The stray number here and the stray string in the next list are to be skipped, while the
        // valid entries around them keep their order.
        user["items"] = JsonNode.Parse("""["hair_x_red", 7, "beard_y_blue"]""");
        user["items_select"] = JsonNode.Parse("""[{"group": "hair", "item": "hair_x_red"}, "stray"]""");
        user["characters"] = JsonNode.Parse("""[{"name": "Ninja", "level_num": 2}]""");
        // The second power has no "level_num", which has to read as level 0.
        user["powers"] = JsonNode.Parse("""[{"name": "freeze", "count": 3, "level_num": 2}, {"name": "big", "count": 1}]""");
        ClientState.ApplyLoginData(data);

        // Fetched once and used after the second login too, so a login has to update this game
        // object and not put another in its place.
        var game = KelvaroGame.Current;
        Assert.Equal(("u1", "Ali", 3, 5, 40, 12, 1), (game.Profile.Id, game.Profile.DisplayName, game.Profile.Level, game.Profile.Xp,
            game.Profile.XpNext, game.Profile.Point, game.Profile.UsernameChanges));
        Assert.Equal(["hair_x_red", "beard_y_blue"], game.Inventory.Items);
        Assert.Equal([new OwnedCharacter("Ninja", 2)], game.Inventory.Characters);
        Assert.Equal([new OwnedPower("freeze", 3, 2), new OwnedPower("big", 1, 0)], game.Inventory.Powers);
        Assert.Equal("Ninja", game.Loadout.Character);
        Assert.Equal([new WornItem("hair", "hair_x_red")], game.Loadout.Worn);
        // The catalogue is filled from the reply's own "characters", while the inventory above
        // takes the list inside "user".
        Assert.Equal(["Ninja"], game.Catalogue.Characters.Select(c => c.Name));

        ClientState.ApplyLoginData(Login());
        // The second reply has no "display_name", so the name falls back to "username" and the
        // earlier "Ali" must not linger.
        Assert.Equal("علی", game.Profile.DisplayName);
        Assert.Empty(game.Inventory.Items);
        Assert.Empty(game.Inventory.Powers);
        Assert.Empty(game.Loadout.Worn);
    }

    /// <summary>
    /// The reply still holds false, 6 and 10 for the other three fields, yet they give way to true,
    /// 5 and 20 as well: the four values are taken together or not at all.
    /// </summary>
    [Fact]
    public void A_comment_config_missing_one_field_takes_the_fallback_values_for_all_four()
    {
        using var f = new ClientFixture();
        var data = Login();
        data["comment_config"]!.AsObject().Remove("star");
        ClientState.ApplyLoginData(data);
        Assert.Equal((true, 4, 5, 20), (ClientState.CommentConfig.State.CommentTwo, ClientState.CommentConfig.State.GoodStar,
            ClientState.CommentConfig.State.RejectReview, ClientState.CommentConfig.State.ReReview));
    }

    [Fact]
    public void A_second_login_rebuilds_the_leagues_instead_of_adding_to_them()
    {
        using var f = new ClientFixture();
        ClientState.ApplyLoginData(Login("""
            , "leagues_special": [
                {"id": "L1", "name": "Winter", "time": -60, "ticket": 3, "client_search_time": 2500,
                 "level_games_index": [0, 2], "characters": ["Ninja"], "text": "hi", "buttons": []},
                {"id": "L2", "name": "Spring", "time": 300}]
            """));
        Assert.Equal(["L1", "L2"], KelvaroGame.Current.Leagues.Special.Select(l => l.Id));
        var winter = KelvaroGame.Current.Leagues.Special[0];
        // The tickets used are missing from the reply and count as 0, so with 3 tickets some are
        // left. The search time is divided like the other waits: 2500 becomes 2.
        Assert.Equal((3, 0, 2), (winter.Ticket, winter.TicketUser, winter.SearchTime));
        Assert.Equal([0, 2], winter.LevelGamesIndex);
        Assert.Equal("hi", winter.Info!.Text);
        Assert.True(winter.HasTicketsLeft);
        // A missing search time stays null, which keeps it apart from a wait of 0; a missing list
        // becomes an empty one.
        Assert.Null(KelvaroGame.Current.Leagues.Special[1].SearchTime);
        Assert.Empty(KelvaroGame.Current.Leagues.Special[1].AdsDisable);

        ClientState.ApplyLoginData(Login(""", "leagues_special": [{"id": "L3", "name": "Summer", "time": 10}]"""));
        Assert.Equal(["L3"], KelvaroGame.Current.Leagues.Special.Select(l => l.Id));
    }

    /// <summary>
    /// The number from the login is written only when the setting is empty, so the second login,
    /// with a different number, must not overwrite it.
    /// </summary>
    [Fact]
    public void The_verified_number_is_seeded_only_when_none_is_stored()
    {
        using var f = new ClientFixture();
        var data = Login();
        data["user"]!["mobile"] = new JsonObject { ["number"] = "09120000000" };
        ClientState.ApplyLoginData(data);
        Assert.Equal("09120000000", StoredSettings.GetString("phone_number"));
        data["user"]!["mobile"] = new JsonObject { ["number"] = "09350000000" };
        ClientState.ApplyLoginData(data);
        Assert.Equal("09120000000", StoredSettings.GetString("phone_number"));
    }

    [Fact]
    public void Two_SaveFile_calls_leave_the_newer_entry_first()
    {
        using var f = new ClientFixture();
        // Reading before anything was saved gives an empty text and a debug line, not an
        // exception.
        Assert.Equal("", ClientState.LoadFile());
        Assert.Contains("File not found", f.Lines(LogLevel.Debug));
        ClientState.SaveFile("first");
        ClientState.SaveFile("second");
        // Every entry ends in a newline, so the empty piece after the last one is dropped before
        // counting.
        var entries = ClientState.LoadFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, entries.Length);
        Assert.EndsWith("|\tsecond", entries[0]);
        Assert.EndsWith("|\tfirst", entries[1]);
        // An entry starts with the UTC date in the invariant long form, so it does not vary with
        // the machine's language or time zone.
        Assert.StartsWith(DateTime.UtcNow.ToString("D", System.Globalization.CultureInfo.InvariantCulture) + "|\t", entries[0]);
        Assert.Contains("SaveFile: second", f.Lines(LogLevel.Debug));
    }

    [Fact]
    public void The_diagnostics_log_drops_its_oldest_whole_entries_past_the_limit()
    {
        using var f = new ClientFixture();
        // The limit is static and would carry over into other tests, so it is remembered here and
        // put back in the finally block.
        var limit = ClientState.State.SaveFileLimitBytes;
        try
        {
            ClientState.State.SaveFileLimitBytes = 300;
            // Each entry has 27 bytes of text, so twenty make 540 before their date stamps and
            // must overrun 300. The two-digit number keeps one entry's text from matching the
            // start of another's. The second line shows a cut made at any newline, which would
            // leave half an entry.
            for (var i = 0; i < 20; i++) ClientState.SaveFile($"entry {i:00}\nwith a second line");
            var log = ClientState.LoadFile();
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(log) <= 300);
            Assert.Contains("entry 19", log);
            Assert.DoesNotContain("entry 00", log);
            Assert.EndsWith("with a second line\n", log); // cut between entries, never inside one
        }
        finally
        {
            ClientState.State.SaveFileLimitBytes = limit;
        }
    }
}
