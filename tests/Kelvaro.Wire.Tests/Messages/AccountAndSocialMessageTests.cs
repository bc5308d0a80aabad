/*
 * Checks that account, login, friends, profile, ranking and support messages survive a trip
 * through JSON text and that badly typed documents do not make their readers throw. Samples
 * supplies rows of a label, a filled message and a reader delegate, and two theories run over
 * those same rows: one compares printed documents, the other damages them. The remaining tests
 * build their own input for what the table does not pin down: the text of refusals, the lookup of
 * servers by stage, and the dropping of incomplete parties from a friend request. The static
 * values at the top are shared between cases, so tests copy JSON nodes before placing them in a
 * document.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Messages;

/// <summary>
/// The account and social messages: what one end writes, the other reads back field for field,
/// and a document with wrong types reads as defaults instead of failing.
/// </summary>
public class AccountAndSocialMessageTests
{
    /// <summary>
    /// Shared by the search reply, friend list and request list samples. It needs a non-empty id
    /// and a username, because the request record's reader drops a party lacking either.
    /// </summary>
    private static readonly PublicPlayer Kian = new("u1", "kian", 7, "Ninja", new JsonArray(new JsonObject { ["group"] = "hair", ["item"] = "hair_a" }));
    /// <summary>
    /// Sets Url and Close as well as Kind and Text, unlike the league button in the login data, so
    /// a reader that misses either of them shows up in the round trip.
    /// </summary>
    private static readonly NoticeButton Web = new() { Kind = NoticeButton.KindWeb, Text = "Site", Url = "http://h/site", Close = true };

    /// <summary>
    /// One value of each JSON kind, plus a negative whole number beside the fraction. Some will
    /// suit the field they land in, such as "x" in a text field, so a test using them can demand
    /// only that nothing throws. JSON null is a C# null here, which is why the uses below need null
    /// handling.
    /// </summary>
    private static readonly JsonNode?[] WrongValues = [null, new JsonArray(), new JsonObject(), "x", 1.5, true, -1];

    /// <summary>A sample of every message, with its reader; each sample sets every field the message has.</summary>
    public static TheoryData<string, IWireMessage, Func<JsonNode, IWireMessage>> Samples() => new()
    {
        { "login request", new LoginRequest
            {
                Device = new ClientDevice("mac-1", "Linux", 300079, "3.0.79"), Username = "kian", Password = "pw",
                Signature = new AccountSignature("46000.5", "abc"), Market = "myket", FirebaseToken = "push", ServerUrl = "http://h",
            }, n => WireMessage.Read<LoginRequest>(n) },
        { "create request", new CreateRequest
            {
                Restore = true, Device = new ClientDevice("mac-1", "Linux", 1, "1"), Signature = new AccountSignature("1.5", "t"), Market = "m", ServerUrl = "http://h",
            }, n => WireMessage.Read<CreateRequest>(n) },
        { "create reply", new CreateReply(true, new CreatedAccount("u1", "kian", "pw", "tok", 12)), n => WireMessage.Read<CreateReply>(n) },
        { "login data", new LoginData
            {
                User = new UserRecord
                {
                    Id = "u1", Username = "kian", Token = "tok", Point = 1, Level = 2, Xp = 3, XpNext = 4, Coin = 5, UsernameChange = 1, Character = "Ninja",
                    Items = ["hair_a"], ItemsSelect = [new WornItem("hair", "hair_a")], Characters = [new OwnedCharacter("Ninja", 1)], Powers = [new OwnedPower("freeze", 2, 1)],
                    Mobile = new VerifiedMobile("09120000000"),
                },
                Powers = new JsonArray(), Characters = new JsonArray(), HairItems = new JsonArray(), BeardItems = new JsonArray(),
                GameConfig = new GameConfig { PingWait = 1, SearchUserWait = 2, PingInterval = 3, ClientPingTimeout = 4, MaxPowersUse = 5, MaxSpeed = 6, MaxSize = 7, LevelGame = new JsonArray() },
                Servers = new StageServers(new Dictionary<int, IReadOnlyList<string>> { [0] = ["ws://a"], [2] = ["ws://b", "ws://c"] }),
                ServerRequest = "ws://h/home", Legacy = new JsonObject { ["url"] = "ws://h/legacy" }, AdsBoxesActive = false, GiftDailyFirst = true,
                CommentConfig = new CommentConfig(true, 4, 5, 20), FriendsRequestCount = 3,
                LeaguesSpecial = [new SpecialLeagueInfo
                {
                    // Time is below zero on purpose of coverage: once -60 is written, a reader
                    // that accepted only positive numbers would print a different document.
                    Id = "L1", Name = "Cup", Kind = "cup", Group = "g", GroupName = "G", AdsDisable = ["coin"], Time = -60, LevelGamesIndex = [0, 2],
                    Ticket = 3, TicketUser = 1, Characters = ["Ninja"], Text = "hi", ImageUrl = "http://h/l.png",
                    Buttons = [new NoticeButton { Kind = NoticeButton.KindLeaguePlay, Text = "Go" }], ClientSearchTime = 2500, UserNameView = "K",
                }],
                LeagueSignup = new LeagueSignup { Name = "Kian", Family = "R", Leagues = [new LeagueSignupEntry("L1", true)] },
                MessageHome = [new HomeNotice { Text = "news", Image = "http://h/n.png", Buttons = [Web], TimeEnd = 65 }],
                GameUpdate = new ServerPopup { Text = "update", Link = "http://h/u", Force = true },
                Message = new ServerPopup { Text = "note", Link = "http://h/n", Button = "OK", Location = ServerPopup.LocationLogin },
            }, n => WireMessage.Read<LoginData>(n) },
        { "user name change", new UsernameChangeRequest("kian_2"), n => WireMessage.Read<UsernameChangeRequest>(n) },
        { "user name change reply", new UsernameChangeReply { Username = "kian_2", UsernameChange = 1, ErrorCode = 10 }, n => WireMessage.Read<UsernameChangeReply>(n) },
        { "mobile request", new MobileRequest("09120000000", true, "12345"), n => WireMessage.Read<MobileRequest>(n) },
        { "mobile reply", new MobileReply { Mobile = "09120000000", CodeExpired = 120, MobileValidate = true }, n => WireMessage.Read<MobileReply>(n) },
        { "comment", new CommentRequest("comment", 4, "good", "0912", "a@b"), n => WireMessage.Read<CommentRequest>(n) },
        { "search request", new FriendsSearchRequest("kian"), n => WireMessage.Read<FriendsSearchRequest>(n) },
        { "search reply", new FriendsSearchReply { RequestId = "r1", Player = Kian, Request = true, Friend = false, Block = true }, n => WireMessage.Read<FriendsSearchReply>(n) },
        { "friend list", new ListReply<FriendEntry>([new FriendEntry("r1", Kian)]), n => WireMessage.Read<ListReply<FriendEntry>>(n) },
        { "request list", new ListReply<FriendRequestRecord>([new FriendRequestRecord
            {
                // Dates are plain strings compared as text, so a reader that reparsed and
                // reformatted them, for instance by trimming the seven fraction digits, would fail
                // the round trip.
                Id = "r1", Code = 1, Friend = [Kian], DateRequest = "2026-01-01T00:00:00.0000000Z", DateResponse = "2026-01-02T00:00:00.0000000Z",
                Block = true, Status = FriendRequestRecord.StatusBlocked,
            }]), n => WireMessage.Read<ListReply<FriendRequestRecord>>(n) },
        { "request send reply", new FriendsRequestSendReply("r1", true), n => WireMessage.Read<FriendsRequestSendReply>(n) },
        { "management", new FriendsManagement("r1", FriendsManagement.Unblock), n => WireMessage.Read<FriendsManagement>(n) },
        { "profile reply", new ProfileReply
            {
                Id = "u1", Username = "kian", Level = 3, WinPercent = 0.62, Speed = 12.5, SpeedPercent = 0.42, Accuracy = 0.9, RankGlobal = 7, Games = 40,
                Character = "Ninja", ItemsSelect = new JsonArray(),
            }, n => WireMessage.Read<ProfileReply>(n) },
        { "ranking", new RankingReply([new RankingRow(3, "kian", 120, 40)], 9), n => WireMessage.Read<RankingReply>(n) },
        { "ranking leagues", new RankingLeaguesReply
            {
                Leagues = [new RankingLeague
                {
                    // Rewards here is a list made from two amounts, while the past league result
                    // further down holds a single CoinReward, so the two forms both pass through a
                    // reader.
                    Id = "weekly", Name = "Weekly", Active = true, Period = 4, Rewards = CoinReward.List([500, 300]), DateEnd = "2026-01-01T00:00:00.0000000Z",
                    RemainingTime = 3600, Rank = 2, Point = 50, Xp = 10, Users = [new LeaguePlace(3, "kian", 60, 12)],
                }],
                Ranking = [new RankingRow(1, "a", 2, 3)], UserRank = 4,
                UserLeaguesBefore = [new LeagueResult { LeagueTitle = "Spring", LeaguePeriod = 2, UserRank = 1, LeagueImage = "/l.png", Rewards = new CoinReward(500) }],
            }, n => WireMessage.Read<RankingLeaguesReply>(n) },
        { "ranking league", new RankingLeague
            {
                Id = "weekly", Name = "Weekly", Active = false, Period = 1, Rewards = CoinReward.List([5]), DateEnd = "2026-01-01T00:00:00.0000000Z",
                RemainingTime = 0, Rank = -1, Point = 0, Xp = 0, Users = [new LeaguePlace(1, "a", 2, 3)],
            }, n => WireMessage.Read<RankingLeague>(n) },
        { "league place", new LeaguePlace(3, "kian", 60, 12), n => WireMessage.Read<LeaguePlace>(n) },
        { "league", new SpecialLeagueInfo { Id = "L1", Name = "Cup", Time = 5, Buttons = [Web] }, n => WireMessage.Read<SpecialLeagueInfo>(n) },
        { "notice", new HomeNotice { Text = "news", Buttons = [Web] }, n => WireMessage.Read<HomeNotice>(n) },
        { "user record", new UserRecord { Id = "u1", Username = "k", Mobile = new VerifiedMobile("0912") }, n => WireMessage.Read<UserRecord>(n) },
        { "support contact", new SupportContact("u1", "kian", "3.0.79"), n => WireMessage.Read<SupportContact>(n) },
    };

    /// <summary>
    /// Compares printed documents, not objects, so a property that ToJson leaves out goes
    /// unnoticed. When adding a row to Samples, give fields values other than their defaults:
    /// CodeExpired = 120 exposes a misspelt key because it would not come back as 120, whereas a
    /// field left at its default can look the same either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void What_one_end_writes_the_other_reads_back_whole(string name, IWireMessage sample, Func<JsonNode, IWireMessage> read)
    {
        // The expected text comes from the sample itself, so no wire names are repeated here; this
        // test proves that writer and reader agree, not which names they agree on.
        var written = WireJson.Print(sample.ToJson());
        // Through text, as it travels: a field the reader spells otherwise comes back as its default.
        var again = WireJson.Print(read(WireJson.Parse(written)!).ToJson());
        // Equality is on the whole text, so field order counts too. Assert.True with a message is
        // used to show both documents in full next to the sample's label.
        Assert.True(written == again, $"{name}:\n wrote {written}\n reads {again}");
    }

    /// <summary>
    /// Asserts only that reading and writing again raise no exception; the values that result are
    /// not compared. One case covers all keys and wrong values of a sample, and stops at the first
    /// that fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void A_field_of_the_wrong_type_reads_as_a_default_never_as_a_failure(string name, IWireMessage sample, Func<JsonNode, IWireMessage> read)
    {
        // A message that prints as something other than an object has no keys to damage, so its
        // document is put under the single key "list" and the loop bends that. The clone is needed
        // because a JsonNode can have only one parent.
        if (sample.ToJson() is not JsonObject fields)
            fields = new JsonObject { ["list"] = sample.ToJson().DeepClone() };
        // Damages one top-level key at a time while the others stay valid, so a failure points to
        // its cause. Three keys and seven values make 21 documents. Fields of nested objects are
        // not reached this way, which is why types such as UserRecord and HomeNotice also have
        // rows of their own.
        foreach (var key in fields.Select(p => p.Key).ToList())
            foreach (var wrong in WrongValues)
            {
                // A fresh copy for each value keeps the damage from piling up and leaves the
                // sample's fields intact for the next turn.
                var doc = (JsonObject)fields.DeepClone();
                // Assigning the shared node itself would throw the second time, since it would
                // already have a parent. A null stays null, so the key is present with JSON null
                // and not missing.
                doc[key] = wrong?.DeepClone();
                // ToJson runs inside the recorded call as well, so a value that was accepted on
                // reading but cannot be written again is also caught.
                var e = Record.Exception(() => read(doc).ToJson());
                Assert.True(e is null, $"{name}: \"{key}\" = {wrong?.ToJsonString() ?? "null"}: {e}");
            }
        // Now the document as a whole is replaced. These readers take a non-null node, so the null
        // entry becomes an empty array, the same input as the second entry.
        foreach (var wrong in WrongValues)
            Assert.Null(Record.Exception(() => read(wrong?.DeepClone() ?? new JsonArray()).ToJson()));
    }

    /// <summary>
    /// Pins the shape of a refused rename exactly: 30 appears under data as both code and
    /// error_code, and the message sits beside data, not in it. For a refused creation only the
    /// message is checked, by reading it back out of the written document.
    /// </summary>
    [Fact]
    public void A_refused_account_creation_repeats_its_message_and_a_refused_rename_its_code()
    {
        var refusal = CreateReply.WithError(Reply.Fail(60, "too many"));
        Assert.Equal("too many", CreateReply.ErrorOf(refusal.Document.ToJson()));
        var rename = UsernameChangeReply.Refusal(30, "no");
        Assert.Equal("""{"result":false,"data":{"code":30,"error_code":30},"message":"no"}""", rename.Document.ToString());
    }

    [Theory]
    [InlineData("""{"0": ["ws://a"], "2": ["ws://b", "ws://c"], "x": ["ws://bad"], "01": ["ws://bad"]}""", 2, "ws://b,ws://c")]
    [InlineData("""{"0": ["ws://a"], "2": "ws://b"}""", 2, "")]
    [InlineData("""[["ws://a"], ["ws://b"]]""", 1, "ws://b")]
    [InlineData("""[["ws://a"]]""", 5, "")]
    [InlineData("\"nowhere\"", 0, "")]
    public void The_servers_of_a_stage_are_found_by_its_number_in_an_object_or_its_place_in_an_array(string servers, int stage, string expected)
    {
        var read = StageServers.From(JsonNode.Parse(servers));
        // Joining checks the servers' order as well as their names. No servers must come as an
        // empty list, because string.Join throws on a null sequence.
        Assert.Equal(expected, string.Join(",", read.For(stage)));
    }

    [Fact]
    public void A_request_record_leaves_out_a_party_without_an_id_or_a_name()
    {
        // Four entries, three of them unusable: an empty id, a missing username, and a number in
        // place of an object. The other fields of the record are absent, which must not stop it
        // from being read.
        var record = WireMessage.Read<FriendRequestRecord>(JsonNode.Parse("""
            {"_id": "r1", "friend": [{"id": "", "username": "ghost"}, {"id": "u2"}, 7, {"id": "u3", "username": "sara"}]}
            """));
        // Only the faulty entries are dropped; the record and its one complete party remain.
        Assert.Equal(["u3"], record.Friend.Select(p => p.Id));
    }
}
