/*
 * Checks what happens before and just after the first menu: the intro with its skip button and
 * tune, and the starting loadout. A headless host with an in-memory preference store runs the
 * scenes, and the tests move time forward by stepping frames. The stored "video" number decides
 * whether the intro can be skipped, and playing to the end writes it. The loadout tests then load
 * the menu twice, or go straight into a battle, and compare what the store holds.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Menus;

public class SplashTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name. The one frame after loading lets
    /// the scene run once before a test looks for its objects.
    /// </summary>
    private static HeadlessHost Start(IPreferenceStore prefs)
    {
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        GameScenes.Register(host.World);
        host.Load(Scenes.Splash);
        host.Step();
        return host;
    }

    [Fact]
    public void First_run_plays_the_intro_to_its_end_without_skip_then_opens_main_and_remembers_it()
    {
        var prefs = new MemoryPreferenceStore();
        var host = Start(prefs);
        Assert.Null(host.World.Find("Skip"));
        var length = host.World.FindObjectOfType<VideoPlayer>()!.Length;
        // The two steps fall on either side of the end: 0.2 s before it the splash must still be
        // active and the flag unwritten, and 0.3 s later, about 0.1 s past the end, the main scene
        // must be open.
        host.StepSeconds(length - 0.2f);
        Assert.Equal(Scenes.Splash, host.World.ActiveSceneName);
        Assert.False(prefs.HasKey("video"));
        host.StepSeconds(0.3f);
        Assert.Equal(Scenes.Main, host.World.ActiveSceneName);
        Assert.Equal(1, prefs.GetInt("video"));
    }

    [Fact]
    public void The_intro_plays_the_menu_tune_looped_at_the_music_volume_once_it_is_composed()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(StoreKeys.MusicVolume, 0.4f);
        var audio = new SilentAudio();
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Audio = audio });
        GameScenes.Register(host.World);
        host.Load(Scenes.Splash);
        var music = host.World.Find("backgroundMusic")!.GetComponent<AudioSource>()!;
        // The limit is in real time, because composing the tune takes real time that stepped
        // frames do not provide. Each pass runs one frame, so the scene can notice the finished
        // tune, and then sleeps 5 ms to let the work go on.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!music.IsPlaying && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(music.IsPlaying, "the intro's tune never started");
        // Same instance, not just equal content: the source has to play the very clip that
        // Sounds.MenuMusic() hands out.
        Assert.Same(Sounds.MenuMusic(), music.Clip);
        Assert.Equal((true, 0.4f, 1), (music.Loop, music.LastPlayedVolume, music.PlayCount));
        Assert.Contains("music menu", audio.Played);
        // Further frames must not start the tune again, since the wait for it could otherwise
        // trigger a play at every frame.
        host.Step(3);
        Assert.Equal(1, music.PlayCount);
    }

    [Fact]
    public void Later_runs_show_skip_which_opens_main_at_once_without_writing_the_flag()
    {
        var prefs = new MemoryPreferenceStore();
        // A 2 is stored because finishing the intro writes 1. If skipping wrote the flag too, the
        // value would change and the last check would fail.
        prefs.SetInt("video", 2);
        var host = Start(prefs);
        var skip = host.World.Find("Skip")!.GetComponent<Button>()!;
        host.Click(skip);
        Assert.Equal(Scenes.Main, host.World.ActiveSceneName);
        Assert.Equal(2, prefs.GetInt("video"));
    }
}

/// <summary>
/// The loadout is found by its preference keys: missing ones are filled in, present ones are left
/// alone, and a battle fills the arrow type even if the menu was never loaded.
/// </summary>
public class StartingLoadoutTests
{
    [Fact]
    public void The_menu_puts_the_starting_loadout_in_place_once_and_keeps_what_is_there()
    {
        var prefs = new MemoryPreferenceStore();
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        GameScenes.Register(host.World);
        host.Load(Scenes.Main);
        Assert.Equal((1, "Wooden Arrow"), (prefs.GetInt("lift_speed"), prefs.GetString("arrow_type")));

        // Both values differ from the starting ones, so a second load that wrote the defaults
        // again would be noticed.
        prefs.SetInt("lift_speed", 3);
        prefs.SetString("arrow_type", "Gold Arrow");
        host.Load(Scenes.Main);
        Assert.Equal((3, "Gold Arrow"), (prefs.GetInt("lift_speed"), prefs.GetString("arrow_type")));
    }

    [Fact]
    public void A_battle_started_without_the_menu_on_a_fresh_install_shoots_wooden_arrows()
    {
        var prefs = new MemoryPreferenceStore();
        // Only these two keys are set. The arrow type stays missing, which is the state the battle
        // has to cope with.
        prefs.SetInt("instructions1", 1);
        prefs.SetString("Token", "bearer t");
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        FakeService.Unreachable().Attach(host.World);
        GameScenes.Register(host.World);
        Assert.True(BattleStart.Level(host.World, 1));
        host.StepSeconds(3.5f);
        move.playermove!.startFire();
        host.Step(2);
        Assert.Equal("Wooden Arrow", prefs.GetString("arrow_type"));
        // The counter and the arrow in the world are checked apart: one shot was counted, and
        // exactly one arrow object came of it.
        Assert.Equal(1, move.playermove.total_arrow_shot);
        Assert.Single(host.World.FindObjectsOfType<ArrowFire>());
    }
}
