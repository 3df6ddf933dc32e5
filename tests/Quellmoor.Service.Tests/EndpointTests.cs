/*
 * Checks the game's HTTP API from the outside: each test starts its own service on a new backend,
 * registers players, sends requests as a client would, and then compares the replies with rows
 * read straight from the database. The SQL counts carry no device filter, so they hold only
 * because no other test shares that database. The tests sit in an abstract class, and two small
 * subclasses supply the backend they run on. Time-dependent rules are driven through the service's
 * clock, not by waiting. A separate test compares shop prices with level pay and needs no service.
 */
using System.Text.Json;
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>Every endpoint over HTTP; the same tests run on SQLite and on PostgreSQL.</summary>
public abstract class EndpointTests
{
    /// <summary>
    /// Supplies the storage for one test. It is called once per started service, and must give an
    /// empty database, since tests expect exact row counts over whole tables.
    /// </summary>
    protected abstract Task<IBackend> CreateBackendAsync();

    /// <summary>
    /// Creates the backend first and hands it to the service, which the caller disposes with await
    /// using. A test passes configure only when it needs other settings, such as a shorter
    /// leaderboard or tighter rate limits.
    /// </summary>
    private async Task<TestService> StartAsync(Action<ServiceOptions>? configure = null) =>
        await TestService.StartAsync(await CreateBackendAsync(), configure);

    /// <summary>
    /// Begins a request body with the player's DeviceID; callers chain further fields onto it. Each
    /// call makes a new writer, so fields added for one request do not show up in the next.
    /// </summary>
    private static JsonWriter Device(Player player) => new JsonWriter().Add("DeviceID", player.DeviceId);

    /// <summary>
    /// Follows one device from unknown to registered. The member lists are compared in document
    /// order, so renaming, adding or reordering a reply field fails the test.
    /// </summary>
    [SkippableFact]
    public async Task Registration_gives_a_bearer_token_that_opens_the_user_details()
    {
        await using var service = await StartAsync();
        var device = Guid.NewGuid().ToString();

        // Before registration, and without a token, the same request that succeeds further down
        // gets Status 0.
        var unknown = await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", device)], null);
        Assert.Equal(0, unknown.Status);

        var answer = await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", device), new("FacebookID", "")], null);
        Assert.Equal(["access_token", "token_type"], answer.Members);
        Assert.Equal("bearer", answer.Json.GetProperty("token_type").GetString());
        var token = answer.Json.GetProperty("access_token").GetString()!;
        Assert.True(token.Length >= 40);
        var player = new Player(device, token);

        var details = await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", device)], player);
        Assert.Equal(["Status", "Body"], details.Members);
        Assert.Equal(1, details.Status);
        Assert.Equal(["UserName", "Coin", "Score"], details.Body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", details.Body.GetProperty("UserName").GetString());
        Assert.Equal(0, details.Body.GetProperty("Coin").GetInt32());

        // The probe without the trailing slash sends JSON to the same details.
        var probe = await service.PostJsonAsync("api/HomeApi/DisplaybyId", Device(player), player, "application/json");
        // Form and JSON requests must give the same reply text, character for character.
        Assert.Equal(details.Text, probe.Text);

        // Only a hash of the token is kept.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE token_hash = @t", ("@t", token)));
        // The device's row does exist, so the zero above is not merely the count of an empty
        // table.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE device_id = @d", ("@d", device)));
    }

    /// <summary>
    /// A device has one valid token at a time. The 30 coins earned under the first token must be
    /// visible through the second, which shows that the account was kept and not created anew.
    /// </summary>
    [SkippableFact]
    public async Task Registering_again_replaces_the_token_and_keeps_the_account()
    {
        await using var service = await StartAsync();
        var first = await service.RegisterAsync();
        await service.SaveLevelAsync(first, 1, 30);
        var second = await service.RegisterAsync(first.DeviceId);

        Assert.NotEqual(first.Token, second.Token);
        // The device is still registered, so it is the replaced token that gets this request
        // refused.
        Assert.Equal(0, (await service.PostJsonAsync("api/HomeApi/DisplaybyId", Device(first), first)).Status);
        Assert.Equal(30, (await service.DetailsAsync(second)).Coins);
    }

    [SkippableFact]
    public async Task Doubled_slashes_and_the_path_base_route_like_single_ones()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        Assert.EndsWith("/Quellmoor/", service.Root);

        // Root already ends in a slash, so a path with a leading slash gives a doubled one when
        // appended to it. The last path also doubles a slash in the middle.
        foreach (var path in new[] { "/api/HomeApi/DisplayAllLevelDetail", "api/HomeApi/DisplayAllLevelDetail", "//api//HomeApi/DisplayAllLevelDetail" })
        {
            var reply = await service.PostJsonAsync(path, Device(player), player);
            Assert.Equal(1, reply.Status);
        }
        // Even a route that does not exist answers with the usual JSON envelope, so a client can
        // read Status 0 besides the HTTP code 404.
        var unknown = await service.PostJsonAsync("api/HomeApi/Nothing", Device(player), player);
        Assert.Equal((404, 0), (unknown.Http, unknown.Status));
    }

