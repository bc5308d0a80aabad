/*
 * Checks the presence, challenge, match, power and card mode messages against their JSON form.
 * Cases maps a name to a sample and its reader; Names hands the keys to two theories, which look
 * the case up again and pass it to MessageChecks for the round trip and the damaged documents.
 * Since a round trip cannot tell which names or layout writer and reader agreed on, the closing
 * facts compare exact text and read hand-made documents. The samples are static and shared, so
 * tests must not change them.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Messages;

/// <summary>
/// The home socket's, the match sockets' and the card mode's messages: what one end writes the other
/// reads back field for field, and a document of the wrong shape reads as defaults without throwing.
/// </summary>
public class RealtimeMessageTests
{
    /// <summary>
    /// Static initializers run from top to bottom, so Question, Player and LegacyPlayers must stay
    /// above Cases, which would otherwise pick up nulls. The card is consistent in itself: 3 + 4
    /// gives 7, which is among the answers. These are out of order, so a reader that sorted them
    /// would fail the round trip.
    /// </summary>
    private static readonly QuestionCard Question = new("3 + 4", 12, 7, [5, 7, 9, 8]);
    /// <summary>
    /// The "match found" case puts this card and a with copy of it in one document. The copy is
    /// shallow and shares the ItemsSelect array, and a JsonNode can have only one parent, so
    /// writing a card has to copy the array and not attach it.
    /// </summary>
    private static readonly MatchPlayerCard Player = new()
    {
        Username = "sara", Level = 4, Character = "pirate",
        ItemsSelect = new JsonArray(new JsonObject { ["group"] = "hair", ["item"] = "hair_long_blue" }),
        Powers = [new HandPower("freeze", 2, 3), new HandPower("lock", 1, 1)],
    };
    /// <summary>
    /// A list of pairs, not a dictionary, fixes the order of the players, which matters because
    /// documents are compared as text. The null in the second player covers an absent value next to
    /// one that is set.
    /// </summary>
    private static readonly List<KeyValuePair<string, LegacyPlayer>> LegacyPlayers =
        [new("u1", new LegacyPlayer(2, "Sara", "sara")), new("u2", new LegacyPlayer(1, null, "reza"))];

    // Every field of every sample differs from its default, so a field read under another name than it is written shows.
    private static readonly Dictionary<string, (IWireMessage Sample, Func<JsonNode?, IWireMessage> Read)> Cases = new()
    {
        ["connect user"] = (new ConnectUser(true), n => WireMessage.Read<ConnectUser>(n)),
        ["friends online"] = (new FriendsOnline(["u1", "u2"]), n => WireMessage.Read<FriendsOnline>(n)),
        ["users online"] = (new UsersOnline([new PresentUser("u1"), new PresentUser("u2")]), n => WireMessage.Read<UsersOnline>(n)),
        ["user offline"] = (new UserOffline(new PresentUser("u3")), n => WireMessage.Read<UserOffline>(n)),
        ["pong"] = (new RequestPong(1_766_000_000_123), n => WireMessage.Read<RequestPong>(n)),
        ["session ended"] = (new HomeSessionEnded("restored", "another device"), n => WireMessage.Read<HomeSessionEnded>(n)),
        ["challenge sent"] = (new ChallengeSend("u2", 3), n => WireMessage.Read<ChallengeSend>(n)),
        ["challenge answered"] = (new ChallengeAnswer("c1", true), n => WireMessage.Read<ChallengeAnswer>(n)),
        ["challenge notice"] = (new ChallengeNotice { Id = "c1", Code = 60, UserId = "u1", Username = "sara", FriendUserId = "u2", GameLevel = 3, Status = "reject" },
            n => WireMessage.Read<ChallengeNotice>(n)),
        ["stage rule"] = (new StageRule(3, 50, 3, 90, 40, 20), n => WireMessage.Read<StageRule>(n)),
        ["health"] = (new ServerHealth(ServerHealth.Up)
        {
            Connections = new SocketCounts(3, 4, 1), Matches = new MatchCounts(2, 1, 1, 9, 7, 5), MessagesIn = 120, MessagesOut = 340,
            Ignored = [new("bad_seal", 2), new("flood", 6)],
            Checks = [new("store", "ok", null), new("redis", "degraded", "Redis cannot be reached")],
        }, n => WireMessage.Read<ServerHealth>(n)),
        ["match entry"] = (new MatchEntry("tok", 2), n => WireMessage.Read<MatchEntry>(n)),
        ["connect game"] = (new ConnectGame(true, "connected"), n => WireMessage.Read<ConnectGame>(n)),
        ["search"] = (new SearchRequest(2, "c1", "lg1"), n => WireMessage.Read<SearchRequest>(n)),
        ["match found"] = (MatchReply<MatchRecord>.Ok(new MatchRecord
        {
            RoomId = "r1", Question = Question, Users = [new("u1", Player), new("u2", Player with { Username = "reza" })], GameBackground = "/bg.png",
        }), n => WireMessage.Read<MatchReply<MatchRecord>>(n)),
        ["read question"] = (new ReadQuestion(12, "r1"), n => WireMessage.Read<ReadQuestion>(n)),
        ["show question"] = (MatchReply<ShowQuestion>.Ok(new ShowQuestion("r1", 12)), n => WireMessage.Read<MatchReply<ShowQuestion>>(n)),
        ["answer"] = (new AnswerPick("r1", 12, 4200, 7), n => WireMessage.Read<AnswerPick>(n)),
        ["move"] = (MatchReply<Move>.Ok(new Move { UserId = "u1", EndTime = 4200, EndDate = "1766000004200", Now = "1766000000000", Answer = 7, PingCode = "p1" }),
            n => WireMessage.Read<MatchReply<Move>>(n)),
        ["game update"] = (MatchReply<GameUpdate>.Ok(new GameUpdate("r1", [new PlayerPoints("u1", 2), new PlayerPoints("u2", 1)])), n => WireMessage.Read<MatchReply<GameUpdate>>(n)),
        ["end question"] = (MatchReply<EndQuestion>.Ok(new EndQuestion { RoomId = "r1", Users = [new PlayerPoints("u1", 3)], Question = Question, PingCode = "p2" }),
            n => WireMessage.Read<MatchReply<EndQuestion>>(n)),
        ["power play"] = (new PowerPlay("freeze", 12), n => WireMessage.Read<PowerPlay>(n)),
        ["power played"] = (MatchReply<PowerPlayed>.Ok(new PowerPlayed
        {
            Name = "speed", SendUserId = "u1", ForUserId = "u1", PingCode = "p3", EndTime = 1800, Speed = 30,
            Level = new JsonObject { ["num"] = 2, ["speed"] = 1.5 },
        }), n => WireMessage.Read<MatchReply<PowerPlayed>>(n)),
        ["power played, inside"] = (new PowerPlayed { Name = "big", SendUserId = "u1", ForUserId = "u2", PingCode = "p5", EndTime = 900, Speed = 10, Level = new JsonObject { ["size"] = 2 } },
            n => WireMessage.Read<PowerPlayed>(n)),
        ["time check, inside"] = (new TimeCheck { PingCheckRepeat = 2000, Time = "1", Low = new PingBand(100, "ping_low", new JsonArray(0, 1, 0)) }, n => WireMessage.Read<TimeCheck>(n)),
        ["legacy player"] = (new LegacyPlayer(3, "Sara", "sara"), n => WireMessage.Read<LegacyPlayer>(n)),
        ["match player"] = (Player, n => WireMessage.Read<MatchPlayerCard>(n)),
        ["match record, inside"] = (new MatchRecord { RoomId = "r2", Question = Question, Users = [new("u1", Player)] }, n => WireMessage.Read<MatchRecord>(n)),
        ["power effects"] = (new PowerEffects(2000, 3000, 4000, 1, 1.5, 0.75), n => WireMessage.Read<PowerEffects>(n)),
        ["ping check"] = (new PingCheck("p4"), n => WireMessage.Read<PingCheck>(n)),
        ["pause"] = (MatchReply<PauseResume>.Ok(new PauseResume("pause", "u2")), n => WireMessage.Read<MatchReply<PauseResume>>(n)),
        ["end game"] = (MatchReply<GameEnd>.Ok(new GameEnd
        {
            GameId = "r1", WinUserId = "u1", LoseUserId = "u2", FriendsGame = true,
            Users = [new PlayerPoints("u1", 5), new PlayerPoints("u2", 2)],
            Rewards = [new SideRewards("u1", 40, 30, 15)],
            UsersMain = [new JsonObject { ["level"] = 3, ["user_id"] = "u1" }],
        }), n => WireMessage.Read<MatchReply<GameEnd>>(n)),
        ["account totals"] = (new AccountTotals(3, 90, 40, 250, 310), n => WireMessage.Read<AccountTotals>(n)),
        ["time check asked"] = (new TimeCheckAsk(85), n => WireMessage.Read<TimeCheckAsk>(n)),
        ["time check"] = (MatchReply<TimeCheck>.Ok(new TimeCheck
        {
            PingCheckRepeat = 3000, Time = "1766000000000",
            Low = new PingBand(150, "ping_low", new JsonArray(0.2, 0.9, 0.3)),
            Medium = new PingBand(400, "ping_medium", new JsonArray(1, 0.8, 0.1)),
            High = new PingBand(400, "ping_high", new JsonArray(1, 0.2, 0.2)),
        }), n => WireMessage.Read<MatchReply<TimeCheck>>(n)),
        ["name change"] = (new NameChange("Sara"), n => WireMessage.Read<NameChange>(n)),
        ["name changed"] = (new NameChanged(true, "Sara"), n => WireMessage.Read<NameChanged>(n)),
        ["legacy login"] = (new LegacyLogin("ws://h/legacy", [new LegacyLevel(2, 20, 1, 5, 12)]), n => WireMessage.Read<LegacyLogin>(n)),
        ["legacy start"] = (new LegacyStart(3), n => WireMessage.Read<LegacyStart>(n)),
        ["legacy refused"] = (new LegacyRefused("point", 3), n => WireMessage.Read<LegacyRefused>(n)),
        ["legacy question"] = (new LegacyQuestion { Question = "2 + 2", QuestionId = 4, RoomId = "9", Answers = [3, 4, 5], Users = LegacyPlayers },
            n => WireMessage.Read<LegacyQuestion>(n)),
        ["legacy answer"] = (new LegacyAnswer("9", 4, 5), n => WireMessage.Read<LegacyAnswer>(n)),
        ["legacy end"] = (new LegacyAnswerRecord
        {
            UserId = "u1", QuestionId = 4, Answer = 4, AnswerTrue = 4, Users = LegacyPlayers, PointGet = 12,
            Accounts = [new("u1", new LegacyAccount(300, 80, 2, 40, 120))],
        }, n => WireMessage.Read<LegacyAnswerRecord>(n)),
        ["legacy left"] = (new LegacyAnswerRecord { UserId = "u2", QuestionId = 4, AnswerText = LegacyAnswerRecord.Left, AnswerTrue = 4, Users = LegacyPlayers, PointGet = 12 },
            n => WireMessage.Read<LegacyAnswerRecord>(n)),
        ["legacy next"] = (new LegacyNext(new LegacyAnswerRecord { UserId = "u1", QuestionId = 4, Answer = 3, AnswerTrue = 4, Users = LegacyPlayers },
            new LegacyQuestion { Question = "1 + 5", QuestionId = 5, RoomId = "9", Answers = [6, 2, 7] }), n => WireMessage.Read<LegacyNext>(n)),
    };

    /// <summary>
    /// Passes on only the keys, because xUnit can serialize strings and so list and run each case
    /// by name, which it could not do with the reader delegates. A new entry in Cases is picked up
    /// by both theories without further change.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// Goes through printed text, so number ranges count too: the "pong" sample's 1,766,000,000,123
    /// is far above the 32-bit limit of 2,147,483,647, and a reader that took only an int could not
    /// give it back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void What_is_written_reads_back_the_same(string name) => MessageChecks.ReadsBackTheSame(Cases[name].Sample, Cases[name].Read);

    /// <summary>
    /// The check casts the sample's document to JsonObject, so a message that prints as an array
    /// cannot be put in Cases. Three top-level fields mean 3 × 6 bent documents and 4 replaced
    /// ones, 22 reads in all. Only top-level fields are bent, and a reply wrapped in MatchReply
    /// keeps its own fields a level lower, under data. The cases marked "inside" give the bare
    /// PowerPlayed, TimeCheck and MatchRecord so that their fields are bent as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_document_of_the_wrong_shape_reads_without_throwing(string name) =>
        MessageChecks.ReadsBentDocumentsWithoutThrowing(Cases[name].Sample, Cases[name].Read);

    /// <summary>
    /// Compares whole strings, so a renamed key, a changed order or an extra null field fails here
    /// even when writer and reader still agree with each other and the round trip passes.
    /// </summary>
    [Fact]
    public void Optional_fields_are_left_out_and_refusals_carry_their_own_data()
    {
        // Being unset does not always mean being left out. Code is not given and has no key, yet
        // Username, also not given, is written as an empty string, and a game level of 0 is
        // written as 0. A change that skipped all default values would break this.
        Assert.Equal("{\"id\":\"c1\",\"user_id\":\"u1\",\"username\":\"\",\"friend_user_id\":\"u2\",\"game_level\":0,\"status\":\"pending\"}",
            WireJson.Print(new ChallengeNotice { Id = "c1", UserId = "u1", FriendUserId = "u2", GameLevel = 0, Status = "pending" }.ToJson()));
        // The second and third arguments, given as "c1" and "lg1" in the table, are omitted here
        // and leave no keys behind, not even nulls.
        Assert.Equal("{\"room_level\":1}", WireJson.Print(new SearchRequest(1).ToJson()));
        // The type argument names what a successful reply would carry. On refusal, data holds the
        // refusal object instead, so a receiver has to look at result before it reads data as a
        // match record.
        Assert.Equal("{\"result\":false,\"data\":{\"reason\":\"coin\"}}", WireJson.Print(MatchReply<MatchRecord>.Refused(new SearchRefusal("coin")).ToJson()));
        // Another kind of refusal goes through the same Refused call with more to say: the user,
        // the reason and the question, in that order. The wrapper adds only result and data and
        // leaves the fields to the refusal.
        Assert.Equal("{\"result\":false,\"data\":{\"user_id\":\"u1\",\"reason\":\"NotLive\",\"question_id\":3}}",
            WireJson.Print(MatchReply<Move>.Refused(new Refusal("u1", "NotLive", 3)).ToJson()));
        // Level is not written under its own name at the top but two levels down, as
        // power_info.level, with its content unchanged. EndTime and Speed are not set, so they
        // have no keys; the "power played" cases in the table cover them when set.
        Assert.Equal("{\"name\":\"lock\",\"send_user_id\":\"u1\",\"for_user_id\":\"u2\",\"ping_code\":\"p\",\"power_info\":{\"level\":{\"lock\":3000}}}",
            WireJson.Print(new PowerPlayed { Name = "lock", SendUserId = "u1", ForUserId = "u2", PingCode = "p", Level = new JsonObject { ["lock"] = 3000 } }.ToJson()));
        // The card mode's rooms are numbered: a numeric room id goes as a number.
        Assert.Equal("{\"room_id\":9,\"question_id\":4,\"answer\":5}", WireJson.Print(new LegacyAnswer("9", 4, 5).ToJson()));
    }

    /// <summary>
    /// Covers leniency about place and strictness about type. The ping code may sit one level down,
    /// but a value of the wrong JSON type is not converted; it reads as null.
    /// </summary>
    [Fact]
    public void The_echo_of_a_ping_check_reads_under_data_as_well()
    {
        // The document has no ping_code of its own at the top, so the value can only have come
        // from the nested object. The "ping check" case in the table covers the form that ToJson
        // itself writes.
        Assert.Equal("p", WireMessage.Read<PingCheck>(new JsonObject { ["data"] = new JsonObject { ["ping_code"] = "p" } }).PingCode);
        // The number 5 is not turned into the text "5". A caller therefore sees no user at all,
        // and not an id that the sender never wrote as one.
        Assert.Null(WireMessage.Read<ChallengeSend>(new JsonObject { ["user_id"] = 5, ["game_level"] = 1.5 }).UserId);
        // The text "true" does not count as the boolean true. Accept has three states, and null
        // keeps an unreadable answer apart from false, so code that handles an answer must not
        // treat the two as the same.
        Assert.Null(WireMessage.Read<ChallengeAnswer>(new JsonObject { ["id"] = "c", ["accept"] = "true" }).Accept);
    }
}
