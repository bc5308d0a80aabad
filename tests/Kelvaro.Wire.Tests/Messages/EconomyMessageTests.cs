/*
 * Sends the shop, catalogue, wheel, box and video messages through JSON and back, and checks that
 * damaged documents do not make their readers throw. Cases maps a case name to a filled message
 * and its reader; Names hands only the keys to the two theories, which look the pair up again and
 * pass it to MessageChecks. A message added to Cases is therefore covered by both without further
 * code. The last test compares exact JSON texts, since a round trip alone does not show whether an
 * unset field was omitted or written as null.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Messages;

/// <summary>
/// The shop, catalogue, wheel, box, doubling and video-break messages: what one end writes the other reads
/// back field for field, and a document of the wrong shape reads as defaults without throwing.
/// </summary>
public class EconomyMessageTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this prize and the next must
    /// stay above Cases, whose samples take them while it is being built. For coins the kind also
    /// serves as the name.
    /// </summary>
    private static readonly Prize Coins = new(PrizeKinds.Coin, 25, PrizeKinds.Coin);
    /// <summary>
    /// Differs from Coins in kind, amount and name, so two prizes that changed places would show.
    /// In the wheel sample it sits at place 1 of the list, in agreement with the win and the index
    /// 1 given there.
    /// </summary>
    private static readonly Prize Freeze = new(PrizeKinds.Power, 2, "freeze");

    // Every field of every sample differs from its default, so a field read under another name than it is written shows.
    private static readonly Dictionary<string, (IWireMessage Sample, Func<JsonNode?, IWireMessage> Read)> Cases = new()
    {
        ["powers position request"] = (new PowersPositionRequest("lock", 2), n => WireMessage.Read<PowersPositionRequest>(n)),
        ["powers position reply"] = (new PowersPositionReply([new OwnedPower("lock", 3, 2), new OwnedPower("freeze", 1, 1)]), n => WireMessage.Read<PowersPositionReply>(n)),
        ["character request"] = (new CharacterRequest("pirate"), n => WireMessage.Read<CharacterRequest>(n)),
        ["item request"] = (new ItemRequest("beard_full_brown"), n => WireMessage.Read<ItemRequest>(n)),
        ["character bought"] = (new CharacterBuyReply { Name = "pirate", LevelNum = 2, PowersUse = 5, UserCoin = 850, LevelUser = 3 }, n => WireMessage.Read<CharacterBuyReply>(n)),
        ["main character"] = (new CharacterMainReply("girl", 4), n => WireMessage.Read<CharacterMainReply>(n)),
        ["item bought"] = (new ItemBuyReply { Name = "hair_long_blue", Group = "hair", Bought = true, UserCoin = 40, LevelUser = 7 }, n => WireMessage.Read<ItemBuyReply>(n)),
        ["item taken off"] = (new ItemsDeleteReply("beard_full_brown", [new WornItem("hair", "hair_short_black")]), n => WireMessage.Read<ItemsDeleteReply>(n)),
        ["wheel request"] = (new DailyGiftRequest(RewardCallKinds.Ads, "token-1"), n => WireMessage.Read<DailyGiftRequest>(n)),
        ["wheel reply"] = (new DailyGiftReply
        {
            Gift = new WheelGift([Coins, Freeze], [Freeze], 1),
            Price = 50,
            RemainingTime = 3600,
            Free = 1,
            BtnAds = true,
            BtnCoin = true,
            UserCoin = 120,
        }, n => WireMessage.Read<DailyGiftReply>(n)),
        ["boxes request"] = (new AdsBoxesRequest(RewardCallKinds.Ads, 3, "token-2"), n => WireMessage.Read<AdsBoxesRequest>(n)),
        ["boxes reply"] = (new AdsBoxesReply { ActiveIndex = 2, GiftBoxes = [Coins, Freeze], RemainingTime = 600, Gift = Freeze }, n => WireMessage.Read<AdsBoxesReply>(n)),
        ["doubling request"] = (new Ads2xRequest("g-17", DoubledRewardKinds.Xp), n => WireMessage.Read<Ads2xRequest>(n)),
        ["doubling reply"] = (new Ads2xReply { Level = 4, Xp = 30, XpNext = 250, User = new PointAndCoin(90, 310), AddCoin = 40, AddXp = 12, AddPoint = 9 }, n => WireMessage.Read<Ads2xReply>(n)),
        ["video start request"] = (new VideoStartRequest("lucky-spin"), n => WireMessage.Read<VideoStartRequest>(n)),
        ["video start reply"] = (new VideoStartReply("b-1", 15), n => WireMessage.Read<VideoStartReply>(n)),
        ["video end request"] = (new VideoEndRequest("b-1"), n => WireMessage.Read<VideoEndRequest>(n)),
        ["video end reply"] = (new VideoEndReply("t-1", 120), n => WireMessage.Read<VideoEndReply>(n)),
        ["catalogue character"] = (new CatalogueCharacter
        {
            Id = "ch_pirate",
            Name = "pirate",
            ImageName = "pirate.png",
            ImageUrl = "/server/characters/pirate.png",
            ActiveItems = [new CatalogueActiveItems("hair", ["hair_long", "hair_short"])],
            Special = true,
            ImageCharacter = new CharacterPartImages("h", "b", "f", "hl", "hr", "p", "sl", "sr"),
            Levels = [new CatalogueCharacterLevel(1, 4, 350, 3), new CatalogueCharacterLevel(2, 5, 800, 6)],
        }, n => WireMessage.Read<CatalogueCharacter>(n)),
        ["catalogue item"] = (new CatalogueItem("it_x", "hair_long_blue", "hair", 7, 120, "hair_long_blue.png", "/server/items/hair/items/hair_long_blue.png"), n => WireMessage.Read<CatalogueItem>(n)),
        ["catalogue power"] = (new CataloguePower
        {
            Id = "pw_lock",
            Name = "lock",
            Info = "locks a key",
            ImageName = "lock.png",
            ImageUrl = "/server/powers/lock.png",
            ForMe = true,
            Levels = [new CataloguePowerLevel { Id = "pw_lock_1", Num = 1, Speed = 1.5, Size = 0.25, Delete = 1, Stop = 2, Hide = 3, Lock = 4, PriceCoin = 50, UpLevelCoin = 80, LevelUser = 2 }],
        }, n => WireMessage.Read<CataloguePower>(n)),
    };

    /// <summary>
    /// Rows hold just the name, a plain string that xUnit can serialise and so list and run as a
    /// case of its own, which it could not do with a message and a delegate.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// The check prints the sample, parses that text, reads it and prints again, so a field lost at
    /// any depth, such as a price inside a character's levels, makes the two texts differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void What_is_written_reads_back_the_same(string name) => MessageChecks.ReadsBackTheSame(Cases[name].Sample, Cases[name].Read);

    /// <summary>
    /// Each top-level field is given six other values in turn, then four whole documents are tried,
    /// null among them: a message with three fields is read 3 × 6 + 4 = 22 times. The check casts
    /// the sample's JSON to an object, so a message that writes a bare array cannot go into this
    /// table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_document_of_the_wrong_shape_reads_without_throwing(string name) =>
        MessageChecks.ReadsBentDocumentsWithoutThrowing(Cases[name].Sample, Cases[name].Read);

    [Fact]
    public void Absent_fields_are_left_out_where_the_server_leaves_them_out()
    {
        // Only LevelUser is set, so the name, the coins and the other unset fields do not appear
        // at all, and Fail adds its code 20 after the fields it was given.
        Assert.Equal("{\"level_user\":3,\"code\":20}", WireJson.Print(ReplyDocument.Fail(20, "", new CharacterBuyReply { LevelUser = 3 }.ToObject()).Data));
        // Without an index and a token the request shrinks to its kind; the "boxes request" sample
        // sets all three.
        Assert.Equal("{\"kind\":\"open\"}", WireJson.Print(new AdsBoxesRequest(RewardCallKinds.Open).ToJson()));
        // A missing win is written as an explicit null, not left out, and the index -1 is written
        // as well.
        Assert.Equal("{\"list\":[],\"win\":null,\"win_index\":-1}", WireJson.Print(new WheelGift([], null, -1).ToJson()));
        // A reply with nothing set still writes the index -1, the empty list and the null gift;
        // only the remaining time is omitted.
        Assert.Equal("{\"active_index\":-1,\"gift_boxes\":[],\"gift\":null}", WireJson.Print(new AdsBoxesReply().ToJson()));
    }
}
