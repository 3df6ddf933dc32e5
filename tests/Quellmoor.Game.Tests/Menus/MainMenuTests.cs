/*
 * Drives the main menu scene on a headless host and checks what a player would see, what the
 * preference store keeps and what the log holds. A test starts a run, puts a player or results in
 * place if it needs them, and only then opens the menu, because the menu sends its first requests
 * as it opens. Clicks and typed text start more requests, and Settle steps the host until they are
 * answered, so labels are read after it. Most tests talk to a running game service; those about
 * failures or wire forms attach a FakeService to the world, which gives a fixed answer and records
 * what it was asked.
 */
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>
/// Levels are numbered from 1 but Buttons is indexed from 0, so Buttons[5] is level 6 and
/// Buttons[349] is level 350.
/// </summary>
public class MainMenuTests
{
    [Fact]
    public async Task A_first_start_asks_for_a_name_refuses_an_empty_one_and_then_shows_the_registered_player()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        Assert.False(run.Shown("LoadingScreen"));

        run.Click("RegisterPanel/Card/RegisterButton");
        Assert.True(run.Shown("alert"));
        Assert.Equal(weapis.EmptyName, run.Text("alert/Card/Body"));
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
        // The alert lies over the register panel, so it has to go before the pointer can return to
        // the name field.
        run.Click("alert/Card/OkButton");

        run.TypeInto(run.Account.user_name_field!, "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        // The click only starts the registration. The name reaches the store some steps later, and
        // Settle then works off whatever requests are left before the home screen is read.
        Assert.True(run.Until(() => run.Prefs.GetString(StoreKeys.Username) == "Robin"));
        run.Settle();

        Assert.False(run.Shown("RegisterPanel"));
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.Equal("0", run.Text("HomeScreen/PlayerCard/Coins"));
        // Presence is checked, not value: a new player's counters must be written even when they
        // are zero. The key doubles as the failure message, so a missing one is named.
        foreach (var key in new[] { StoreKeys.HoursPlayed, StoreKeys.EnemyShoot, StoreKeys.LevelsPlayed, StoreKeys.CoinsSpent, StoreKeys.ArrowsShot })
        {
            Assert.True(run.Prefs.HasKey(key), key);
        }
        var token = run.Prefs.GetString(StoreKeys.Token);
        Assert.StartsWith("bearer ", token);
        // The slice drops the seven characters of "bearer " so that a log line holding the bare
        // token is caught too. It relies on the prefix check just before it.
        Assert.DoesNotContain(run.Log.Recent, l => l.Contains(token["bearer ".Length..], StringComparison.Ordinal));
        Assert.Contains("The device is registered with the game service.", run.Log.Recent);
    }

