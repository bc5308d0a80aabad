/*
 * Applies purchases, loadout changes and rewards to a player's stored characters, items, powers
 * and coins. The request handlers look up the catalogue entry or check the fields first, then do
 * their reads, checks and updates in one Db.Write callback and answer with the state after the
 * change. Within a purchase the refusals come before Spend, and Spend before the rows that record
 * ownership, so a refused request has changed nothing. GivePower and GivePrize are static and take
 * the caller's session, so that a prize is stored in the same transaction as whatever earned it.
 */
using System.Globalization;
using Kelvaro.Wire.Messages;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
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

    /// <summary>
    /// The balance test and the subtraction are one statement: with 30 coins and a price of 50 no
    /// row matches, nothing changes and the result is false. A price of 0 or less succeeds without
    /// touching the balance, so a negative price never adds coins.
    /// </summary>
    private static bool Spend(DbSession s, string userId, int price)
        => price <= 0 || s.Exec("UPDATE users SET coin = coin - $2 WHERE id = $1 AND coin >= $2", userId, price) == 1;

    private static int Coin(DbSession s, string userId) => (int)s.Long("SELECT coin FROM users WHERE id = $1", userId);

    /// <summary>"/characters/buy-update": buys a character, or raises an owned one to its next level.</summary>
    public ReplyDocument BuyOrUpgradeCharacter(string userId, RequestFields fields)
    {
        var character = Catalog.Character(fields.String("name"));
        if (character is null)
            return ReplyDocument.Fail(CodeUnknown, "شخصیت پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var owned = s.Scalar("SELECT level_num FROM user_characters WHERE user_id = $1 AND name = $2", userId, character.Name);
            // Level 0 stands for a character not owned.
            var currentLevel = owned is null ? 0 : Convert.ToInt32(owned);
            if (currentLevel >= character.Levels.Count)
                return ReplyDocument.Fail(CodeNotAllowed, "این شخصیت در بالاترین سطح است");
            // Stored levels count from 1 and the list from 0, so the current level is also the
            // index of the next record: a character at level 2 is raised with Levels[2], the third
            // record. The check above keeps this index in range.
            var record = character.Levels[currentLevel];
            if (user.Level < record.LevelUser)
                return ReplyDocument.Fail(CodeLowLevel, "سطح شما کافی نیست", new JsonObject { ["level_user"] = record.LevelUser });
            if (!Spend(s, userId, record.UpLevelCoin))
                return ReplyDocument.Fail(CodeLowCoin, "سکه کافی ندارید");
            // A first purchase is stored at level 1, matching the currentLevel + 1 sent in the
            // reply.
            if (owned is null)
                s.Exec("INSERT INTO user_characters (user_id, name, level_num, bought_at) VALUES ($1, $2, 1, $3)", userId, character.Name, _ctx.NowMs);
            else
                s.Exec("UPDATE user_characters SET level_num = level_num + 1 WHERE user_id = $1 AND name = $2", userId, character.Name);
            // The client puts every item off after a character purchase; the record follows it.
            s.Exec("DELETE FROM user_items_select WHERE user_id = $1", userId);
            return ReplyDocument.Ok(new JsonObject
            {
                ["name"] = character.Name,
                ["level_num"] = currentLevel + 1,
                ["powers_use"] = character.First.PowersUse,
                ["user_coin"] = Coin(s, userId),
            });
        });
    }

    /// <summary>"/characters/main": makes an owned character the main one; the worn items come off.</summary>
    public ReplyDocument SelectMainCharacter(string userId, RequestFields fields)
    {
        var character = Catalog.Character(fields.String("name"));
        if (character is null)
            return ReplyDocument.Fail(CodeUnknown, "شخصیت پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            if (s.Scalar("SELECT 1 FROM user_characters WHERE user_id = $1 AND name = $2", userId, character.Name) is null)
                return ReplyDocument.Fail(CodeNotAllowed, "این شخصیت را ندارید");
            s.Exec("UPDATE users SET character = $2 WHERE id = $1", userId, character.Name);
            // Items are checked against the main character only when put on, so without this the
            // new character could keep items it may not wear. Choosing the character that is
            // already main clears them as well.
            s.Exec("DELETE FROM user_items_select WHERE user_id = $1", userId);
            return ReplyDocument.Ok(new JsonObject { ["name"] = character.Name, ["powers_use"] = character.First.PowersUse });
        });
    }

    /// <summary>"/items/buy-select": buys an item when not owned, and puts it on the main character.</summary>
    public ReplyDocument BuyOrSelectItem(string userId, RequestFields fields)
    {
        var item = Catalog.Item(fields.String("name"));
        if (item is null)
            return ReplyDocument.Fail(CodeUnknown, "آیتم پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var main = Catalog.Character(user.Character);
            // Fit is tested before ownership, so even an owned item is refused when the current
            // main character cannot wear it.
            if (main is null || !Catalog.CanWear(main, item))
                return ReplyDocument.Fail(CodeNotAllowed, "این آیتم برای شخصیت شما نیست");
            var owned = s.Scalar("SELECT 1 FROM user_items WHERE user_id = $1 AND name = $2", userId, item.Name) is not null;
            // Level and price matter only for the purchase; an owned item is put on again for
            // free.
            if (!owned)
            {
                if (user.Level < item.LevelUser)
                    return ReplyDocument.Fail(CodeLowLevel, "سطح شما کافی نیست", new JsonObject { ["level_user"] = item.LevelUser });
                if (!Spend(s, userId, item.PriceCoin))
                    return ReplyDocument.Fail(CodeLowCoin, "سکه کافی ندارید");
                s.Exec("INSERT INTO user_items (user_id, name, bought_at) VALUES ($1, $2, $3)", userId, item.Name, _ctx.NowMs);
            }
            // There is one worn item per group: the conflict on user and group replaces the item
            // worn there before.
            s.Exec("INSERT INTO user_items_select (user_id, grp, item) VALUES ($1, $2, $3) ON CONFLICT (user_id, grp) DO UPDATE SET item = excluded.item",
                userId, item.Group, item.Name);
            // "bought" is true only when this call made the purchase, which lets the caller tell
            // it from a plain change of clothes.
            return ReplyDocument.Ok(new JsonObject
            {
                ["name"] = item.Name,
                ["group"] = item.Group,
                ["bought"] = !owned,
                ["user_coin"] = Coin(s, userId),
            });
        });
    }

    /// <summary>"/items/delete": takes a worn item off. Not worn: "code" 10 (also at the top level).</summary>
    public ReplyDocument TakeOffItem(string userId, RequestFields fields)
    {
        var name = fields.String("name");
        return _ctx.Db.Write(s =>
        {
            // An empty name is refused without a query; otherwise the number of deleted rows tells
            // whether the item was worn.
            if (string.IsNullOrEmpty(name) || s.Exec("DELETE FROM user_items_select WHERE user_id = $1 AND item = $2", userId, name) == 0)
            {
                var fail = ReplyDocument.Fail(10, "این آیتم پوشیده نشده است");
                fail.Extra["code"] = 10;
                return fail;
            }
            return ReplyDocument.Ok(new JsonObject { ["name"] = name, ["items_select"] = UserStore.ItemsSelect(s, userId) });
        });
    }

    /// <summary>
    /// "/powers/buy": a pack of uses, at the level record <see cref="PowerPurchase"/> chooses: the
    /// first for a power not owned, the next level when the player may take it, else a refill at
    /// the current level.
    /// </summary>
    public ReplyDocument BuyPower(string userId, PowersBuyRequest request)
    {
        var power = Catalog.Power(request.Name);
        if (power is null)
            return ReplyDocument.Fail(CodeUnknown, "نیرو پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            var user = UserStore.Get(s, userId)!;
            var owned = s.Scalar("SELECT level_num FROM user_powers WHERE user_id = $1 AND name = $2", userId, power.Name);
            var level = owned is null ? 0 : Convert.ToInt32(owned);
            // A player owning level 1 gets index 1 if their own level meets Levels[1], and index
            // 0, a refill, if not. A power not owned gives index 0.
            var index = PowerPurchase.RecordIndex(power.Levels, level, user.Level);
            var record = power.Levels[index];
            // A move to the next level has already passed this test in RecordIndex. It can still
            // refuse a first purchase, or a refill of a power won as a prize, since GivePower does
            // not look at the player's level.
            if (user.Level < record.LevelUser)
                return ReplyDocument.Fail(CodeLowLevel, "سطح شما کافی نیست", new PowersBuyReply { PowerLevel = record.LevelUser.ToString(CultureInfo.InvariantCulture) }.ToObject());
            if (!Spend(s, userId, PowerPurchase.Price(power.Levels, index)))
                return ReplyDocument.Fail(CodeLowCoin, "سکه کافی ندارید");
            // A new power goes to the end of the loadout: MAX(position) + 1, or 0 when there are
            // none. For an owned one, index + 1 is the same level on a refill and one higher on an
            // upgrade.
            if (owned is null)
                s.Exec("INSERT INTO user_powers (user_id, name, count, level_num, position) VALUES ($1, $2, $3, 1, (SELECT COALESCE(MAX(position), -1) + 1 FROM user_powers WHERE user_id = $1))",
                    userId, power.Name, PowerDef.PackCount);
            else
                s.Exec("UPDATE user_powers SET count = count + $3, level_num = $4 WHERE user_id = $1 AND name = $2", userId, power.Name, PowerDef.PackCount, index + 1);
            return ReplyDocument.Ok(new PowersBuyReply
            {
                Name = power.Name,
                Count = PowerDef.PackCount,
                LevelNum = index + 1,
                UserCoin = Coin(s, userId),
                UserPowers = WireMessage.List<OwnedPower>(UserStore.Powers(s, userId)),
            }.ToObject());
        });
    }

    /// <summary>"/powers/position": moves an owned power to a place in the loadout order.</summary>
    public ReplyDocument MovePower(string userId, RequestFields fields)
    {
        var name = fields.String("name");
        var num = fields.Long("num");
        if (string.IsNullOrEmpty(name) || num is null)
            return ReplyDocument.Fail(CodeUnknown, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            // Equal positions are ordered by name, so the list comes out the same each time.
            var order = s.Query("SELECT name FROM user_powers WHERE user_id = $1 ORDER BY position, name", r => r.GetString(0), userId);
            // Remove both proves ownership and takes the power out, so the target index counts
            // places among the others.
            if (!order.Remove(name))
                return ReplyDocument.Fail(CodeNotAllowed, "این نیرو را ندارید");
            // With A, B, C, moving A to 1 leaves B, C and gives B, A, C. A negative number means
            // the front and one that is too large the end.
            order.Insert((int)Math.Clamp(num.Value, 0, order.Count), name);
            // Every position is rewritten as 0, 1, 2 and so on, which also closes gaps and settles
            // duplicates.
            for (var i = 0; i < order.Count; i++)
                s.Exec("UPDATE user_powers SET position = $3 WHERE user_id = $1 AND name = $2", userId, order[i], i);
            return ReplyDocument.Ok(new JsonObject { ["powers_user"] = UserStore.Powers(s, userId) });
        });
    }

    /// <summary>Adds uses of a power (a prize); a new power starts at level 1 at the end of the loadout.</summary>
    public static void GivePower(DbSession s, string userId, string power, int count)
    {
        // An owned power keeps its level and place and only gains uses: 3 held and 2 granted make
        // 5.
        s.Exec("""
            INSERT INTO user_powers (user_id, name, count, level_num, position)
            VALUES ($1, $2, $3, 1, (SELECT COALESCE(MAX(position), -1) + 1 FROM user_powers WHERE user_id = $1))
            ON CONFLICT (user_id, name) DO UPDATE SET count = count + excluded.count
            """, userId, power, count);
    }

    /// <summary>Grants a prize {"kind": "coin"|"power", "count", "name"}.</summary>
    public static void GivePrize(DbSession s, string userId, JsonObject prize)
    {
        // "count" and "kind" must be present, and "name" too for a power; a missing one throws.
        // Any kind other than "coin" is treated as a power.
        var count = prize["count"]!.GetValue<int>();
        if (prize["kind"]!.GetValue<string>() == "coin")
            Rewards.Grant(s, userId, count, 0, 0);
        else
            GivePower(s, userId, prize["name"]!.GetValue<string>(), count);
    }

    /// <summary>"/ads/2x": doubles one kind of reward of a finished match, once per kind.</summary>
    public ReplyDocument DoubleReward(string userId, RequestFields fields)
    {
        var gameId = fields.String("game_id");
        var kind = fields.String("2x");
        if (kind is not ("coin" or "xp" or "point"))
            return ReplyDocument.Fail(20, "نوع جایزه نادرست است");
        if (string.IsNullOrEmpty(gameId) || gameId.Length > 64)
            return ReplyDocument.Fail(10, "بازی پیدا نشد");
        return _ctx.Db.Write(s =>
        {
            // The user id is part of the lookup, so a player can double only their own result of a
            // match.
            var row = s.Query("SELECT reward_coin, reward_xp, reward_point, doubled, finished_at, friends_game FROM match_results WHERE game_id = $1 AND user_id = $2",
                r => (Coin: r.GetInt32(0), Xp: r.GetInt32(1), Point: r.GetInt32(2), Doubled: r.GetString(3), FinishedAt: r.GetInt64(4), Friends: r.GetInt64(5) != 0),
                gameId, userId).FirstOrDefault();
            // A missing row gives the default tuple, whose Doubled is null. A row that was read
            // has a string there, so it differs even when its numbers are all 0.
            if (row == default)
                return ReplyDocument.Fail(10, "بازی پیدا نشد");
            if (row.Friends)
                return ReplyDocument.Fail(50, "بازی دوستانه جایزه ندارد");
            // Only a reward there is can be doubled (a loser's points, for one, are none).
            if ((kind switch { "coin" => row.Coin, "xp" => row.Xp, _ => row.Point }) <= 0)
                return ReplyDocument.Fail(60, "جایزه‌ای برای دو برابر کردن نیست");
            // The column holds the kinds already doubled, separated by commas, such as "coin,xp".
            // An empty column splits into one empty entry, which matches no kind.
            if (row.Doubled.Split(',').Contains(kind))
                return ReplyDocument.Fail(30, "این جایزه قبلا دو برابر شده است");
            // The limit is one hour in milliseconds; a request at exactly one hour still passes.
            if (_ctx.NowMs - row.FinishedAt > 3600_000)
                return ReplyDocument.Fail(40, "زمان دو برابر کردن جایزه گذشته است");
            // Only the chosen kind is non-zero: for a match that paid 30 coins and 12 xp, "xp"
            // gives 0, 12, 0. Granting the amount a second time is what doubles it.
            int addCoin = kind == "coin" ? row.Coin : 0, addXp = kind == "xp" ? row.Xp : 0, addPoint = kind == "point" ? row.Point : 0;
            Rewards.Grant(s, userId, addCoin, addXp, addPoint);
            // Recorded in the same transaction as the grant, so a repeat of this kind is refused
            // above. The first kind is stored alone and later ones are added after a comma.
            s.Exec("UPDATE match_results SET doubled = CASE WHEN doubled = '' THEN $3 ELSE doubled || ',' || $3 END WHERE game_id = $1 AND user_id = $2", gameId, userId, kind);
            // Read after the grant, so that the level, xp and balances in the reply include it.
            var user = UserStore.Get(s, userId)!;
            return ReplyDocument.Ok(new JsonObject
            {
                ["level"] = user.Level,
                ["xp"] = user.Xp,
                ["xp_next"] = Catalog.XpNext(user.Level),
                ["user"] = new JsonObject { ["point"] = user.Point, ["coin"] = user.Coin },
                ["add_coin"] = addCoin,
                ["add_xp"] = addXp,
                ["add_point"] = addPoint,
            });
        });
    }
}
