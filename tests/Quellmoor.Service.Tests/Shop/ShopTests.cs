/*
 * Checks the shop's lists, its purchases and the catalogue behind them. Buying is tested through
 * the balance: a test earns coins by playing levels, reads the balance, buys, and compares the
 * difference with the catalogue price. Refusals come back as HTTP 200 with Status 0, so the tests
 * look at Status to tell a purchase from a refusal. The shop tests run on SQLite and PostgreSQL
 * through the sealed classes at the end, while the check of the catalogue's total price needs no
 * store.
 */
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The shop's lists and purchases.</summary>
public abstract class ShopTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task The_shop_lists_the_catalogue_with_what_the_device_owns()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var query = "?DeviceID=" + ServiceClient.Escape(player.DeviceId);

        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID" + query, player);
        // Members are compared in order and by exact spelling. The casing differs between lists,
        // such as Id here and id in the skill levels, and must stay as it is in each.
        Assert.Equal(["Status", "Body"], arrows.Members);
        var first = arrows.Body[0];
        Assert.Equal(["Id", "ArrowName", "Damage", "Cost", "isPurchased"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Wooden Arrow", "Stone Arrow", "Iron Arrow", "Steel Arrow", "Silver Arrow", "Gold Arrow"], arrows.Body.EnumerateArray().Select(a => a.GetProperty("ArrowName").GetString()));
        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.5, 5.0], arrows.Body.EnumerateArray().Select(a => a.GetProperty("Damage").GetDouble()));
        // A new device already owns the first arrow, and likewise the first lift below, but no
        // skill level.
        Assert.Equal([true, false, false, false, false, false], arrows.Body.EnumerateArray().Select(a => a.GetProperty("isPurchased").GetBoolean()));

        var lifts = await service.GetAsync("/api/HomeApi/DisplayLift" + query, player);
        Assert.Equal(["Status", "LiftData"], lifts.Members);
        var liftData = lifts.Json.GetProperty("LiftData");
        Assert.Equal(["Id", "Speed", "LiftLvl", "Cost", "isPurchased", "LiftDescription"], liftData[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal([1.0, 1.2, 1.5, 2.0, 2.5], liftData.EnumerateArray().Select(l => l.GetProperty("Speed").GetDouble()));
        Assert.Equal([true, false, false, false, false], liftData.EnumerateArray().Select(l => l.GetProperty("isPurchased").GetBoolean()));

        var skills = await service.GetAsync("/api/HomeApi/DisplaySkillUpgradeDamageGroupwise" + query, player);
        Assert.Equal(["Status", "SkillData"], skills.Members);
        var groups = skills.Json.GetProperty("SkillData");
        Assert.Equal(["Fire Arrow", "Frost Arrow", "Stone Arrow", "Attack Speed", "Multi Shot", "Piercing Arrow"], groups.EnumerateArray().Select(g => g.GetProperty("Skillname").GetString()));
        var levels = groups[0].GetProperty("SkillList");
        Assert.Equal(["id", "SkillName", "Lvl", "Damage", "Coin", "isPurchased"], levels[0].EnumerateObject().Select(p => p.Name));
        // Each of the six groups lists its levels from 1 to 5 in rising order.
        Assert.All(groups.EnumerateArray(), g => Assert.Equal([1, 2, 3, 4, 5], g.GetProperty("SkillList").EnumerateArray().Select(l => l.GetProperty("Lvl").GetInt32())));
        Assert.All(groups.EnumerateArray(), g => Assert.All(g.GetProperty("SkillList").EnumerateArray(), l => Assert.False(l.GetProperty("isPurchased").GetBoolean())));
    }

    [SkippableFact]
    public async Task A_purchase_charges_the_catalogue_price_and_is_then_owned()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // The three purchases below cost 300, 400 and 150, so sixteen levels must leave at least
        // 850 coins.
        await service.EarnAsync(player, 16);
        var (before, _, _) = await service.DetailsAsync(player);

        // The request offers 1 coin and 300 are charged: the price comes from the catalogue, and
        // Coin has no say in it. The lift and the skill below send wrong amounts too.
        var bought = await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 1), player, "application/json; charset=UTF-8");
        Assert.Equal(1, bought.Status);
        Assert.False(string.IsNullOrWhiteSpace(bought.Body.GetString()));
        Assert.Equal(before - 300, (await service.DetailsAsync(player)).Coins);

        var lift = await service.PostJsonAsync("api/HomeApi/LiftUpgrade", Device(player).Add("LiftLvl", 2).Add("Coin", 1.5f), player);
        Assert.Equal(1, lift.Status);
        var skill = await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Multi Shot").Add("Coin", 0).Add("Lvl", 1), player);
        Assert.Equal(1, skill.Status);
        Assert.Equal(before - 300 - 400 - 150, (await service.DetailsAsync(player)).Coins);

        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID?DeviceID=" + player.DeviceId, player);
        // Index 1 is Stone Arrow in the catalogue's order, and group 4 below is Multi Shot with
        // its first level at index 0.
        Assert.True(arrows.Body[1].GetProperty("isPurchased").GetBoolean());
        var skills = await service.GetAsync("/api/HomeApi/DisplaySkillUpgradeDamageGroupwise?DeviceID=" + player.DeviceId, player);
        Assert.True(skills.Json.GetProperty("SkillData")[4].GetProperty("SkillList")[0].GetProperty("isPurchased").GetBoolean());
    }

    [SkippableFact]
    public async Task Purchases_are_refused_when_owned_out_of_order_or_unaffordable()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 4);
        var (coins, _, _) = await service.DetailsAsync(player);
        // The cases depend on this range: enough for a skill level at 150, too little for the
        // Stone Arrow at 300.
        Assert.InRange(coins, 150, 299);

        // In turn: an arrow owned from the start, one too expensive, a lift owned from the start,
        // a lift that skips level 2, a skill level 2 without level 1, a level above 5, and a skill
        // name in the wrong case.
        var cases = new (string Path, JsonWriter Body)[]
        {
            ("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Wooden Arrow").Add("Coin", 0)),
            ("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 0)),
            ("api/HomeApi/LiftUpgrade", Device(player).Add("LiftLvl", 1).Add("Coin", 0f)),
            ("api/HomeApi/LiftUpgrade", Device(player).Add("LiftLvl", 3).Add("Coin", 0f)),
            ("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 2)),
            ("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 6)),
            ("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "fire arrow").Add("Coin", 0).Add("Lvl", 1)),
        };
        foreach (var (path, body) in cases)
        {
            var reply = await service.PostJsonAsync(path, body, player);
            // A refusal must also carry a text, since Status 0 alone would not tell the player
            // what went wrong.
            Assert.True(reply.Status == 0 && reply.Body.GetString()!.Length > 0, $"{path} {body}: {reply.Text}");
        }
        // The same skill, spelled correctly and bought from level 1, goes through, so the refusals
        // above took no coins. Pressed again it is refused, being owned and with fewer than 150
        // coins left.
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 1), player)).Status);
        Assert.Equal(0, (await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 1), player)).Status);
        Assert.Equal(coins - 150, (await service.DetailsAsync(player)).Coins);
        // The arrow and lift a device starts with have no row here; the table holds what was
        // bought.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM owned_items"));
    }

    [SkippableFact]
    public async Task Concurrent_purchases_never_spend_the_same_coins_twice()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 12);
        var (coins, _, _) = await service.DetailsAsync(player);

        // Each skill's first level costs 150 and the same item is pressed many times at once.
        var presses = Enumerable.Range(0, 48).Select(i => service.PostJsonAsync(
            "api/HomeApi/PurchaseSkill",
            Device(player).Add("SkillName", Shop.Catalogue.SkillNames[i % 6]).Add("Coin", 150).Add("Lvl", 1),
            player)).ToList();
        presses.AddRange(Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Iron Arrow").Add("Coin", 800), player)));
        var replies = await Task.WhenAll(presses);

        // With no purchase SUM would give NULL, which COALESCE turns into 0.
        var bought = await service.CountAsync("SELECT COALESCE(SUM(price), 0) FROM owned_items");
        var (left, _, _) = await service.DetailsAsync(player);
        // The accepted purchases must explain the whole difference, so a balance overwritten by a
        // parallel purchase shows up here.
        Assert.Equal(coins - bought, left);
        Assert.True(left >= 0);
        // An accepted reply without a row, or a row whose reply was a refusal, makes these two
        // counts differ.
        Assert.Equal(await service.CountAsync("SELECT COUNT(*) FROM owned_items"), replies.Count(r => r.Status == 1));
        Assert.Equal(left, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
        // Seven different items are pressed, six skills and one arrow, and fewer than seven
        // purchases may succeed.
        Assert.True(replies.Count(r => r.Status == 1) < 7, "no item is bought twice");
        Assert.All(replies, r => Assert.Equal(200, r.Http));
    }
}

public sealed class CatalogueTests
{
    [Fact]
    public void Everything_in_the_shop_costs_less_than_one_pass_through_the_levels_pays()
    {
        // Skills is a list of lists, one per skill, so its prices are summed level by level and
        // then over the skills.
        var everything = Shop.Catalogue.Arrows.Sum(a => a.Cost) + Shop.Catalogue.Lifts.Sum(l => l.Cost) + Shop.Catalogue.Skills.Sum(s => s.Sum(l => l.Cost));
        // Killing every enemy once and popping no empty balloon.
        var pay = Enumerable.Range(1, LevelRules.LastLevel).Sum(l => 2 * LevelRules.EnemyCount(l));
        Assert.True(everything < pay, $"{everything} coins of goods against {pay} coins of levels");
    }
}

public sealed class SqliteShopTests : ShopTests<OnSqlite>;

public sealed class PostgresShopTests : ShopTests<OnPostgres>;
