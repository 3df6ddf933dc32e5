using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>The menus played with the keys and a pad alone.</summary>
public class KeyboardMenuTests
{
    private static bool IsInView(ScrollView view, Widget w)
    {
        var (_, vy, _, vh) = view.Rect;
        var (_, y, _, h) = w.Rect;
        return y >= vy && y + h <= vy + vh;
    }

    [Fact]
    public async Task Escape_closes_the_popup_on_top_leaves_a_screen_keeps_the_register_panel_and_toggles_the_exit_popup_at_home()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        var keys = run.Host;
        Assert.True(run.Shown("RegisterPanel"));
        // The register panel's field takes typing at once; an empty name brings the alert.
        Assert.True(run.Account.user_name_field!.IsFocused);
        keys.Tap(Key.Enter);
        run.Settle();
        Assert.True(run.Shown("alert"));
        keys.Tap(Key.Escape);
        Assert.False(run.Shown("alert"));
        keys.Tap(Key.Escape);
        Assert.True(run.Shown("RegisterPanel"));
        Assert.False(run.Shown("ExitPopup"));

        // Back in the field (the focus came back to it), a name and Enter register.
        keys.Type("Robin");
        keys.Step();
        keys.Tap(Key.Enter);
        Assert.True(run.Until(() => run.Prefs.GetString(StoreKeys.Username) == "Robin"));
        run.Settle();
        Assert.False(run.Shown("RegisterPanel"));

        // "Esc: leave the game" shows only where Escape does that: at home with nothing over it.
        var escapeHint = run.Obj("HomeScreen/EscapeHint");
        Assert.True(escapeHint.ActiveInHierarchy);
        keys.Tap(Key.Escape);
        Assert.True(run.Shown("ExitPopup"));
        keys.Step();
        Assert.False(escapeHint.ActiveInHierarchy);
        keys.Tap(Key.Escape);
        Assert.False(run.Shown("ExitPopup"));

        run.Click("HomeScreen/AchievementsButton");
        Assert.True(run.Shown("Achevement"));
        keys.Step();
        Assert.False(escapeHint.ActiveInHierarchy);
        keys.TapPad(PadButton.B);
        Assert.False(run.Shown("Achevement"));
        Assert.False(run.Shown("ExitPopup"));
        keys.Step();
        Assert.True(escapeHint.ActiveInHierarchy);

