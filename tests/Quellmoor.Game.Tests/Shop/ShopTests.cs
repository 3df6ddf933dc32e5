/*
 * Exercises the shop's arrow, lift and skill lists from the player's side, with prices and
 * balances coming from the game service running in the same process. An async test here starts its
 * own ShopRun, sets up coins or earlier purchases, opens the menu, presses cards and calls Settle
 * before comparing the cards, the preference store and the service's balance. Where an answer must
 * be late, missing or wrong, a Detour or FakeService goes in after Open, so the lists themselves
 * have come from the real service. One test needs no run and checks the texts of SkillEffects
 * directly.
 */
using Quellmoor.Game;
using Quellmoor.Contract;
using Quellmoor.Game.Tests.Battle;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Shop;

/// <summary>
/// A confirmed purchase refreshes the bought list and replaces its cards, so a Transform taken
/// before Settle may belong to a card on its way out. Look the card up again through ArrowCard,
/// LiftCard or SkillCard before reading it. "Stone Arrow" names both an arrow and a skill, which
/// are kept apart by the holder searched.
/// </summary>
public class ShopTests
{
    [Fact]
    public async Task A_fresh_device_sees_the_starting_arrow_and_lift_in_use_and_every_other_item_priced_by_the_service()
    {
        await using var run = await ShopRun.StartAsync();
        run.Open();

        // The sequences are compared in order, so this fixes the order of the cards as well as
        // their prices. Look returns "in use" for a hidden button without reading its price, so
        // the wooden arrow's own price is not checked here.
        Assert.Equal(
            ["Wooden Arrow: in use, blue", "Stone Arrow: 300, orange", "Iron Arrow: 800, orange", "Steel Arrow: 1500, orange", "Silver Arrow: 3000, orange", "Gold Arrow: 5000, orange"],
            run.Cards(run.Shop.skillarrowholder).Select(c => ShopRun.Text(c, "Name") + ": " + ShopRun.Look(c)));
        Assert.All(run.Cards(run.Shop.skillarrowholder), c => Assert.NotNull(c.Find("ArrowImage")!.GameObject.GetComponent<Image>()!.Sprite));
        // The battle test further down expects this same 1.5 as the damage of an arrow shot after
        // the purchase.
        Assert.Equal("1.5", ShopRun.Text(run.ArrowCard("Stone Arrow"), "Value/ValueText"));

        Assert.Equal(
            ["Level 1: in use, blue", "Level 2: 400, orange", "Level 3: 1000, orange", "Level 4: 2000, orange", "Level 5: 3500, orange"],
            run.Cards(run.Shop.liftuiholder).Select(c => ShopRun.Text(c, "Level") + ": " + ShopRun.Look(c)));
        // This is a factor on the archer's lift speed, as the battle test further down checks by
        // multiplying a plain archer's speed by 1.2.
        Assert.Equal("1.2", ShopRun.Text(run.LiftCard(2), "Value/ValueText"));

        Assert.Equal(["Fire Arrow", "Frost Arrow", "Stone Arrow", "Attack Speed", "Multi Shot", "Piercing Arrow"], run.Shop.skillList.Select(s => s.skillName));
        var frost = run.SkillCard("Frost Arrow");
        Assert.Equal("Frost Arrow", frost.Name);
        Assert.Equal("150, orange", ShopRun.Look(frost));
        // One letter per level from 1 to ShopPanels.Levels: five levels are on offer and none is
        // owned yet.
        Assert.Equal("LLLLL", Markers(frost));
    }