    [Fact]
    public async Task A_device_that_lost_its_store_registers_again_with_its_secret_and_nobody_else_can()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        run.TypeInto(run.Account.user_name_field!, "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        Assert.True(run.Until(() => run.Prefs.GetString(StoreKeys.Username) == "Robin"));
        run.Settle();
        // Two recorded levels give the account a balance that a newly made one would not have,
        // which is how the end of the test tells the two apart.
        run.Service!.RecordLevels(run.KnownDevice(), 2);

        // Someone who learnt the id, without the secret in the device's identity file, gets no token.
        var stranger = run.Service.Register(MenuRun.DeviceId);
        // A granted authorization reads "bearer " and the token; a lone space has nothing on
        // either side of the gap.
        Assert.Equal(" ", stranger.Authorization);

        // Emptying the store drops the token, so the next Open treats the device as unregistered,
        // while the service still knows it.
        run.Prefs.DeleteAll();
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        run.TypeInto(run.Account.user_name_field!, "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        Assert.False(run.Shown("RegisterPanel"));
        // The balance is the full score of levels 1 and 2, so the second registration found the
        // old account; a fresh one would show 0.
        Assert.Equal((LevelRules.MaxScore(1) + LevelRules.MaxScore(2)).ToString(), run.Text("HomeScreen/PlayerCard/Coins"));
        Assert.DoesNotContain(run.Log.Recent, l => l.Contains(MenuRun.DeviceId, StringComparison.Ordinal) || l.Contains(MenuRun.DeviceSecret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_line_about_a_damaged_database_shows_on_the_home_screen_even_under_the_register_panel_and_nowhere_else()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        Assert.False(run.Shown("ServiceNotice"));
        weapis.serviceNotice = "The game's database was damaged: it is kept as /data/service.db.corrupt-20261201T120000Z, and a fresh one was started.";
        // The text was put straight into the static field, so the menu needs steps to bring it to
        // the label.
        run.Settle();
        Assert.True(run.Shown("ServiceNotice/Text"));
        Assert.Equal(weapis.serviceNotice, run.Text("ServiceNotice/Text"));

        run.TypeInto(run.Account.user_name_field!, "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        run.Click("HomeScreen/SettingsButton");
        run.Settle();
        Assert.False(run.Shown("ServiceNotice"));
    }

    /// <summary>
    /// The first case answers with an envelope of its own, yet the player reads the menu's wording
    /// and not "Too many requests"; the second gives no answer at all.
    /// </summary>
    [Theory]
    [InlineData(false, "The game service is busy. Try again in a moment.")]
    [InlineData(true, weapis.Unreachable)]
    public async Task A_registration_without_a_token_stores_nothing_keeps_the_panel_and_says_why(bool unreachable, string said)
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        Assert.True(run.Shown("RegisterPanel"));
        var fake = unreachable ? FakeService.Unreachable() : new FakeService("{\"Status\":0,\"Body\":\"Too many requests\"}", 429);
        // Attached only once the panel is up, so the menu's start is served normally and the
        // registration alone meets the failure.
        fake.Attach(run.World);
        run.Type("RegisterPanel/Card/user_name_field", "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        Assert.False(run.Prefs.HasKey(StoreKeys.Token));
        Assert.True(run.Shown("RegisterPanel"));
        Assert.Equal(said, run.Text("alert/Card/Body"));
        // The button must take presses again, or the player could not retry.
        Assert.True(run.Get<Button>("RegisterPanel/Card/RegisterButton").Interactable);
    }

    [Fact]
    public async Task A_new_player_sees_level_one_open_and_every_other_level_locked()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        var buttons = run.Get<levelSelect>().Buttons;
        Assert.Equal(350, buttons.Count);
        Assert.True(buttons[0].Interactable);
        Assert.False(buttons[0].Transform.Find("LevelLock")!.GameObject.ActiveSelf);
        Assert.Equal(0, Stars(buttons[0]));
        Assert.All(buttons.Skip(1), b => Assert.False(b.Interactable));
        Assert.All(buttons.Skip(1), b => Assert.True(b.Transform.Find("LevelLock")!.GameObject.ActiveSelf));
        var number = buttons[349].Transform.Find("LevelNumber")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("350", number.Text);
        // A three-digit number keeps clear of the lock.
        var (lx, ly, lw, lh) = buttons[349].Transform.Find("LevelLock")!.GameObject.GetComponent<Image>()!.Rect;
        var (nx, ny, nw, nh) = number.Rect;
        // Two rectangles are apart when one lies wholly right, left, below or above the other;
        // touching edges count as clear.
        Assert.True(lx >= nx + nw || lx + lw <= nx || ly >= ny + nh || ly + lh <= ny, $"the lock {(lx, ly, lw, lh)} covers the number {(nx, ny, nw, nh)}");
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.LevelsPlayed));
        Assert.False(run.Shown("LoadingScreen"));
    }

    [Fact]
    public async Task A_player_of_five_levels_sees_them_with_their_stars_and_the_sixth_open_in_view()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        // Level 1 has 15 enemies, so 30 is the stars' full mark; 0 shows none.
        Seed.Won(run, MenuRun.DeviceId, run.Prefs.GetString(StoreKeys.Token), 30, 18, 0, 24, 45);
        run.Open();
        var list = run.Get<levelSelect>();
        var stars = list.Buttons.Take(6).Select(Stars).ToArray();
        // Scores belong to levels 1 to 5 in order: 30 gives three stars, 18 one, 0 none, 24 two
        // and 45 three. The last 0 is the sixth level, not yet played.
        Assert.Equal([3, 1, 0, 2, 3, 0], stars);
        Assert.All(list.Buttons.Take(6), b => Assert.True(b.Interactable));
        Assert.False(list.Buttons[6].Interactable);
        // Level 3 counts as played despite its score of 0, and it does not keep level 4 closed.
        Assert.Equal(5, run.Prefs.GetInt(StoreKeys.LevelsPlayed));

        run.Nav.onHomePlay();
        run.Host.Step();
        Assert.True(run.Shown("Levels"));
        Assert.False(run.Shown("HomeScreen"));
        var view = list.scroll!;
        Assert.True(IsInView(view, list.Buttons[5]));

        // Pressing the open sixth level starts its battle.
        run.Host.Click(list.Buttons[5]);
        Assert.Equal(Scenes.Level, run.World.ActiveSceneName);
        Assert.Equal(6, levelSelect.playlevelid);
        Assert.Equal(Modes.SuperEasy, levelSelect.mode);
    }