    /// <summary>
    /// Coins add up over all plays, while the score is the sum of each level's best. Level 1 is
    /// played for 30, 10 and 40: the 10 leaves its best at 30 and the 40 raises it, so the score
    /// ends at 40 + 20 = 60 while the coins reach 100.
    /// </summary>
    [SkippableFact]
    public async Task Level_results_pay_every_time_but_score_only_the_best_per_level()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();

        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 2, 20)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 10)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 40)).Status);

        var (coins, score, _) = await service.DetailsAsync(player);
        Assert.Equal(30 + 20 + 10 + 40, coins);
        Assert.Equal(40 + 20, score);

        var levels = await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player);
        // The whole text is compared, which also fixes the order by level and the absence of
        // spaces.
        Assert.Equal("""{"Status":1,"Body":[{"Lvl":1,"Score":40},{"Lvl":2,"Score":20}]}""", levels.Text);
    }

    /// <summary>
    /// Sends 40 results for one level at once. A lost update would show as too few coins or plays,
    /// and a best score added twice as too high a total.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_results_of_one_level_count_its_best_score_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // The scores run from 5 to 44, all different and all under the level 1 maximum of 45, so
        // the rules refuse none. The coins must come to 980 and the score to 44.
        var scores = Enumerable.Range(0, 40).Select(i => 5 + i % 40).ToArray();

        var replies = await Task.WhenAll(scores.Select(score => service.SaveLevelAsync(player, 1, score)));

        Assert.All(replies, r => Assert.Equal(1, r.Status));
        var (coins, total, _) = await service.DetailsAsync(player);
        Assert.Equal(scores.Sum(), coins);
        Assert.Equal(scores.Max(), total);
        // One player and one level make one row in level_results, so the query needs no filter to
        // read its play count.
        Assert.Equal(scores.Length, await service.CountAsync("SELECT plays FROM level_results"));
    }

    /// <summary>
    /// Each case breaks one rule next to its limit, and the balance and row count afterwards show
    /// that a refusal leaves no trace.
    /// </summary>
    [SkippableFact]
    public async Task Level_results_outside_the_rules_are_refused_and_change_nothing()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Levels 1 and 2 are now played, so level 3 is the next one open and level 4 is a step too
        // far.
        await service.EarnAsync(player, 2);
        var before = await service.DetailsAsync(player);

        var max3 = LevelRules.MaxScore(3);
        // Level 351 lies just past the last level, 350. The score one above the maximum comes with
        // matching coins, so it cannot be refused for a mismatch between the two.
        var cases = new (int Level, int Score, int Coin)[]
        {
            (0, 10, 10),
            (351, 10, 10),
            (4, 10, 10),       // two above the highest played
            (3, max3 + 1, max3 + 1),
            (3, -1, -1),
            (3, 10, 11),       // coins must equal the score
        };
        foreach (var (level, score, coin) in cases)
        {
            var reply = await service.SaveLevelAsync(player, level, score, coin);
            Assert.True(reply.Status == 0, $"level {level} score {score} coin {coin}: {reply.Text}");
        }
        Assert.Equal(before, await service.DetailsAsync(player));
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM level_results"));

        // The maximum itself is accepted, so the limit is inclusive. This also shows that level 3
        // was open all along and that the cases above failed for their scores or coins.
        Assert.Equal(1, (await service.SaveLevelAsync(player, 3, max3)).Status);
        Assert.Equal(45, LevelRules.MaxScore(1));
        Assert.Equal(3 * 190, LevelRules.MaxScore(350));
    }

    /// <summary>
    /// Each change of the balance writes one ledger row with its delta and the resulting balance.
    /// The sum of the deltas, the last row's balance and the coins shown to the player must
    /// therefore agree.
    /// </summary>
    [SkippableFact]
    public async Task The_ledger_explains_every_balance()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 6);
        await service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player);
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 300), player);
        // A purchase the player cannot afford must add no ledger row, which the count of eight
        // below confirms.
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Gold Arrow").Add("Coin", 5000), player);

        var (coins, _, _) = await service.DetailsAsync(player);
        Assert.Equal(coins, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
        // With only one player in the database, the row with the highest id is that player's
        // latest balance.
        Assert.Equal(coins, await service.CountAsync("SELECT balance FROM coin_ledger ORDER BY id DESC LIMIT 1"));
        // Six levels, the video and the stone arrow; the gold arrow was refused.
        Assert.Equal(8, await service.CountAsync("SELECT COUNT(*) FROM coin_ledger WHERE reason <> ''"));
    }

    /// <summary>
    /// Pins the names, order and values of the three shop lists for a new player. Field names are
    /// compared with their case, so Id in the arrow list and id in the skill list are different
    /// names.
    /// </summary>
    [SkippableFact]
    public async Task The_shop_lists_the_catalogue_with_what_the_device_owns()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // The id is escaped because it goes into the URL here, and not into a body as in the POST
        // requests.
        var query = "?DeviceID=" + WebTransport.Escape(player.DeviceId);

        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID" + query, player);
        Assert.Equal(["Status", "Body"], arrows.Members);
        var first = arrows.Body[0];
        Assert.Equal(["Id", "ArrowName", "Damage", "Cost", "isPurchased"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Wooden Arrow", "Stone Arrow", "Iron Arrow", "Steel Arrow", "Silver Arrow", "Gold Arrow"], arrows.Body.EnumerateArray().Select(a => a.GetProperty("ArrowName").GetString()));
        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.5, 5.0], arrows.Body.EnumerateArray().Select(a => a.GetProperty("Damage").GetDouble()));
        // A new player already owns the first arrow, and below the first lift, without having
        // bought them.
        Assert.Equal([true, false, false, false, false, false], arrows.Body.EnumerateArray().Select(a => a.GetProperty("isPurchased").GetBoolean()));

        var lifts = await service.GetAsync("/api/HomeApi/DisplayLift" + query, player);
        // The list sits under LiftData here and under SkillData for skills, not under Body, so
        // these replies are read through Json.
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
        // Each of the six groups holds levels 1 to 5 in that order. Unlike arrows and lifts, no
        // skill is owned at the start.
        Assert.All(groups.EnumerateArray(), g => Assert.Equal([1, 2, 3, 4, 5], g.GetProperty("SkillList").EnumerateArray().Select(l => l.GetProperty("Lvl").GetInt32())));
        Assert.All(groups.EnumerateArray(), g => Assert.All(g.GetProperty("SkillList").EnumerateArray(), l => Assert.False(l.GetProperty("isPurchased").GetBoolean())));
    }

    /// <summary>
    /// The Coin value sent by the client does not set the price. The requests offer 1, 1.5 and 0
    /// coins, yet 300, 400 and 150 are charged, 850 in all.
    /// </summary>
    [SkippableFact]
    public async Task A_purchase_charges_the_catalogue_price_and_is_then_owned()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 16);
        var (before, _, _) = await service.DetailsAsync(player);

        var bought = await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 1), player, "application/json; charset=UTF-8");
        Assert.Equal(1, bought.Status);
        Assert.False(string.IsNullOrWhiteSpace(bought.Body.GetString()));
        Assert.Equal(before - 300, (await service.DetailsAsync(player)).Coins);

        // Lift level 2 can be bought at once because level 1 is owned from the start. The
        // fractional Coin must be accepted although it is not a whole number.
        var lift = await service.PostJsonAsync("api/HomeApi/LiftUpgrade", Device(player).Add("LiftLvl", 2).Add("Coin", 1.5f), player);
        Assert.Equal(1, lift.Status);
        var skill = await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Multi Shot").Add("Coin", 0).Add("Lvl", 1), player);
        Assert.Equal(1, skill.Status);
        Assert.Equal(before - 300 - 400 - 150, (await service.DetailsAsync(player)).Coins);

        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID?DeviceID=" + player.DeviceId, player);
        // Index 1 is the Stone Arrow in catalogue order. Further down, index 4 is the Multi Shot
        // group and its entry 0 is level 1.
        Assert.True(arrows.Body[1].GetProperty("isPurchased").GetBoolean());
        var skills = await service.GetAsync("/api/HomeApi/DisplaySkillUpgradeDamageGroupwise?DeviceID=" + player.DeviceId, player);
        Assert.True(skills.Json.GetProperty("SkillData")[4].GetProperty("SkillList")[0].GetProperty("isPurchased").GetBoolean());
    }

    /// <summary>
    /// Covers refusals by the shop's rules, where the request is well formed but the item is owned,
    /// skips a step, costs too much or does not exist.
    /// </summary>
    [SkippableFact]
    public async Task Purchases_are_refused_when_owned_out_of_order_or_unaffordable()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 4);
        var (coins, _, _) = await service.DetailsAsync(player);
        // The cases below depend on this range: at least 150 coins pay for the first Fire Arrow
        // level, and fewer than 300 cannot pay for the Stone Arrow.
        Assert.InRange(coins, 150, 299);

        // In order: an arrow owned from the start, one too expensive, the lift already owned, a
        // lift that skips level 2, a skill that skips level 1, a level beyond the fifth, and a
        // name in the wrong case, since names must match exactly. Most offer 0 coins, which must
        // not make the item free.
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
            // A refusal carries its reason as text in Body, and it must not be empty.
            Assert.True(reply.Status == 0 && reply.Body.GetString()!.Length > 0, $"{path} {body}: {reply.Text}");
        }
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 1), player)).Status);
        // The same request that has just succeeded is now refused because the item is owned.
        Assert.Equal(0, (await service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 0).Add("Lvl", 1), player)).Status);
        Assert.Equal(coins - 150, (await service.DetailsAsync(player)).Coins);
        // Only the bought skill has a row. The first arrow and the first lift count as owned
        // without being stored here.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM owned_items"));
    }

    /// <summary>
    /// Sends 64 purchases at once and checks that coins, owned items and ledger still agree.
    /// Checking the balance and charging it must act as one step, or two requests could both pass
    /// the check on the same coins.
    /// </summary>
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
        // ToList has already started the 48 skill requests, eight for each of six skills, and
        // AddRange starts the 16 arrow requests while those are under way.
        presses.AddRange(Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Iron Arrow").Add("Coin", 800), player)));
        var replies = await Task.WhenAll(presses);

        // SUM over no rows gives NULL in SQL, and COALESCE turns that into 0.
        var bought = await service.CountAsync("SELECT COALESCE(SUM(price), 0) FROM owned_items");
        var (left, _, _) = await service.DetailsAsync(player);
        Assert.Equal(coins - bought, left);
        Assert.True(left >= 0);
        // Each reply with Status 1 must match exactly one stored item, so no success is reported
        // without an item and no item is stored without a success.
        Assert.Equal(await service.CountAsync("SELECT COUNT(*) FROM owned_items"), replies.Count(r => r.Status == 1));
        Assert.Equal(left, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
        // Seven different items are on offer, six skills and one arrow, and fewer than seven
        // purchases may succeed.
        Assert.True(replies.Count(r => r.Status == 1) < 7, "no item is bought twice");
        // A refusal by the shop's rules is still HTTP 200 and shows only in Status, whereas
        // malformed input gets a 4xx code.
        Assert.All(replies, r => Assert.Equal(200, r.Http));
    }

    /// <summary>
    /// The reward is a fixed 50 coins, although each claim asks for 5000; two paid claims give 100.
    /// </summary>
    [SkippableFact]
    public async Task The_video_reward_pays_fifty_at_most_every_twenty_minutes()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var claim = () => service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 5000), player, "application/Json; charset=UTF-8");

        Assert.Equal(1, (await claim()).Status);
        Assert.Equal(0, (await claim()).Status);
        // Twenty minutes are 1200 seconds. At 1199 the claim is refused and one second later it is
        // paid, so the limit is inclusive and a refused claim does not restart the wait.
        service.Clock.Advance(TimeSpan.FromSeconds(1199));
        Assert.Equal(0, (await claim()).Status);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await claim()).Status);

        Assert.Equal(100, (await service.DetailsAsync(player)).Coins);
    }

    /// <summary>
    /// Mixes two kinds of reward in one burst, so each must be paid once without blocking the
    /// other.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_claims_of_a_reward_pay_it_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Twenty levels are what achievement 11 asks for, so it can be claimed from here on.
        await service.EarnAsync(player, 20);
        var (before, _, _) = await service.DetailsAsync(player);

        var videos = Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player));
        var tiers = Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", 11), player));
        // The two sequences are lazy: their 32 requests start only when WhenAll enumerates them.
        var replies = await Task.WhenAll(videos.Concat(tiers));

        // One video and one achievement succeed, each worth 50 coins; the other 30 requests get
        // Status 0.
        Assert.Equal(2, replies.Count(r => r.Status == 1));
        Assert.Equal(before + 50 + 50, (await service.DetailsAsync(player)).Coins);
    }

    /// <summary>
    /// Walks the achievements from all locked to two claimed. One depends on levels played and one
    /// on time since registration, so the test moves both the player and the clock.
    /// </summary>
    [SkippableFact]
    public async Task Achievements_list_every_tier_and_pay_a_reached_one_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var list = await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, player);
        Assert.Equal(["Status", "Body"], list.Members);
        var tiers = list.Body.EnumerateArray().ToList();
        Assert.Equal(25, tiers.Count);
        Assert.Equal(["Id", "AchievementName", "AchievementTarget", "Coin", "Status"], tiers[0].EnumerateObject().Select(p => p.Name));
        // The ids run from 1 to 15 and from 17 to 26, which makes 25; there is no 16, and claiming
        // it is refused below.
        Assert.Equal(Enumerable.Range(1, 15).Concat(Enumerable.Range(17, 10)), tiers.Select(t => t.GetProperty("Id").GetInt32()));
        // Distinct keeps the order of first appearance, so this checks the order of the five
        // groups as well as their names.
        Assert.Equal(
            ["Dedicated Member", "Rigorous Shooter", "Hungry for success", "Big Spender", "Hoobyist shooter"],
            tiers.Select(t => t.GetProperty("AchievementName").GetString()).Distinct());
        Assert.All(tiers, t => Assert.Equal("Locked", t.GetProperty("Status").GetString()));
        // Coin is sent as a string here, not as a number, so it has to be parsed.
        Assert.All(tiers, t => Assert.True(int.Parse(t.GetProperty("Coin").GetString()!) > 0));

        var save = (int id) => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", id), player, "application/Json; charset=UTF-8");
        Assert.Equal(0, (await save(11)).Status);   // 20 levels not played yet
        Assert.Equal(0, (await save(1)).Status);    // registered only now
        Assert.Equal(0, (await save(16)).Status);
        await service.EarnAsync(player, 20);
        var (before, _, _) = await service.DetailsAsync(player);

        // Number 11 is paid once and then refused. Number 12 has not been reached by 20 levels, so
        // reaching one tier does not open the next.
        Assert.Equal(1, (await save(11)).Status);
        Assert.Equal(0, (await save(11)).Status);
        Assert.Equal(0, (await save(12)).Status);
        // An hour on the clock is enough for achievement 1, which was refused right after
        // registration.
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await save(1)).Status);

        Assert.Equal(before + 50 + 50, (await service.DetailsAsync(player)).Coins);
        var after = await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, player);
        // Claiming changes the status of just these two entries, and the other 23 stay Locked.
        Assert.Equal([1, 11], after.Body.EnumerateArray().Where(t => t.GetProperty("Status").GetString() != "Locked").Select(t => t.GetProperty("Id").GetInt32()));
    }

    /// <summary>
    /// Bob leads with 30. Ann and Cid tie at 20, and Ann comes first because she registered
    /// earlier. Dot is fourth and falls off a board limited to three.
    /// </summary>
    [SkippableFact]
    public async Task The_leaderboard_ranks_best_scores_with_ties_in_registration_order()
    {
        await using var service = await StartAsync(o => o.Leaderboard.Size = 3);
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        var cid = await service.NewPlayerAsync("Cid");
        var dot = await service.NewPlayerAsync("Dot");
        await service.SaveLevelAsync(ann, 1, 20);
        await service.SaveLevelAsync(bob, 1, 30);
        await service.SaveLevelAsync(cid, 1, 20);
        await service.SaveLevelAsync(dot, 1, 10);
        // Replaying a level with a lower score adds coins but no score.
        await service.SaveLevelAsync(dot, 1, 5);
        await service.SaveLevelAsync(dot, 1, 5);

        // The body has no DeviceID and its device_id matches no player, so the bearer header alone
        // admits the caller. The content type with a bare trailing semicolon must be accepted too.
        var board = await service.PostRawAsync("/api/HomeApi/DisplayLeaderBoard", """{"device_id":"asd"}""", dot.Authorization, "application/json;");
        Assert.Equal("""{"Status":1,"Body":[{"UserName":"Bob","Score":30},{"UserName":"Ann","Score":20},{"UserName":"Cid","Score":20}]}""", board.Text);

        var stranger = await service.PostRawAsync("/api/HomeApi/DisplayLeaderBoard", """{"DeviceID":"x"}""", "bearer nope", "application/json;");
        Assert.Equal((401, 0), (stranger.Http, stranger.Status));
    }

    /// <summary>
    /// A refused name is empty, blank, 33 characters long, or holds a control character or the
    /// direction override U+202E, which can change the order in which text is displayed.
    /// </summary>
    [SkippableFact]
    public async Task Names_are_saved_and_hostile_ones_refused()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var rename = (string name) => service.PostJsonAsync("api/HomeApi/UpdateUserName", Device(player).Add("UserName", name), player, "application/json");

        foreach (var bad in new[] { "", "   ", new string('x', 33), "a\u0000b", "evil\u202Eman", "line\nbreak" })
        {
            Assert.Equal(0, (await rename(bad)).Status);
        }
        // The leading spaces are trimmed and the rest is stored as plain text. Reading it back
        // also shows that the devices table still exists.
        Assert.Equal(1, (await rename("  Robert'); DROP TABLE devices;--")).Status);
        Assert.Equal("Robert'); DROP TABLE devices;--", (await service.DetailsAsync(player)).Name);
        // Letters outside ASCII and emoji must survive the way through JSON and the database
        // unchanged.
        Assert.Equal(1, (await rename("Zoë 🏹")).Status);
        Assert.Equal("Zoë 🏹", (await service.DetailsAsync(player)).Name);
    }

    /// <summary>
    /// Deletion must also remove the rows that hang on the account, otherwise the same device id
    /// would get its old coins or levels back when it registers again.
    /// </summary>
    [SkippableFact]
    public async Task Deleting_the_account_removes_it_and_a_new_registration_starts_afresh()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 2);

        var deleted = await service.PostFormAsync("api/HomeApi/DeleteUser", [new("DeviceID", player.DeviceId)], player);
        Assert.Equal(1, deleted.Status);
        Assert.Equal(0, (await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player)).Status);
        // Counts cannot be negative, so a sum of zero means that both tables are empty.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM coin_ledger") + await service.CountAsync("SELECT COUNT(*) FROM level_results"));

        var again = await service.RegisterAsync(player.DeviceId);
        // The tuple holds coins, score and name, all back at their starting values.
        Assert.Equal((0L, 0L, ""), await service.DetailsAsync(again));
    }

    /// <summary>
    /// Tries 14 endpoints with six wrong authorizations each, 84 requests in all, and expects 401
    /// every time. The owner's details and the empty owned_items table then show that nothing got
    /// through.
    /// </summary>
    [SkippableFact]
    public async Task Every_device_endpoint_needs_that_device_s_token()
    {
        await using var service = await StartAsync();
        var owner = await service.RegisterAsync();
        await service.EarnAsync(owner, 3);
        var other = await service.RegisterAsync();
        var before = await service.DetailsAsync(owner);
        var query = "?DeviceID=" + owner.DeviceId;

        // The bodies are well formed and name the owner, so the refusals come from the
        // authorization and not from the input.
        var posts = new (string Path, string Body)[]
        {
            ("api/HomeApi/DisplaybyId", Device(owner).ToString()),
            ("api/HomeApi/UpdateUserName", Device(owner).Add("UserName", "Thief").ToString()),
            ("api/HomeApi/DeleteUser", Device(owner).ToString()),
            ("/api/HomeApi/SaveAchievement", Device(owner).Add("AchievementID", 1).ToString()),
            ("/api/HomeApi/SaveSingleLevelDetail", Device(owner).Add("Score", 10).Add("Coin", 10).Add("Lvl", 1).ToString()),
            ("/api/HomeApi/DisplayAllLevelDetail", Device(owner).ToString()),
            ("/api/HomeApi/PurchaseArrow", Device(owner).Add("ArrowName", "Stone Arrow").Add("Coin", 300).ToString()),
            ("api/HomeApi/PurchaseSkill", Device(owner).Add("SkillName", "Fire Arrow").Add("Coin", 150).Add("Lvl", 1).ToString()),
            ("api/HomeApi/LiftUpgrade", Device(owner).Add("LiftLvl", 2).Add("Coin", 400f).ToString()),
            ("api/HomeApi/SaveCoin", Device(owner).Add("Score", 0).Add("Coin", 50).ToString()),
        };
        var gets = new[] { "/api/HomeApi/DisplayAchievement", "/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID", "/api/HomeApi/DisplayLift", "/api/HomeApi/DisplaySkillUpgradeDamageGroupwise" };

        // In order: no header, an empty one, a scheme without a token, a valid token of another
        // device, the owner's token with one character added, and another scheme.
        foreach (var authorization in new string?[] { null, "", "bearer ", "bearer " + other.Token, "bearer " + owner.Token + "x", "Basic abc" })
        {
            foreach (var (path, body) in posts)
            {
                var reply = await service.PostRawAsync(path, body, authorization);
                Assert.True(reply is { Status: 0, Http: 401 }, $"{path} with '{authorization}': {reply.Http} {reply.Text}");
            }
            foreach (var path in gets)
            {
                // GetAsync takes a Player and not a raw header, so the token is cut out after the
                // seven characters of "bearer ". Shorter or equal texts give an empty token, and
                // "Basic abc" gives "bc", which is just another wrong token here.
                var get = await service.GetAsync(path + query, authorization is null ? null : new Player(owner.DeviceId, authorization.Length > 7 ? authorization[7..] : ""));
                Assert.True(get is { Status: 0, Http: 401 }, $"{path} with '{authorization}': {get.Http} {get.Text}");
            }
        }
        Assert.Equal(before, await service.DetailsAsync(owner));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM owned_items"));
    }

    /// <summary>
    /// Covers input that cannot be read or has the wrong type, size or value. The player's token is
    /// valid throughout, so it is the content that gets refused.
    /// </summary>
    [SkippableFact]
    public async Task Bad_input_gets_status_0_and_changes_nothing()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 1);
        var before = await service.DetailsAsync(player);
        var id = player.DeviceId;

        // Level 2 is open after one played level, so most level cases would be accepted but for
        // their single flaw: a number as text, a fraction, a missing field, or 99999999999, which
        // exceeds the 32-bit maximum of 2147483647. Others test size and depth, with 20,000
        // characters of padding and 5000 nested brackets.
        var cases = new (string Path, string Body)[]
        {
            ("/api/HomeApi/SaveSingleLevelDetail", "not json"),
            ("/api/HomeApi/SaveSingleLevelDetail", "[1,2,3]"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":\"10\",\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10.5,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10,\"Lvl\":99999999999}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":7,\"Score\":10,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"Score\":10,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10,\"Lvl\":2,\"Pad\":\"" + new string('x', 20_000) + "\"}"),
            ("/api/HomeApi/SaveSingleLevelDetail", new string('[', 5000) + new string(']', 5000)),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":\"Stone Arrow\",\"Coin\":\"cheap\"}"),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":null,\"Coin\":1}"),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":\"' OR 1=1 --\",\"Coin\":1}"),
            ("api/HomeApi/LiftUpgrade", "{\"DeviceID\":\"" + id + "\",\"LiftLvl\":\"2\"}"),
            ("api/HomeApi/PurchaseSkill", "{\"DeviceID\":\"" + id + "\",\"SkillName\":\"Fire Arrow\",\"Lvl\":-1}"),
            ("/api/HomeApi/SaveAchievement", "{\"DeviceID\":\"" + id + "\",\"AchievementID\":\"11\"}"),
            ("api/HomeApi/SaveCoin", "{\"DeviceID\":\"" + id + "\",\"Score\":0,\"Coin\":\"50\"}"),
            ("api/HomeApi/UpdateUserName", "{\"DeviceID\":\"" + id + "\",\"UserName\":[\"x\"]}"),
            ("api/HomeApi/DisplaybyId", "{\"DeviceID\":\"" + new string('d', 500) + "\"}"),
            ("api/HomeApi/DisplaybyId", "\u00ff\u00fe garbage"),
        };
        foreach (var (path, body) in cases)
        {
            var reply = await service.PostRawAsync(path, body, player.Authorization);
            // The exact 4xx code may differ from case to case, but Body must be a string. The
            // message shows at most 80 characters of the request, since some bodies are thousands
            // long.
            Assert.True(reply.Status == 0 && reply.Http is >= 400 and < 500 && reply.Body.ValueKind == JsonValueKind.String,
                $"{path} {body[..Math.Min(body.Length, 80)]}: {reply.Http} {reply.Text}");
        }

        // The token endpoint needs the password grant and a DeviceID that is present, not empty
        // and free of control characters. The last case leaves out the DeviceID on another
        // endpoint.
        var forms = new (string Path, KeyValuePair<string, string>[] Fields)[]
        {
            ("token", [new("grant_type", "client_credentials"), new("DeviceID", "new-device")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "bad\u0001id")]),
            ("token", [new("grant_type", "password")]),
            ("api/HomeApi/DisplaybyId/", []),
        };
        foreach (var (path, fields) in forms)
        {
            var reply = await service.PostFormAsync(path, fields, player);
            Assert.True(reply.Status == 0 && reply.Http == 400, $"{path}: {reply.Http} {reply.Text}");
        }
        var wrongMethod = await service.GetAsync("/api/HomeApi/SaveSingleLevelDetail?DeviceID=" + id, player);
        // The wrong HTTP method gets 405, again with the JSON envelope and Status 0.
        Assert.Equal((405, 0), (wrongMethod.Http, wrongMethod.Status));

        Assert.Equal(before, await service.DetailsAsync(player));
        // One row means that none of the refused token requests registered a device.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices"));
    }

    /// <summary>
    /// Registrations and requests per device have separate limits, set low here so that a few calls
    /// exceed them.
    /// </summary>
    [SkippableFact]
    public async Task Requests_over_the_limit_get_429()
    {
        await using var service = await StartAsync(o => o.RateLimit = new RateLimitOptions { DeviceBurst = 5, DevicePerSecond = 1, RegistrationsPerMinute = 3 });
        for (var i = 0; i < 3; i++)
        {
            await service.RegisterAsync();
        }
        // Three registrations are allowed per minute, so this fourth one is refused even though
        // its device id is new.
        var refused = await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "one-more")], null);
        Assert.Equal((429, 0), (refused.Http, refused.Status));
        // The limit follows the endpoint, not the spelling of its path.
        var respelled = await service.PostFormAsync("TOKEN/", [new("grant_type", "password"), new("DeviceID", "one-more")], null);
        Assert.Equal((429, 0), (respelled.Http, respelled.Status));

        // This player was never registered, so the limit must also count requests whose token is
        // not valid.
        var player = new Player("someone", "token");
        var replies = new List<Reply>();
        for (var i = 0; i < 8; i++)
        {
            replies.Add(await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player));
        }
        // Eight requests exceed the burst of five. The check asks for at least one 429 and not for
        // an exact number, because the allowance refills by one per second.
        Assert.Contains(replies, r => r is { Http: 429, Status: 0 });
    }

    /// <summary>
    /// Restarts the service over the same storage. The old token is used afterwards without
    /// registering again, so it must survive along with coins, score, name, levels and purchases.
    /// </summary>
    [SkippableFact]
    public async Task A_restart_keeps_everything_accepted()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Ann");
        await service.EarnAsync(player, 7);
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 300), player);
        var details = await service.DetailsAsync(player);

        await service.RestartAsync();

        Assert.Equal(details, await service.DetailsAsync(player));
        var levels = await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player);
        Assert.Equal(7, levels.Body.GetArrayLength());
        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID?DeviceID=" + player.DeviceId, player);
        Assert.True(arrows.Body[1].GetProperty("isPurchased").GetBoolean());
        Assert.Equal(Infrastructure.Schema.LatestVersion, await service.CountAsync("SELECT MAX(version) FROM schema_version"));
        // Still one row after the second start, so opening an up-to-date database does not record
        // its schema version again.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM schema_version"));
    }
}