    [Fact]
    public async Task A_price_beyond_the_players_coins_is_drawn_dimmed_with_what_is_missing_and_bright_once_it_is_within_reach()
    {
        await using var run = await ShopRun.StartAsync();
        // Earn may overshoot, so the expected texts are worked out from the balance it returns.
        // The balance still has to stay below 400, or lift level 2 would be affordable and drawn
        // bright. With exactly 350, the iron arrow lacks 450, the gold arrow 4650 and lift level 2
        // lacks 50.
        var coins = run.Earn(350);
        run.Open();
        run.Host.Step();
        // Joins the button's colour with the missing-coins label, which is read just when it is
        // active. A plain "bright" therefore also proves that the label is hidden, since a bright
        // card still showing it would give "bright, need ...".
        string Tag(Transform card)
        {
            // What the player sees on the card's own tab, the purchase's message closed.
            if (run.AlertShown) run.Menu.Click("alert/Card/OkButton");
            run.Menu.Click("Upgrade/Card/" + (card.Parent == run.Shop.skillarrowholder ? "ArrowTab" : card.Parent == run.Shop.skillholder ? "SkillTab" : "LiftTab"));
            run.Host.Step();
            var button = ShopRun.Button(card);
            var missing = card.Find("CoinBase/Missing")!.GameObject;
            return (button.Normal == Theme.Go ? "bright" : button.Normal == Theme.Quiet ? "dimmed" : "other")
                + (missing.ActiveSelf ? ", " + missing.GetComponent<Label>()!.Text : "");
        }
        Assert.Equal(["bright", $"dimmed, need {800 - coins} more", $"dimmed, need {5000 - coins} more"],
            new[] { "Stone Arrow", "Iron Arrow", "Gold Arrow" }.Select(n => Tag(run.ArrowCard(n))));
        Assert.Equal($"dimmed, need {400 - coins} more", Tag(run.LiftCard(2)));
        Assert.Equal("bright", Tag(run.SkillCard("Frost Arrow")));

        // Spent on the stone arrow: the skill the player could afford a moment ago is now out of reach.
        run.Press(run.ArrowCard("Stone Arrow"));
        run.Settle();
        run.Host.Step();
        // Read from the service, so the text on the skill card is held against the real balance
        // and not against the menu's own figure. Starting from 350, the stone arrow leaves 50 and
        // Frost Arrow at 150 shows "need 100 more".
        var left = run.ServiceCoins();
        Assert.Equal(coins - 300, left);
        Assert.Equal($"dimmed, need {150 - left} more", Tag(run.SkillCard("Frost Arrow")));
        // Exactly enough is enough; words are no price.
        Assert.Equal([0, 1, 0, 0], new[] { ("150", 150), ("150", 149), ("Select", 0), ("Max", 0) }.Select(c => PriceTag.Missing(c.Item1, c.Item2)));
    }

    [Fact]
    public async Task The_shop_screen_says_what_is_in_use_and_each_browse_opens_its_list()
    {
        await using var run = await ShopRun.StartAsync();
        // Must cover the 400 of lift level 2, or the purchase is refused and the tile below still
        // names level 1.
        run.Earn(500);
        run.Open();
        run.Press(run.LiftCard(2));
        run.Settle();
        var menu = run.Menu;
        menu.Click("alert/Card/OkButton");
        menu.Click("Upgrade/Card/CloseButton");

        menu.Click("HomeScreen/ShopButton");
        // Buying the lift was enough to put it in use, without a separate select. It moves neither
        // the arrow tile nor the count of skill levels.
        Assert.Equal(["In use: Wooden Arrow", "0 skill levels owned", "In use: level 2"],
            new[] { "ArrowsTile/Now", "SkillsTile/Now", "LiftsTile/Now" }.Select(menu.Text));
        // Each pass starts on the shop screen and has to end there, because the next tile can be
        // clicked nowhere else. That is why the loop closes the upgrade screen and opens the shop
        // again.
        foreach (var (tile, list) in new[] { ("ArrowsTile", "ArrowsHolder"), ("SkillsTile", "SkillsHolder"), ("LiftsTile", "LiftsHolder") })
        {
            menu.Click(tile + "/Open");
            Assert.False(menu.Shown("Shop"));
            Assert.True(menu.Shown("Upgrade") && menu.Shown(list));
            // The predicate must hold for exactly one of the three holders, so a list left open
            // from the pass before fails here.
            Assert.Single(new[] { "ArrowsHolder", "SkillsHolder", "LiftsHolder" }, menu.Shown);
            menu.Click("Upgrade/Card/CloseButton");
            menu.Click("HomeScreen/ShopButton");
        }
    }

    /// <summary>Per level marker: "O" owned, "L" listed only, "-" neither.</summary>
    private static string Markers(Transform card) => string.Concat(Enumerable.Range(1, ShopPanels.Levels).Select(level =>
    {
        // Child 1 marks an owned level and child 0 a listed one. The owned mark is asked first, so
        // a marker with both active reads "O".
        var marker = card.Find(level.ToString())!;
        return marker.GetChild(1).GameObject.ActiveSelf ? "O" : marker.GetChild(0).GameObject.ActiveSelf ? "L" : "-";
    }));

