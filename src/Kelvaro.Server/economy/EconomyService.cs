using System.Globalization;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Economy;

/// <summary>
/// The shop rules: characters, cosmetic items and powers. Every check (ownership, level, coins)
/// and the spending happen in one write transaction, so two purchases never spend the same coins.
/// </summary>
public sealed class EconomyService
{
    /// <summary>
    /// These codes serve the character, item and power calls. TakeOffItem and DoubleReward use
    /// numbers of their own, so 10 means too few coins in a purchase but an item not worn, or a
    /// match not found, elsewhere.
    /// </summary>
    public const int CodeLowCoin = 10;
    public const int CodeLowLevel = 20;
    public const int CodeUnknown = 30;
    public const int CodeNotAllowed = 40;

    private readonly ServerContext _ctx;

    public EconomyService(ServerContext ctx) => _ctx = ctx;

    // A shop purchase; a price of 0 or less is free.
    private bool Spend(DbSession s, string userId, int price, string what)
        => CoinLedger.Spend(s, userId, Math.Max(0, price), CoinReason.Purchase, what, _ctx.NowMs) is not null;

    private static int Coin(DbSession s, string userId) => CoinLedger.Balance(s, userId);

    /// <summary>"/characters/buy-update": buys a character, or raises an owned one to its next level.</summary>
    public Reply<CharacterBuyReply> BuyOrUpgradeCharacter(string userId, CharacterRequest request)
    {
        var character = Catalog.Character(request.Name);
        if (character is null)
            return Reply.Fail(CodeUnknown, "شخصیت پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var currentLevel = CharacterStore.LevelOf(s, userId, character.Name);
            if (currentLevel >= character.Levels.Count)
                return Reply.Fail(CodeNotAllowed, "این شخصیت در بالاترین سطح است");
            var record = character.Levels[currentLevel];
            if (user.Level < record.LevelUser)
                return Reply.Fail(CodeLowLevel, "سطح شما کافی نیست", new CharacterBuyReply { LevelUser = record.LevelUser }.ToObject());
            if (!Spend(s, userId, record.UpLevelCoin, "character " + character.Name))
                return Reply.Fail(CodeLowCoin, "سکه کافی ندارید");
            if (currentLevel == 0)
                CharacterStore.Add(s, userId, character.Name, _ctx.NowMs);
            else
                CharacterStore.RaiseLevel(s, userId, character.Name);
            // The client puts every item off after a character purchase; the record follows it.
            ItemStore.TakeAllOff(s, userId);
            return Reply.Ok(new CharacterBuyReply
            {
                Name = character.Name,
                LevelNum = currentLevel + 1,
                PowersUse = character.First.PowersUse,
                UserCoin = Coin(s, userId),
            });
        });
    }

    /// <summary>"/characters/main": makes an owned character the main one; the worn items come off.</summary>
    public Reply<CharacterMainReply> SelectMainCharacter(string userId, CharacterRequest request)
    {
        var character = Catalog.Character(request.Name);
        if (character is null)
            return Reply.Fail(CodeUnknown, "شخصیت پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            if (CharacterStore.LevelOf(s, userId, character.Name) == 0)
                return Reply.Fail(CodeNotAllowed, "این شخصیت را ندارید");
            CharacterStore.SetMain(s, userId, character.Name);
            ItemStore.TakeAllOff(s, userId);
            return Reply.Ok(new CharacterMainReply(character.Name, character.First.PowersUse));
        });
    }

    /// <summary>"/items/buy-select": buys an item when not owned, and puts it on the main character.</summary>
    public Reply<ItemBuyReply> BuyOrSelectItem(string userId, ItemRequest request)
    {
        var item = Catalog.Item(request.Name);
        if (item is null)
            return Reply.Fail(CodeUnknown, "آیتم پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var main = Catalog.Character(user.Character);
            if (main is null || !Catalog.CanWear(main, item))
                return Reply.Fail(CodeNotAllowed, "این آیتم برای شخصیت شما نیست");
            var owned = ItemStore.Owns(s, userId, item.Name);
            if (!owned)
            {
                if (user.Level < item.LevelUser)
                    return Reply.Fail(CodeLowLevel, "سطح شما کافی نیست", new ItemBuyReply { LevelUser = item.LevelUser }.ToObject());
                if (!Spend(s, userId, item.PriceCoin, "item " + item.Name))
                    return Reply.Fail(CodeLowCoin, "سکه کافی ندارید");
                ItemStore.Add(s, userId, item.Name, _ctx.NowMs);
            }
            ItemStore.Wear(s, userId, item.Group, item.Name);
            return Reply.Ok(new ItemBuyReply
            {
                Name = item.Name,
                Group = item.Group,
                Bought = !owned,
                UserCoin = Coin(s, userId),
            });
        });
    }

    /// <summary>"/items/delete": takes a worn item off. Not worn: "code" 10 (also at the top level).</summary>
    public Reply<ItemsDeleteReply> TakeOffItem(string userId, ItemRequest request)
    {
        var name = request.Name;
        return _ctx.Db.Write(s =>
        {
            if (string.IsNullOrEmpty(name) || !ItemStore.TakeOff(s, userId, name))
                return ItemsDeleteReply.Refusal(10, "این آیتم پوشیده نشده است");
            return Reply.Ok(new ItemsDeleteReply(name, ItemStore.Worn(s, userId)));
        });
    }

    /// <summary>
    /// "/powers/buy": a pack of uses, at the level record <see cref="PowerPurchase"/> chooses: the
    /// first for a power not owned, the next level when the player may take it, else a refill at
    /// the current level.
    /// </summary>
    public Reply<PowersBuyReply> BuyPower(string userId, PowersBuyRequest request)
    {
        var power = Catalog.Power(request.Name);
        if (power is null)
            return Reply.Fail(CodeUnknown, "نیرو پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var level = PowerStore.LevelOf(s, userId, power.Name);
            var index = PowerPurchase.RecordIndex(power.Levels, level, user.Level);
            var record = power.Levels[index];
            if (user.Level < record.LevelUser)
                return Reply.Fail(CodeLowLevel, "سطح شما کافی نیست", new PowersBuyReply { PowerLevel = record.LevelUser.ToString(CultureInfo.InvariantCulture) }.ToObject());
            if (!Spend(s, userId, PowerPurchase.Price(power.Levels, index), "power " + power.Name))
                return Reply.Fail(CodeLowCoin, "سکه کافی ندارید");
            PowerStore.AddBought(s, userId, power.Name, PowerDef.PackCount, index + 1);
            return Reply.Ok(new PowersBuyReply
            {
                Name = power.Name,
                Count = PowerDef.PackCount,
                LevelNum = index + 1,
                UserCoin = Coin(s, userId),
                UserPowers = PowerStore.Owned(s, userId),
            });
        });
    }

    /// <summary>"/powers/position": moves an owned power to a place in the loadout order.</summary>
    public Reply<PowersPositionReply> MovePower(string userId, PowersPositionRequest request)
    {
        var name = request.Name;
        var num = request.Num;
        if (string.IsNullOrEmpty(name) || num is null)
            return Reply.Fail(CodeUnknown, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            var order = PowerStore.Order(s, userId);
            if (!order.Remove(name))
                return Reply.Fail(CodeNotAllowed, "این نیرو را ندارید");
            order.Insert((int)Math.Clamp(num.Value, 0, order.Count), name);
            PowerStore.SetOrder(s, userId, order);
            return Reply.Ok(new PowersPositionReply(PowerStore.Owned(s, userId)));
        });
    }

    /// <summary>Grants a prize: its coins, or uses of its power (a new power starts at level 1 at the end of the loadout).</summary>
    public static void GivePrize(DbSession s, string userId, Prize prize, string source, long now)
    {
        if (prize.IsCoin)
            CoinLedger.Credit(s, userId, prize.Count, CoinReason.Prize, source, now);
        else
            PowerStore.AddGiven(s, userId, prize.Name, prize.Count);
    }

    /// <summary>"/ads/2x": doubles one kind of reward of a finished match, once per kind.</summary>
    public Reply<Ads2xReply> DoubleReward(string userId, Ads2xRequest request)
    {
        var gameId = request.GameId;
        var kind = request.Kind;
        if (kind is not (DoubledRewardKinds.Coin or DoubledRewardKinds.Xp or DoubledRewardKinds.Point))
            return Reply.Fail(20, "نوع جایزه نادرست است");
        if (string.IsNullOrEmpty(gameId) || gameId.Length > 64)
            return Reply.Fail(10, "بازی پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var row = MatchRewardStore.Get(s, gameId, userId);
            if (row is null)
                return Reply.Fail(10, "بازی پیدا نشد");
            if (row.FriendsGame)
                return Reply.Fail(50, "بازی دوستانه جایزه ندارد");
            int addCoin = kind == DoubledRewardKinds.Coin ? row.Coin : 0, addXp = kind == DoubledRewardKinds.Xp ? row.Xp : 0, addPoint = kind == DoubledRewardKinds.Point ? row.Point : 0;
            // Only a reward there is can be doubled (a loser's points, for one, are none).
            if (addCoin + addXp + addPoint <= 0)
                return Reply.Fail(60, "جایزه‌ای برای دو برابر کردن نیست");
            if (row.Doubled.Contains(kind))
                return Reply.Fail(30, "این جایزه قبلا دو برابر شده است");
            if (_ctx.NowMs - row.FinishedAt > 3600_000)
                return Reply.Fail(40, "زمان دو برابر کردن جایزه گذشته است");
            Rewards.Grant(s, userId, addCoin, addXp, addPoint, CoinReason.DoubledReward, gameId, _ctx.NowMs);
            MatchRewardStore.MarkDoubled(s, gameId, userId, kind);
            var user = UserStore.Get(s, userId)!;
            return Reply.Ok(new Ads2xReply
            {
                Level = user.Level,
                Xp = user.Xp,
                XpNext = Catalog.XpNext(user.Level),
                User = new PointAndCoin(user.Point, user.Coin),
                AddCoin = addCoin,
                AddXp = addXp,
                AddPoint = addPoint,
            });
        });
    }
}