        run.Click("HomeScreen/SettingsButton");
        keys.Tap(Key.Escape);
        Assert.True(run.Shown("HomeScreen"));
        Assert.False(run.Shown("Settings"));
        Assert.False(run.Shown("ExitPopup"));
    }

    [Fact]
    public async Task The_level_grid_moves_by_row_and_column_with_the_keys_scrolls_with_them_and_Enter_plays_the_focused_level()
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 60);
        run.Open();
        var keys = run.Host;
        var ui = run.World.Ui;
        // From the home screen to the list with the keys: the focus starts on the first control in reading order.
        keys.Tap(Key.Tab);
        Assert.True(ui.FocusRingShown);
        var play = run.Get<Button>("HomeScreen/PlayButton");
        for (var i = 0; i < 20 && ui.KeyFocus != play; i++) keys.Tap(Key.Tab);
        Assert.Same(play, ui.KeyFocus);
        keys.Tap(Key.Enter);
        run.Settle();
        Assert.True(run.Shown("Levels"));

        var list = run.Get<levelSelect>();
        var view = list.scroll!;
        // The list opens on the next level to play; a focus the player did not move leaves it there.
        keys.Step(3);
        Assert.True(IsInView(view, list.Buttons[60]));
        keys.Tap(Key.Home);
        // Home from outside the grid goes to the first control of the screen; into the grid then.
        for (var i = 0; i < 10 && Array.IndexOf(list.Buttons.ToArray(), ui.KeyFocus) < 0; i++) keys.Tap(Key.Down);
        keys.Tap(Key.Home);
        keys.Step();
        Assert.Same(list.Buttons[0], ui.KeyFocus);
        Assert.Equal(0, view.Offset, 0.5f);

        keys.Tap(Key.Right);
        keys.Tap(Key.Down);
        Assert.Same(list.Buttons[11], ui.KeyFocus);
        for (var i = 0; i < 4; i++) keys.Tap(Key.Down);
        keys.Step();
        Assert.Same(list.Buttons[51], ui.KeyFocus);
        Assert.True(view.Offset > 0);
        Assert.True(IsInView(view, list.Buttons[51]));

        // End: the last open level (the sixty-first); locked ones are no stops.
        keys.Tap(Key.End);
        keys.Step();
        Assert.Same(list.Buttons[60], ui.KeyFocus);
        Assert.True(IsInView(view, list.Buttons[60]));
        keys.Tap(Key.PageUp);
        keys.Step();
        var paged = list.Buttons.ToList().IndexOf((Button)ui.KeyFocus!);
        Assert.InRange(paged, 20, 50);
        Assert.True(IsInView(view, list.Buttons[paged]));

        keys.Tap(Key.Enter);
        Assert.Equal(paged + 1, levelSelect.playlevelid);
    }

    [Fact]
    public async Task The_settings_screens_full_screen_switch_is_reached_by_the_keys_and_flips_the_window_mode()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        run.Click("HomeScreen/SettingsButton");
        var keys = run.Host;
        var ui = run.World.Ui;
        var button = run.Get<Button>("Settings/Card/FullscreenButton");
        var caption = run.Get<Label>("Settings/Card/FullscreenButton/Label");
        Assert.Equal("Off", caption.Text);
        keys.Tap(Key.Tab);
        for (var i = 0; i < 6 && ui.KeyFocus != button; i++) keys.Tap(Key.Tab);
        Assert.Same(button, ui.KeyFocus);
        keys.Tap(Key.Enter);
        keys.Step();
        Assert.True(run.World.Platform.Screen.Fullscreen);
        Assert.Equal("On", caption.Text);
        // The volume sliders on the way answer left and right.
        var music = run.Get<settingManager>().musicslider!;
        ui.SetKeyFocus(music);
        keys.Tap(Key.Left);
        Assert.Equal(0.9f, music.Value, 0.001f);
    }

    [Fact]
    public async Task Confirmations_open_on_their_safe_choice_so_a_double_Enter_deletes_nothing_and_Escape_Enter_quits_nothing()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Open();
        var keys = run.Host;
        var ui = run.World.Ui;
        // Home opens with the ring ready on PLAY.
        Assert.Same(run.Get<Button>("HomeScreen/PlayButton"), ui.KeyFocus);

        keys.Tap(Key.Escape);
        keys.Step();
        Assert.True(run.Shown("ExitPopup"));
        Assert.Equal("StayButton", ui.KeyFocus?.Name);
        keys.Tap(Key.Enter);
        keys.Step();
        Assert.False(run.Shown("ExitPopup"));
        Assert.False(run.World.QuitRequested);

        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/DeleteButton");
        keys.Step();
        keys.Tap(Key.Right);
        Assert.Equal("NoButton", ui.KeyFocus?.Name);
        keys.Tap(Key.Left);
        Assert.Equal("YesButton", ui.KeyFocus?.Name);
        keys.Tap(Key.Escape);
        Assert.False(run.Shown("DeleteConfirm"));
        // Opened again, it is on Cancel again, wherever the ring was last time.
        run.Click("Profile/Card/DeleteButton");
        keys.Tap(Key.Enter);
        keys.Tap(Key.Enter);
        run.Settle();
        Assert.True(run.Prefs.HasKey(StoreKeys.Token));
        // The second Enter pressed "Delete account" again, which only asks again, on Cancel.
        Assert.True(run.Shown("DeleteConfirm"));
        Assert.Equal("NoButton", ui.KeyFocus?.Name);
    }

    [Fact]
    public async Task The_level_list_opens_with_the_focus_on_the_next_level_to_play()
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 12);
        run.Open();
        run.Host.Tap(Key.Enter);
        run.Settle();
        Assert.True(run.Shown("Levels"));
        Assert.Same(run.Get<levelSelect>().Buttons[12], run.World.Ui.KeyFocus);
    }

    [Fact]
    public async Task The_alert_over_the_register_panel_takes_Enter_Space_and_A_on_its_OK_and_hides_the_Escape_hint()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open(settle: false);
        weapis.startMessage = "Your account is deleted.";
        run.Settle();
        var keys = run.Host;
        var escape = run.Obj("HomeScreen/EscapeHint");
        foreach (var press in new Action[] { () => keys.Tap(Key.Enter), () => keys.Tap(Key.Space), () => keys.TapPad(PadButton.A) })
        {
            run.Account.setAlertMessage("Your account is deleted.");
            keys.Step();
            Assert.True(run.Shown("alert"));
            Assert.Equal("OkButton", run.World.Ui.KeyFocus?.Name);
            press();
            keys.Step();
            Assert.False(run.Shown("alert"));
            Assert.True(run.Shown("RegisterPanel"));
            // Escape does nothing over the register panel, so the home screen does not offer it.
            Assert.False(escape.ActiveInHierarchy);
        }
        keys.Type("Robin");
        keys.Step();
        keys.Tap(Key.Enter);
        Assert.True(run.Until(() => run.Prefs.GetString(StoreKeys.Username) == "Robin"));
        run.Settle();
        Assert.True(escape.ActiveInHierarchy);
    }
}