    /// <summary>
    /// The flag is written out by hand because C# formats a bool as "True", which is not valid
    /// JSON. The Id is 1 for any arrow, so a list of two carries a duplicate Id and must still give
    /// two cards.
    /// </summary>
    private static string Arrow(string name, int cost, bool owned) =>
        $"{{\"Id\":1,\"ArrowName\":\"{name}\",\"Damage\":2.5,\"Cost\":{cost},\"isPurchased\":{(owned ? "true" : "false")}}}";

    private static string Level(string skill, int level, int coin, bool owned) =>
        $"{{\"id\":{level},\"SkillName\":\"{skill}\",\"Lvl\":{level},\"Damage\":1,\"Coin\":{coin},\"isPurchased\":{(owned ? "true" : "false")}}}";

    [Fact]
    public async Task The_cards_follow_the_answer_and_the_store_whatever_the_answer_holds()
    {
        await using var run = await ShopRun.StartAsync();
        run.Open();
        var shop = run.Shop;

        // Sets the arrow in use, hands the shop an answer as text and returns the looks of the
        // resulting cards. The store has to be written first, since the cards are built from both.
        // Null removes the key, which is a different case from naming an arrow the list does not
        // hold.
        string ArrowsWith(string? inUse, params string[] elements)
        {
            if (inUse is null) run.Prefs.DeleteKey(StoreKeys.ArrowType);
            else run.Prefs.SetString(StoreKeys.ArrowType, inUse);
            shop.addarowInShoap("{\"Status\":1,\"Body\":[" + string.Join(",", elements) + "]}");
            run.Host.Step();
            return string.Join(" | ", run.Cards(shop.skillarrowholder).Select(ShopRun.Look));
        }

        // No arrow in use: every card offers its button on orange.
        Assert.Equal("Select, orange | 300, orange", ArrowsWith(null, Arrow("Wooden Arrow", 0, true), Arrow("Stone Arrow", 300, false)));
        // The store names an arrow that is missing from the answer, so no card matches and the
        // result equals that of an absent key.
        Assert.Equal("Select, orange | 300, orange", ArrowsWith("Gold Arrow", Arrow("Wooden Arrow", 0, true), Arrow("Stone Arrow", 300, false)));
        // The arrow in use shows no button even when the service calls it not bought.
        Assert.Equal("Select, orange | in use, blue", ArrowsWith("Stone Arrow", Arrow("Wooden Arrow", 0, true), Arrow("Stone Arrow", 300, false)));
        // A name outside the pictures gives a card without a picture that still works.
        Assert.Equal("25, orange", ArrowsWith("Wooden Arrow", Arrow("Glass Arrow", 25, false)));
        // Single also proves that the two cards of the previous answer are gone rather than joined
        // by the new one.
        var glass = run.Cards(shop.skillarrowholder).Single();
        Assert.Null(glass.Find("ArrowImage")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal("Glass Arrow", ShopRun.Text(glass, "Name"));
        Assert.Equal("", ArrowsWith("Wooden Arrow"));
        // The element makes the whole answer unreadable as JSON. The call must return without
        // throwing and leave no cards.
        Assert.Equal("", ArrowsWith("Wooden Arrow", "not json"));

        // Zero matches no lift level, so the level 2 card below is not taken for the one in use
        // and shows its price.
        run.Prefs.SetInt(StoreKeys.LiftSpeed, 0);
        // The Id is 9 while LiftLvl is 2, and the card is expected to say "Level 2", so its title
        // follows LiftLvl. The fractional cost has to reach the button unrounded, as 150.5.
        shop.addliftInShoap("{\"LiftData\":[{\"Id\":9,\"Speed\":1.75,\"LiftLvl\":2,\"Cost\":150.5,\"isPurchased\":false,\"LiftDescription\":\"Quick\"}]}");
        run.Host.Step();
        var lift = run.Cards(shop.liftuiholder).Single();
        Assert.Equal("150.5, orange", ShopRun.Look(lift));
        Assert.Equal(["Level 2", "Quick", "1.75"], new[] { "Level", "Description", "Value/ValueText" }.Select(p => ShopRun.Text(lift, p)));

        // Keys present, so no restore starts a fetch of the real list behind this one.
        run.Prefs.SetInt(StoreKeys.Multishot, 2);
        run.Prefs.SetInt(StoreKeys.FireArrowLevel, 1);
        shop.addskillInShoap("{\"SkillData\":[" +
            $"{{\"Skillname\":\"Multi Shot\",\"SkillList\":[{Level("Multi Shot", 1, 150, true)},{Level("Multi Shot", 2, 300, true)}]}}," +
            $"{{\"Skillname\":\"Fire Arrow\",\"SkillList\":[{Level("Fire Arrow", 1, 150, true)},{Level("Fire Arrow", 2, 300, false)},{Level("Fire Arrow", 3, 600, false)}]}}," +
            $"{{\"Skillname\":\"Attack Speed\",\"SkillList\":[{Level("Attack Speed", 1, 150, false)},{Level("Attack Speed", 9, 900, false)}]}}," +
            "{\"Skillname\":\"Nothing Yet\",\"SkillList\":[]}]}");
        run.Host.Step();
        Assert.Equal(["Multi Shot", "Fire Arrow", "Attack Speed", "Nothing Yet"], run.Cards(shop.skillholder).Select(c => c.Name));
        // "Max" depends on the levels the answer lists, not on the five markers of the card: two
        // of two are owned, so nothing is left to buy. Levels 3 to 5 are not in the answer and
        // read "-".
        Assert.Equal("Max, orange, not pressable", ShopRun.Look(run.SkillCard("Multi Shot")));
        Assert.Equal("OO---", Markers(run.SkillCard("Multi Shot")));
        // The price is that of the first level not owned. Level 1 is owned, so level 2 is offered
        // at 300 and level 3 at 600 stays out of sight.
        Assert.Equal("300, orange", ShopRun.Look(run.SkillCard("Fire Arrow")));
        Assert.Equal("OLL--", Markers(run.SkillCard("Fire Arrow")));
        // A level the card has no marker for is skipped; the first level is still offered.
        Assert.Equal("150, orange", ShopRun.Look(run.SkillCard("Attack Speed")));
        Assert.Equal("L----", Markers(run.SkillCard("Attack Speed")));
        Assert.Equal("-----", Markers(run.SkillCard("Nothing Yet")));
        // With an empty level list there is nothing to offer, yet the skill keeps its card; its
        // button just cannot be pressed.
        Assert.False(ShopRun.Button(run.SkillCard("Nothing Yet")).Interactable);
    }

    [Fact]
    public async Task Skill_levels_owned_at_the_service_come_back_to_a_store_below_them_and_a_higher_stored_level_stays()
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(1500);
        // These purchases go to the service before the menu opens, so the store knows nothing of
        // them. BuyElsewhere asserts that each is accepted, which means the 1500 coins have to
        // cover all five levels.
        foreach (var (skill, level) in new[] { ("Frost Arrow", 1), ("Frost Arrow", 2), ("Frost Arrow", 3), ("Fire Arrow", 1), ("Fire Arrow", 2) })
        {
            run.BuyElsewhere(Paths.BuySkill, GameClient.PurchaseBody(run.DeviceId, ShopItem.Skill(skill, level, 0)));
        }
        // Level 2 was confirmed while no menu was there to put it into use; attack speed is set higher than owned.
        run.Prefs.SetInt(StoreKeys.FireArrowLevel, 1);
        run.Prefs.SetInt(StoreKeys.AttackSpeed, 4);
        run.Open();

        // The higher of the two levels wins. Frost Arrow has no stored level and takes the
        // service's 3, Fire Arrow rises from 1 to 2, and Attack Speed keeps its stored 4 although
        // none is owned. A skill with no level on either side gets no key at all.
        Assert.Equal(3, run.Prefs.GetInt(StoreKeys.FrostArrowLevel));
        Assert.Equal(2, run.Prefs.GetInt(StoreKeys.FireArrowLevel));
        Assert.False(run.Prefs.HasKey(StoreKeys.StoneArrowLevel));
        Assert.Equal(4, run.Prefs.GetInt(StoreKeys.AttackSpeed));
        // The markers show what the service says is owned. Three levels are, so the button offers
        // level 4 at 1000.
        Assert.Equal("OOOLL", Markers(run.SkillCard("Frost Arrow")));
        Assert.Equal("1000, orange", ShopRun.Look(run.SkillCard("Frost Arrow")));
        Assert.Equal("600, orange", ShopRun.Look(run.SkillCard("Fire Arrow")));
    }