/// <summary>
/// Checks the game's balance from its price and level tables alone, so it needs no backend.
/// </summary>
public sealed class CatalogueTests
{
    [Fact]
    public void Everything_in_the_shop_costs_less_than_one_pass_through_the_levels_pays()
    {
        // Skills are grouped, so their costs are summed within each group and then over the
        // groups.
        var everything = Shop.Catalogue.Arrows.Sum(a => a.Cost) + Shop.Catalogue.Lifts.Sum(l => l.Cost) + Shop.Catalogue.Skills.Sum(s => s.Sum(l => l.Cost));
        // Killing every enemy once and popping no empty balloon.
        var pay = Enumerable.Range(1, LevelRules.LastLevel).Sum(l => 2 * LevelRules.EnemyCount(l));
        // The comparison is strict and leaves out video and achievement rewards, so a player can
        // buy everything without them and without replaying a level. Raising prices or lowering
        // enemy counts may break it.
        Assert.True(everything < pay, $"{everything} coins of goods against {pay} coins of levels");
    }
}

/// <summary>
/// Inherits all the endpoint tests; xUnit runs them for each concrete subclass and not for the
/// abstract base.
/// </summary>
public sealed class SqliteEndpointTests : EndpointTests
{
    /// <summary>
    /// The type argument is needed because Task&lt;SqliteBackend&gt; does not convert to
    /// Task&lt;IBackend&gt;.
    /// </summary>
    protected override Task<IBackend> CreateBackendAsync() => Task.FromResult<IBackend>(new SqliteBackend());
}

public sealed class PostgresEndpointTests : EndpointTests
{
    /// <summary>
    /// Creating this backend is asynchronous, and awaiting it lets the result convert to IBackend,
    /// which the task itself could not do.
    /// </summary>
    protected override async Task<IBackend> CreateBackendAsync() => await PostgresBackend.CreateAsync();
}