    [Fact]
    public async Task The_wheel_and_a_drag_scroll_the_list_and_a_drag_that_starts_on_a_level_does_not_play_it()
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 60);
        run.Open();
        run.Click("HomeScreen/PlayButton");
        var list = run.Get<levelSelect>();
        var view = list.scroll!;
        // Sixty levels played: the list opens on the sixty-first, so it starts from the top first.
        view.Offset = 0;
        // The step shows that the list stays where it was put and does not jump back to the next
        // level to play.
        run.Host.Step();
        Assert.Equal(0, view.Offset);
        run.Host.Scroll(view.Center, -3);
        run.Host.Step();
        Assert.True(view.Offset > 100, $"wheel: {view.Offset}");

        var before = view.Offset;
        // A press on an open level in the middle of the view, dragged upwards.
        var level = list.Buttons.Take(60).First(b => IsInView(view, b) && b.Center.Y > view.Center.Y - 60);
        var from = level.Center;
        run.Host.PointerDown(from);
        run.Host.Step();
        // Ten moves of 30 make a drag of 300 upwards, each with its own step. The check below asks
        // for just over 200, which leaves room for a part that does not scroll.
        for (var i = 1; i <= 10; i++)
        {
            run.Host.PointerMove(from - new System.Numerics.Vector2(0, 30 * i));
            run.Host.Step();
        }
        run.Host.PointerUp();
        run.Host.Step();
        Assert.True(view.Offset > before + 200, $"drag: {before} -> {view.Offset}");
        Assert.Equal(Scenes.Main, run.World.ActiveSceneName);

        // The mode buttons jump to their band, whose first level then heads the view.
        run.Click("Levels/Card/Mode hard");
        run.Host.Step();
        Assert.True(IsInView(view, list.Buttons[120]));
        // Level 121 must start at or below the top edge of the view, by half a button's height at
        // most.
        Assert.InRange(list.Buttons[120].Rect.Y - view.Rect.Y, 0, list.Buttons[120].Size.Y / 2);
        run.Click("Levels/Card/Mode expert");
        run.Host.Step();
        Assert.True(IsInView(view, list.Buttons[200]));
    }

    /// <summary>
    /// Levels 70 and 71 stand on either side of a border between bands, so a limit moved by one
    /// fails here.
    /// </summary>
    [Theory]
    [InlineData(70, Scenes.Level, Modes.Easy)]
    [InlineData(71, Scenes.ForestLevel, Modes.Moderate)]
    [InlineData(201, Scenes.SnowLevel2, Modes.Expert)]
    public async Task A_level_starts_the_battle_scene_and_mode_of_its_band(int level, string scene, string mode)
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        // PlayLevel is called directly and starts the level even though this new player has only
        // level 1 open.
        levelSelect.PlayLevel(level);
        run.Host.Step();
        Assert.Equal(scene, run.World.ActiveSceneName);
        Assert.Equal(mode, levelSelect.mode);
    }

    [Fact]
    public async Task A_failing_service_that_answers_no_envelope_counts_as_out_of_reach_not_as_a_stranger()
    {
        await using var run = await MenuRun.StartAsync(offline: true);
        run.Prefs.SetString(StoreKeys.Token, "bearer known");
        // Without settling, the start requests are still open when the fake takes over; settled
        // first, they would all have ended with no answer.
        run.Open(settle: false);
        new FakeService("<html>Bad gateway</html>", 502).Attach(run.World);
        run.Settle();
        Assert.StartsWith("The game service is having trouble.", run.Text("ServiceNotice/Text"));
        Assert.False(run.Shown("RegisterPanel"));
    }

    [Fact]
    public async Task The_menu_asks_for_the_details_and_the_played_levels_in_their_wire_forms_with_the_stored_token()
    {
        await using var run = await MenuRun.StartAsync(offline: true);
        run.Prefs.SetString(StoreKeys.Token, "bearer known");
        run.Open(settle: false);
        var fake = new FakeService("{\"Status\":1,\"Body\":[]}").Attach(run.World);
        run.Settle();
        // The shop's first list went out before the fake was in place: the game came back online and asked again.
        var details = fake.Requests.First(r => r.Path.EndsWith("/api/HomeApi/DisplaybyId/", StringComparison.Ordinal));
        Assert.Equal(("POST", "application/x-www-form-urlencoded; charset=UTF-8", "DeviceID=" + MenuRun.DeviceId, "bearer known"),
            (details.Method, details.ContentType, details.Body, details.Authorization));
        var levels = fake.Requests.First(r => r.Path.EndsWith("/api/HomeApi/DisplayAllLevelDetail", StringComparison.Ordinal));
        Assert.Equal(("POST", "application/json; charset=UTF-8", "{\"DeviceID\":\"" + MenuRun.DeviceId + "\"}", "bearer known"),
            (levels.Method, levels.ContentType, levels.Body, levels.Authorization));
        // The double slash is part of the expected form: a root ending in a slash is followed by a
        // path beginning with one.
        Assert.Contains("//api/HomeApi/DisplayAllLevelDetail", levels.Path);
    }

    [Fact]
    public async Task Every_screen_shows_the_one_balance_the_stored_copy_until_the_service_gives_its_own()
    {
        await using var run = await MenuRun.StartAsync(offline: true);
        run.Prefs.SetString(StoreKeys.Token, "bearer known");
        run.Prefs.SetInt(StoreKeys.Coin, 75);
        run.Open();
        // No service: what is known is shown, not an empty purse.
        string[] labels = ["HomeScreen/PlayerCard/Coins", "Profile/Card/Coins", "Shop/Card/Balance", "Upgrade/Card/Balance"];
        Assert.All(labels, l => Assert.Equal("75", run.Text(l)));

        await run.StartServiceAsync();
        var device = run.Service!.RegisterInto(run.Prefs, MenuRun.DeviceId);
        run.Service.GiveCoins(device, 1);
        run.Account.User_Details();
        run.Settle();
        // The expected balance is read from the service and not worked out from the gift, so the
        // test does not depend on what a new account starts with.
        var coins = run.Service.Details(device).Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(labels, l => Assert.Equal(coins, run.Text(l)));
        // Ties the list above to the labels the menu fills: a balance label added to coinText
        // fails here until its path is listed too.
        Assert.Equal(labels.Length, run.Account.coinText.Length);
    }

    [Fact]
    public async Task Coming_back_from_a_battle_shows_the_level_list()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        levelSelect.PlayLevel(1);
        run.Host.Step();
        // Main is loaded into the same world and not through Open, so the static state the battle
        // start left behind is still there when the menu builds.
        run.World.LoadScene(Scenes.Main);
        run.Host.Step();
        run.Settle();
        Assert.True(run.Shown("Levels"));
        Assert.False(run.Shown("HomeScreen"));
    }

    /// <summary>
    /// Counts the slots whose first child, the lit star, is switched on. ActiveSelf is used because
    /// the tests read stars while the Levels screen is still hidden, when ActiveInHierarchy would
    /// give 0 for every button.
    /// </summary>
    private static int Stars(Button b)
    {
        var slots = b.Transform.Find("StarsBase")!;
        return Enumerable.Range(0, slots.ChildCount).Count(i => slots.GetChild(i).GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// True only when the widget's whole height fits, edges included; sideways position is ignored.
    /// In a view from 100 to 500, a button at 460 with height 60 ends at 520 and is out.
    /// </summary>
    private static bool IsInView(ScrollView view, Widget w)
    {
        var (_, vy, _, vh) = view.Rect;
        var (_, y, _, h) = w.Rect;
        return y >= vy && y + h <= vy + vh;
    }
}