    [Fact]
    public async Task A_refused_purchase_changes_nothing_and_shows_the_services_words()
    {
        await using var run = await ShopRun.StartAsync();
        run.Open();
        // Kept from before the press: the same button has to be pressable again after the refusal,
        // not merely a new one in its place.
        var stone = ShopRun.Button(run.ArrowCard("Stone Arrow"));
        run.Press(run.ArrowCard("Stone Arrow"));
        run.Settle();

        Assert.Equal("Not enough coins", run.Alert.Text);
        Assert.True(run.AlertShown);
        Assert.Equal("Wooden Arrow", run.Prefs.GetString(StoreKeys.ArrowType));
        Assert.Equal(1, run.Prefs.GetInt(StoreKeys.LiftSpeed));
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.CoinsSpent));
        Assert.True(stone.Interactable);
        Assert.Equal("300, orange", ShopRun.Look(run.ArrowCard("Stone Arrow")));
    }

    /// <summary>
    /// Kind of item, the store key that puts it in use, the price and the alert's words. The price
    /// must agree with the service's list, because it is compared with the drop in the service's
    /// balance.
    /// </summary>
    public static TheoryData<string, string, int, string> Purchases => new()
    {
        { "arrow", StoreKeys.ArrowType, 300, "Stone Arrow purchased" },
        { "lift", StoreKeys.LiftSpeed, 400, "Lift level 2 purchased" },
        { "skill", StoreKeys.StoneArrowLevel, 150, "Stone Arrow level 1 purchased" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task A_confirmed_purchase_puts_the_item_in_use_counts_what_the_service_charged_and_refreshes_balance_and_lists(
        string kind, string key, int price, string said)
    {
        await using var run = await ShopRun.StartAsync();
        var earned = run.Earn(1000);
        run.Open();
        Assert.Equal(earned.ToString(), run.Coins);

        var card = kind switch { "arrow" => run.ArrowCard("Stone Arrow"), "lift" => run.LiftCard(2), _ => run.SkillCard("Stone Arrow") };
        run.Press(card);
        run.Settle();

        Assert.Equal(said, run.Alert.Text);
        // The same sum has to turn up at the service, in the count of spent coins, on the home
        // screen, on the upgrade screen and in the store. With 1000 earned and the arrow at 300,
        // that is 300 spent and 700 everywhere else.
        Assert.Equal(earned - price, run.ServiceCoins());
        Assert.Equal(price, run.Prefs.GetInt(StoreKeys.CoinsSpent));
        Assert.Equal((earned - price).ToString(), run.Coins);
        Assert.Equal((earned - price).ToString(), run.Menu.Text("Upgrade/Card/Balance"));
        Assert.Equal(earned - price, run.Prefs.GetInt(StoreKeys.Coin));
        switch (kind)
        {
            case "arrow":
                Assert.Equal("Stone Arrow", run.Prefs.GetString(key));
                Assert.Equal("in use, blue", ShopRun.Look(run.ArrowCard("Stone Arrow")));
                Assert.Equal("Select, orange", ShopRun.Look(run.ArrowCard("Wooden Arrow")));
                // The skill of the same name has its own key, and buying the arrow must not create
                // it.
                Assert.False(run.Prefs.HasKey(StoreKeys.StoneArrowLevel));
                break;
            case "lift":
                Assert.Equal(2, run.Prefs.GetInt(key));
                Assert.Equal("in use, blue", ShopRun.Look(run.LiftCard(2)));
                // The lift used before stays owned, so its card goes back to "Select" and does not
                // show a price again.
                Assert.Equal("Select, orange", ShopRun.Look(run.LiftCard(1)));
                break;
            default:
                // The skill "Stone Arrow" is not the arrow of that name.
                Assert.Equal(1, run.Prefs.GetInt(key));
                Assert.Equal("Wooden Arrow", run.Prefs.GetString(StoreKeys.ArrowType));
                Assert.Equal("300, orange", ShopRun.Look(run.SkillCard("Stone Arrow")));
                Assert.Equal("OLLLL", Markers(run.SkillCard("Stone Arrow")));
                break;
        }
    }

    public static TheoryData<string, string, string> WhatAPurchaseFetches => new()
    {
        { "arrow", Paths.BuyArrow, Paths.Arrows },
        { "lift", Paths.BuyLift, Paths.Lifts },
        { "skill", Paths.BuySkill, Paths.Skills },
    };

    [Theory]
    [MemberData(nameof(WhatAPurchaseFetches))]
    public async Task A_confirmed_purchase_sends_one_request_and_then_reads_only_the_balance_and_the_bought_list_once(string kind, string purchase, string list)
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(1000);
        run.Open();
        // Put in after Open so the menu's start requests are not recorded. With no route set it
        // lets requests through and just notes their paths.
        var detour = run.Menu.Detour();

        run.Press(kind switch { "arrow" => run.ArrowCard("Stone Arrow"), "lift" => run.LiftCard(2), _ => run.SkillCard("Stone Arrow") });
        run.Settle();

        // The details are read with the contract's form POST; the bought list with a GET.
        string[] expected = [Paths.Route(purchase), Paths.Route(Paths.UserDetails), Paths.Route(list)];
        // The recorded paths begin with the path of the service's root, which is cut off by length
        // before Paths.Route compares them. Both sides are sorted because the balance and the list
        // may be read in either order. Repeats are kept, so a list fetched twice fails.
        Assert.Equal(expected.Order(), detour.Seen.Select(p => Paths.Route(p[new Uri(run.Menu.Root).AbsolutePath.Length..])).Order());
    }

    public static TheoryData<string, string> TwoAtOnce => new() { { "arrow", Paths.BuyArrow }, { "lift", Paths.BuyLift }, { "skill", Paths.BuySkill } };

    [Theory]
    [MemberData(nameof(TwoAtOnce))]
    public async Task Two_items_of_a_list_bought_at_once_each_send_their_own_purchase(string kind, string path)
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(2000);
        run.Open();
        var detour = run.Menu.Detour();
        // The gate is dropped on purpose to the test's needs: neither purchase is answered, so
        // both are still under way when the buttons are checked.
        detour.Hold(path);

        var (first, second) = kind switch
        {
            "arrow" => (run.ArrowCard("Stone Arrow"), run.ArrowCard("Iron Arrow")),
            "lift" => (run.LiftCard(2), run.LiftCard(3)),
            _ => (run.SkillCard("Fire Arrow"), run.SkillCard("Frost Arrow")),
        };
        run.Press(first);
        run.Press(second);

        // The Detour notes a path before it waits at the gate, so the count can reach 2 while both
        // requests are held. A shop that let one purchase block the other would stay at 1.
        Assert.True(run.Host.StepUntilQuick(() => detour.Count(path) == 2), $"{detour.Count(path)} purchase requests");
        Assert.False(ShopRun.Button(first).Interactable);
        Assert.False(ShopRun.Button(second).Interactable);
    }

    [Fact]
    public async Task Select_on_an_owned_arrow_puts_it_in_use()
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(1000);
        // Bought past the menu, so the arrow is owned while the store still names another one.
        // That is the state in which a card offers "Select".
        run.BuyElsewhere(Paths.BuyArrow, GameClient.PurchaseBody(run.DeviceId, ShopItem.Arrow("Stone Arrow", 0)));
        run.Open();
        Assert.Equal("Select, orange", ShopRun.Look(run.ArrowCard("Stone Arrow")));

        run.Press(run.ArrowCard("Stone Arrow"));
        run.Settle();

        Assert.Equal("Stone Arrow", run.Prefs.GetString(StoreKeys.ArrowType));
        Assert.Equal("in use, blue", ShopRun.Look(run.ArrowCard("Stone Arrow")));
    }

    [Fact]
    public async Task The_same_item_asked_for_twice_while_its_purchase_is_under_way_is_bought_and_counted_once()
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(1000);
        run.Open();
        var detour = run.Menu.Detour();
        var gate = detour.Hold(Paths.BuyArrow);
        var stone = ShopItem.Arrow("Stone Arrow", 300);

        var call = run.Shop.prchase.purchasearrow(stone);
        // The second call has to hand back the very task of the first, so both callers wait for
        // one purchase.
        Assert.Same(call, run.Shop.prchase.purchasearrow(stone));
        // The gate must open before Settle, as the held request gets no answer until then. One
        // purchase counts 300; two would count 600.
        gate.SetResult();
        run.Settle();

        Assert.Equal(1, detour.Count(Paths.BuyArrow));
        Assert.Equal(300, run.Prefs.GetInt(StoreKeys.CoinsSpent));
    }

    [Fact]
    public async Task A_second_press_while_the_purchase_is_under_way_sends_nothing()
    {
        await using var run = await ShopRun.StartAsync();
        run.Open();
        // A service that confirms everything, so a second request would be counted twice.
        var server = new FakeService("{\"Status\":1,\"Body\":\"Stone Arrow purchased\"}").Attach(run.World);
        var stone = ShopRun.Button(run.ArrowCard("Stone Arrow"));
        stone.Click();
        // Checked without a step in between: the button has to be locked within the click itself,
        // before a frame passes or an answer arrives.
        Assert.False(stone.Interactable);
        stone.Click();
        // The arrows tab is the one shown: the pointer reaches the button too.
        run.Host.Click(stone);
        run.Settle();

        // The list and balance reads that follow the confirmation reach the same fake, so the
        // requests are narrowed to the purchase path.
        Assert.Single(server.Requests, r => r.Path.EndsWith("PurchaseArrow", StringComparison.Ordinal));
        Assert.Equal(300, run.Prefs.GetInt(StoreKeys.CoinsSpent));
        Assert.Equal("Stone Arrow", run.Prefs.GetString(StoreKeys.ArrowType));
    }

    [Fact]
    public async Task A_purchase_under_way_keeps_its_card_unpressable_when_the_list_is_rebuilt_and_counts_after_the_menu_was_left()
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(700);
        run.Open();
        var before = run.ServiceCoins();
        var purchases = run.Menu.Detour().Hold(Paths.BuySkill);
        run.Press(run.SkillCard("Fire Arrow"));
        // The purchase is looked up by the item's key. The price of 300 given here is not the 150
        // that level 1 costs, so the key must not depend on the price.
        Assert.True(run.World.Service.IsBusy(GameClient.Purposes.Buy(ShopItem.Skill("Fire Arrow", 1, 300).Key)));

        // The list built anew while the purchase waits (as another answer's refresh does): still not pressable.
        run.Shop.getskillfromserver();
        // Holds on to the old card so the wait can tell when it has gone. Waiting next for a new
        // card of that name matters, because the check after it would otherwise have no card to
        // find or would read the old one.
        var first = run.SkillCard("Fire Arrow");
        Assert.True(run.Host.StepUntilQuick(() => !GameObject.Exists(first.GameObject) || first.GameObject.IsDestroyPending));
        Assert.True(run.Host.StepUntilQuick(() => run.Shop.skillholder.Children.Any(c => c.Name == "Fire Arrow" && !c.GameObject.IsDestroyPending)));
        Assert.False(ShopRun.Button(run.SkillCard("Fire Arrow")).Interactable);

        // A battle starts before the answer: the level bought is still put into use.
        Assert.True(BattleStart.Level(run.World, 1));
        run.Host.Step(2);
        purchases.SetResult();
        Assert.True(run.Host.StepUntilAnswered(() => run.Prefs.GetInt(StoreKeys.FireArrowLevel) == 1));
        // Both figures are read in the step in which the level appears, so the spent coins must be
        // counted by then. The check for more than zero keeps 0 equal to 0 from passing.
        Assert.Equal(before - run.ServiceCoins(), run.Prefs.GetInt(StoreKeys.CoinsSpent));
        Assert.True(run.Prefs.GetInt(StoreKeys.CoinsSpent) > 0);
    }

    /// <summary>
    /// Case name, answer, HTTP status and the alert expected. A null answer stands for no
    /// connection, where the status plays no part. The third case carries a confirming body under
    /// status 500, and the status decides: nothing counts as bought.
    /// </summary>
    public static TheoryData<string, string?, int, string> Failures => new()
    {
        { "an error page", "<html><body>Bad gateway</body></html>", 502, "Buying needs the game service. The game service is having trouble. Try again in a moment.\nNothing was bought." },
        { "a cut-off answer", "{\"Status\":1,\"Bo", 200, purchaseandupgrade.NotThroughText },
        { "an HTTP error with the envelope", "{\"Status\":1,\"Body\":\"Stone Arrow purchased\"}", 500, "Buying needs the game service. The game service is having trouble. Try again in a moment.\nNothing was bought." },
        { "no service at all", null, 0, "Buying needs the game service. The game service could not be reached.\nNothing was bought." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_purchase_that_got_no_confirmation_changes_nothing_and_says_it_did_not_go_through(string what, string? answer, int status, string said)
    {
        // The text just names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        await using var run = await ShopRun.StartAsync();
        run.Earn(700);
        run.Open();
        var server = answer is null ? null : new FakeService(answer, status);
        (server ?? FakeService.Unreachable()).Attach(run.World);
        var stone = ShopRun.Button(run.ArrowCard("Stone Arrow"));
        run.Press(run.ArrowCard("Stone Arrow"));
        run.Settle();

        Assert.Equal(said, run.Alert.Text);
        Assert.Equal("Wooden Arrow", run.Prefs.GetString(StoreKeys.ArrowType));
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.CoinsSpent));
        Assert.True(stone.Interactable);
        // Exactly one purchase request may go out, so a failed purchase is not sent again by
        // itself. Without a connection there is no server object to ask.
        if (server is not null) Assert.Single(server.Requests, r => r.Path.Contains("Purchase", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_next_battle_plays_with_the_arrow_lift_and_skill_bought_in_the_shop()
    {
        // A battle without purchases gives the lift speed to compare with. It is copied to a local
        // before the shop's own battle starts.
        var plain = new BattleRun(1).Started();
        var plainLift = plain.Archer.Liftspeed;

        await using var run = await ShopRun.StartAsync();
        run.Earn(900);
        run.Open();
        // The cards are found by functions called at press time, because each purchase rebuilds a
        // list. The total is 300 for the arrow, 400 for the lift and 150 for the skill, so 850 of
        // at least 900 coins.
        foreach (var card in new Func<Transform>[] { () => run.ArrowCard("Stone Arrow"), () => run.LiftCard(2), () => run.SkillCard("Fire Arrow") })
        {
            run.Press(card());
            run.Settle();
        }
        Assert.Equal(850, run.Prefs.GetInt(StoreKeys.CoinsSpent));

        Assert.True(BattleStart.Level(run.World, 1));
        run.Host.StepSeconds(2.2f);
        var archer = move.playermove!;
        Assert.Equal(plainLift * 1.2f, archer.Liftspeed, 4);
        Assert.True(run.World.FindObjectOfType<SuperArrow>()!.FireSkillButton!.IsActiveAndEnabled);
        Assert.False(run.World.FindObjectOfType<SuperArrow>()!.FrostSkillButton!.IsActiveAndEnabled);
        archer.Shoot();
        run.Host.Step();
        Assert.Equal(1.5f, run.World.FindObjectsOfType<ArrowFire>().First().Damage);
    }

    [Fact]
    public async Task A_skill_card_says_what_the_skill_does_and_what_its_next_level_gives_and_a_purchase_shows_the_new_value_at_once()
    {
        await using var run = await ShopRun.StartAsync();
        run.Earn(600);
        run.Open();
        var card = run.SkillCard("Multi Shot");
        Assert.Equal("More arrows in a fan with each shot", ShopRun.Text(card, "Description"));
        Assert.Equal("Level 1: as now; level 2: 2 arrows per shot", ShopRun.Text(card, "Next"));
        run.Press(card);
        run.Settle();
        // The second press buys level 2 on a freshly found card. The line then speaks of level 3,
        // while Attack Speed, which was not bought, still shows its starting line.
        run.Press(run.SkillCard("Multi Shot"));
        run.Settle();
        Assert.Equal("Next, level 3: 3 arrows per shot", ShopRun.Text(run.SkillCard("Multi Shot"), "Next"));
        Assert.Equal("Level 1: as now; level 2: 1.5x shooting speed", ShopRun.Text(run.SkillCard("Attack Speed"), "Next"));

        // The next battle's start panel shows the bought level's value.
        Assert.True(BattleStart.Level(run.World, 1));
        run.Host.Step(2);
        // Level 2 gives two arrows per shot. Destroyed objects are left out, so a label from a
        // screen already torn down is not read by mistake.
        Assert.Equal("2", run.World.Objects.First(o => o.Name == "Arrows per shot Value" && !o.IsDestroyed).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_skill_at_its_last_level_says_what_that_level_gives()
    {
        // The arguments are the skill, the level owned and the last level. When the two levels are
        // equal the line describes the owned level; otherwise it describes the next one, so owning
        // 3 of 5 gives the text for level 4.
        Assert.Equal("Level 5 (max): 2.5x shooting speed", SkillEffects.NextLine(Contract.SkillNames.AttackSpeed, 5, 5));
        Assert.Equal("Next, level 2: crushes 2 raiders", SkillEffects.NextLine(Contract.SkillNames.StoneArrow, 1, 5));
        Assert.Equal("Next, level 4: +4.5 damage", SkillEffects.NextLine(Contract.SkillNames.FireArrow, 3, 5));
        // Level 1 of a skill every archer starts with gives nothing new; of a skill arrow, the arrow itself.
        Assert.Equal("Level 1: as now; level 2: through 2 raiders", SkillEffects.NextLine(Contract.SkillNames.PiercingArrow, 0, 5));
        Assert.Equal("Next, level 1: +3 damage", SkillEffects.NextLine(Contract.SkillNames.FireArrow, 0, 5));
        Assert.Equal("Next, level 1: crushes 1 raider", SkillEffects.NextLine(Contract.SkillNames.StoneArrow, 0, 5));
    }
}
