/*
 * Checks the menu's settings sliders and its screen navigation by driving a menu run the way a
 * player would: open the menu, set sliders or click buttons by path, then read objects, labels and
 * stored preferences. The volume test follows one value from the slider through the mute mark, the
 * audio source and the preference store, into a second visit and then a battle. The navigation
 * test goes from the home screen to each screen and back, and ends with the exit popup. Each test
 * starts its own run, so no preferences pass between them.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Menus;

public class SettingsTests
{
    [Fact]
    public async Task The_volumes_start_full_mute_with_their_marks_are_kept_and_the_sound_volume_reaches_the_battle_beside_the_version()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        var settings = run.Get<settingManager>();
        var music = settings.musicslider!;
        var sound = settings.soundslider!;
        Assert.Equal(1f, music.Value);
        Assert.Equal(1f, sound.Value);
        // The child named "cancel" is the mute mark: hidden at full volume, shown at 0 and hidden
        // again at 0.5.
        Assert.False(Cancel(music).ActiveSelf);

        run.Nav.onSettings();
        run.Host.Step();
        Assert.Equal("Version " + Quellmoor.Contract.GameVersion.Current, run.Get<Label>("Settings/Card/Version").Text);
        music.Value = 0;
        Assert.True(Cancel(music).ActiveSelf);
        Assert.Equal(0f, run.Obj("backgroundMusic").GetComponent<AudioSource>()!.Volume);
        // The fallback of 1 matters: a key that was never written would read as 1 and fail here,
        // so a 0 proves the mute was stored.
        Assert.Equal(0f, run.Prefs.GetFloat(StoreKeys.MusicVolume, 1f));
        music.Value = 0.5f;
        Assert.False(Cancel(music).ActiveSelf);
        Assert.Equal(0.5f, run.Obj("backgroundMusic").GetComponent<AudioSource>()!.Volume);
        // Muted again before leaving, so that the next visit has a mute mark to restore and not
        // just a slider position.
        music.Value = 0;
        sound.Value = 0.25f;
        Assert.Equal(0.25f, run.Prefs.GetFloat(StoreKeys.SoundVolume));

        // The next visit starts where the player left the sliders, mute mark included.
        run.Open();
        // Fetched again, because the manager and sliders held so far belong to the visit before.
        settings = run.Get<settingManager>();
        Assert.Equal(0f, settings.musicslider!.Value);
        Assert.True(Cancel(settings.musicslider).ActiveSelf);
        Assert.Equal(0.25f, settings.soundslider!.Value);

        levelSelect.PlayLevel(1);
        run.Host.Step();
        Assert.All(AudioManager.instance!.sounds, s => Assert.Equal(0.25f, s.source!.Volume));
    }

    [Fact]
    public async Task Every_screen_opens_alone_and_closes_back_to_the_home_screen_and_Escape_toggles_the_exit_popup()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        (string Button, string Screen)[] screens =
        [
            ("HomeScreen/PlayButton", "Levels"), ("HomeScreen/UpgradeButton", "Upgrade"), ("HomeScreen/ShopButton", "Shop"),
            ("HomeScreen/LeaderboardButton", "Leaderboard"), ("HomeScreen/HighScoreButton", "HighScore"),
            ("HomeScreen/SettingsButton", "Settings"), ("HomeScreen/ProfileButton", "Profile"),
        ];
        string[] all = ["Levels", "Upgrade", "Shop", "Leaderboard", "HighScore", "Settings", "Profile"];
        foreach (var (button, screen) in screens)
        {
            run.Click(button);
            Assert.False(run.Shown("HomeScreen"));
            // Filtering the whole list and comparing it with a single name proves two things at
            // once: the wanted screen is open and the other six are closed.
            Assert.Equal([screen], all.Where(run.Shown));
            run.Click(screen + "/Card/CloseButton");
            Assert.True(run.Shown("HomeScreen"));
            Assert.DoesNotContain(all, run.Shown);
        }

        // The upgrade screen always opens on the arrows tab.
        run.Click("HomeScreen/UpgradeButton");
        // The tab is moved away from arrows before closing; otherwise the second opening could not
        // show that the choice is reset.
        run.Click("Upgrade/Card/LiftTab");
        Assert.True(run.Shown("LiftSelected") && run.Shown("LiftsHolder") && run.Shown("ArrowNotSelected"));
        Assert.False(run.Shown("ArrowSelected") || run.Shown("ArrowsHolder"));
        run.Click("Upgrade/Card/CloseButton");
        run.Click("HomeScreen/UpgradeButton");
        Assert.True(run.Shown("ArrowSelected") && run.Shown("SkillNotSelected") && run.Shown("LiftNotSelected"));
        Assert.False(run.Shown("SkillSelected") || run.Shown("LiftSelected") || run.Shown("LiftsHolder"));
        // The arrows tab holds the shop's arrow list.
        Assert.Same(run.Obj("ArrowsHolder").Transform, run.Get<shoapScript>().skillarrowholder.Parent!.Parent);
        run.Click("Upgrade/Card/CloseButton");

        run.Click("HomeScreen/AchievementsButton");
        Assert.True(run.Shown("Achevement"));
        run.Click("Achevement/Card/CloseButton");
        Assert.False(run.Shown("Achevement"));

        // One tap opens the popup and the next closes it, and both start from the home screen with
        // no other screen open.
        run.Host.Tap(Key.Escape);
        Assert.True(run.Shown("ExitPopup"));
        run.Host.Tap(Key.Escape);
        Assert.False(run.Shown("ExitPopup"));
        run.Click("HomeScreen/ExitButton");
        run.Click("ExitPopup/Card/StayButton");
        Assert.False(run.Shown("ExitPopup"));
        run.Click("HomeScreen/ExitButton");
        run.Click("ExitPopup/Card/ExitButton");
        // Quitting is seen as a flag on the world, so the test process itself keeps running.
        Assert.True(run.World.QuitRequested);
    }

    private static GameObject Cancel(Slider s) => s.Transform.Find("cancel")!.GameObject;
}
