/*
 * Checks how the battle's keys and buttons are chosen, stored and used. The first test goes
 * through the Settings panel as a player does, then enters a battle to see that the chosen key
 * shoots and the old one does not. The second calls Controls directly for buttons, refused keys,
 * damaged stored text and the return to defaults. Both rely on Controls reading the current
 * world's preferences.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Menus;

/// <summary>The battle's keys as the player chooses them in Settings.</summary>
public class ControlsTests
{
    /// <summary>
    /// Builds the label's path from the action's name, so Shoot reads ShootKey. This method also
    /// hides the Key type inside the class, which is why the tests write Engine.Core.Key in full.
    /// </summary>
    private static string Key(MenuRun run, BattleAction action) => run.Text($"ControlsPanel/Card/{action}Key/Label");

    /// <summary>
    /// Looks the archer up afresh at each call, and there is one only once a battle has been
    /// loaded.
    /// </summary>
    private static int Shots() => move.playermove!.total_arrow_shot;

    [Fact]
    public async Task A_key_chosen_in_settings_shoots_in_battle_and_its_hint_names_it_while_the_old_one_does_nothing()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        // Marks the tutorial as finished, so the battle later on starts without its steps holding
        // back the shots.
        run.Prefs.SetInt(StoreKeys.Instructions1, 1);
        run.Open();
        run.Click("HomeScreen/SettingsButton");
        run.Host.Step();
        run.Click("Settings/Card/ControlsButton");
        run.Host.Step();
        Assert.Equal(("SPACE", "W / UP"), (Key(run, BattleAction.Shoot), Key(run, BattleAction.LiftUp)));

        // Escape while a key is awaited leaves it and the panel as they were.
        run.Click("ControlsPanel/Card/ShootKey");
        run.Host.Step();
        Assert.Equal("Press a key…", Key(run, BattleAction.Shoot));
        run.Host.Tap(Engine.Core.Key.Escape);
        run.Host.Step(2);
        Assert.Equal("SPACE", Key(run, BattleAction.Shoot));
        Assert.True(run.Shown("ControlsPanel"));

        // The menus' own keys cannot be taken.
        run.Click("ControlsPanel/Card/ShootKey");
        run.Host.Step();
        run.Host.Tap(Engine.Core.Key.Enter);
        run.Host.Step(2);
        Assert.Equal("SPACE", Key(run, BattleAction.Shoot));
        Assert.Contains("kept for the menus", run.Text("ControlsPanel/Card/Status"));

        run.Click("ControlsPanel/Card/ShootKey");
        run.Host.Step();
        run.Host.Tap(Engine.Core.Key.J);
        run.Host.Step(2);
        Assert.Equal("J", Key(run, BattleAction.Shoot));

        // A key in use is moved only when the player says so; the safe answer has the focus.
        run.Click("ControlsPanel/Card/LiftUpKey");
        run.Host.Step();
        run.Host.Tap(Engine.Core.Key.J);
        run.Host.Step(2);
        Assert.True(run.Shown("MoveKeyConfirm"));
        Assert.Contains("J is used by Shoot", run.Text("MoveKeyConfirm/Card/Question"));
        // Enter presses the focused answer, which declines, so J stays with Shoot and LiftUp keeps
        // W / UP.
        run.Host.Tap(Engine.Core.Key.Enter);
        run.Host.Step(2);
        Assert.False(run.Shown("MoveKeyConfirm"));
        Assert.Equal(("J", "W / UP"), (Key(run, BattleAction.Shoot), Key(run, BattleAction.LiftUp)));
        run.Click("ControlsPanel/Card/DoneButton");
        run.Host.Step();

        levelSelect.PlayLevel(2);
        run.Host.StepSeconds(3);
        Assert.Equal("J", run.Text("FireKey"));
        var before = Shots();
        for (var i = 0; i < 3; i++)
        {
            // Three taps 1.2 s apart, so a single press lost to the pause between shots cannot
            // pass for a key that no longer works.
            run.Host.Tap(Engine.Core.Key.Space);
            run.Host.StepSeconds(1.2f);
        }
        Assert.Equal(before, Shots());
        run.Host.Tap(Engine.Core.Key.J);
        run.Host.StepSeconds(1.2f);
        Assert.Equal(before + 1, Shots());
    }

    [Fact]
    public void Defaults_come_back_and_a_damaged_stored_choice_falls_back_to_them()
    {
        var host = new HeadlessHost();
        var world = host.World;
        // The static Controls and Prefs calls below act on the current world, so it has to be this
        // one.
        world.MakeCurrent();
        Controls.SetKey(BattleAction.Shoot, Engine.Core.Key.K);
        // A is one of Shoot's two default buttons. Giving it to Stone leaves Shoot with RT alone.
        Controls.SetButton(BattleAction.Stone, PadButton.A);
        Assert.Equal(("K", "A", "RT"), (Controls.Of(BattleAction.Shoot).KeyText, Controls.Of(BattleAction.Stone).ButtonText, Controls.Of(BattleAction.Shoot).ButtonText));
        Assert.Throws<ArgumentException>(() => Controls.SetKey(BattleAction.Pause, Engine.Core.Key.Escape));
        // A button moved to another action leaves the first without one, and it says so.
        Assert.Equal(BattleAction.Stone, Controls.UserOf(PadButton.A, BattleAction.Shoot));
        // The action passed second is the one asking and does not count as a user, so Y is free
        // for Frost.
        Assert.Null(Controls.UserOf(PadButton.Y, BattleAction.Frost));
        Controls.SetButton(BattleAction.Frost, PadButton.A);
        Assert.Equal(("—", "A"), (Controls.Of(BattleAction.Stone).ButtonText, Controls.Of(BattleAction.Frost).ButtonText));

        foreach (var damaged in new[] { "Shoot=Escape/A", "Shoot=Nonsense/A", "Shoot=K", "Nobody=K/A", "Shoot=7/A" })
        {
            // Written straight to the store to get round SetKey's checks. The cases are a refused
            // key, an unknown key, a missing button part, an unknown action and a number in place
            // of a key name; each must give SPACE without throwing.
            Prefs.SetString(StoreKeys.Controls, damaged);
            Assert.Equal("SPACE", Controls.Of(BattleAction.Shoot).KeyText);
        }
        // A changed key first, so the reset has something to undo.
        Controls.SetKey(BattleAction.Shoot, Engine.Core.Key.K);
        Controls.ResetToDefaults();
        Assert.All(Controls.Actions, a => Assert.Equal(Controls.Defaults[a], Controls.Of(a)));
    }
}
