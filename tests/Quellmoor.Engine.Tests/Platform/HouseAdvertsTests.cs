/*
 * Plays house adverts in a headless world, from loading through showing to closing. Start builds
 * the host with short, known times, and Events collects what the placements raise into one list.
 * Loading and the countdown advance as the host steps, so the tests step just short of a limit and
 * then past it. An advert must be loaded before it can be shown, and while it is up it holds game
 * time at zero.
 */
namespace Quellmoor.Engine.Tests.Platform;

public class HouseAdvertsTests
{
    /// <summary>
    /// One instance can watch several placements. Their entries share a list and carry no name, so
    /// such a test can check the order of events but not which placement raised them. The thread
    /// ids are a set, so a second entry would mean that some event came from another thread.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Seen = new();
        public readonly HashSet<int> Threads = new();

        public void Watch(IAdvertPlacement p)
        {
            void Add(string what)
            {
                Seen.Add(what);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
            p.Loaded += () => Add("loaded");
            p.FailedToLoad += e => Add("failed: " + e);
            p.Impression += () => Add("impression");
            p.Clicked += () => Add("clicked");
            p.Closed += () => Add("closed");
            p.Completed += () => Add("completed");
        }
    }

    /// <summary>
    /// Loads finish after 0.5 seconds and a rewarded video runs for 3; the step lengths in the
    /// tests are chosen around these two numbers. The adverts object is returned as well, because
    /// its surface, countdown and close button are what the tests read and click.
    /// </summary>
    private static (HeadlessHost Host, HouseAdverts Adverts, GameObject Receiver) Start(bool fail = false)
    {
        var adverts = new HouseAdverts(options: new HouseAdvertsOptions { LoadDelaySeconds = 0.5f, RewardedSeconds = 3, FailLoads = fail });
        var host = new HeadlessHost(new WorldOptions { Platform = new PlatformServices { Adverts = adverts } });
        host.World.RegisterScene("Empty", _ => { });
        host.Load("Empty");
        var receiver = new GameObject("Slot");
        return (host, adverts, receiver);
    }

    [Fact]
    public void A_rewarded_video_loads_after_its_delay_holds_time_counts_down_completes_and_closes_every_event_on_the_main_thread()
    {
        var (host, adverts, receiver) = Start();
        var ad = adverts.CreateRewardedVideo("1_2", new AdvertReward("USER_ID", "50"));
        var events = new Events();
        events.Watch(ad);
        ad.Register(receiver);
        ad.Load();
        // Refused while the load is still under way, and the refusal must raise no event, as the
        // empty list after 0.4 seconds shows.
        Assert.False(ad.Show());
        host.StepSeconds(0.4f);
        Assert.Empty(events.Seen);
        host.StepSeconds(0.2f);
        Assert.Equal(["loaded"], events.Seen);

        host.World.Time.TimeScale = 1;
        Assert.True(ad.Show());
        // Showing uses up the load, so the same placement has to be loaded again before another
        // show.
        Assert.False(ad.IsLoaded);
        host.Step();
        Assert.Equal(0, host.World.Time.TimeScale);
        Assert.Equal("Reward in 3 s", adverts.Countdown!.Text);
        // Taken while the advert holds time, to prove below that the countdown runs on without
        // game time moving at all.
        var gameTime = host.World.Time.TimeAsDouble;
        host.Click(adverts.AdvertSurface!);
        host.StepSeconds(2.5f);
        Assert.Equal(["loaded", "impression", "clicked"], events.Seen);
        // A little under half a second is left of the 3, and the text rounds up, so it reads 1 and
        // not 0.
        Assert.Equal("Reward in 1 s", adverts.Countdown.Text);
        host.StepSeconds(0.6f);
        Assert.Equal("completed", events.Seen[^1]);
        Assert.Equal("Reward earned", adverts.Countdown.Text);
        Assert.Equal(gameTime, host.World.Time.TimeAsDouble);

        host.Click(adverts.CloseButton!);
        Assert.False(adverts.IsShowing);
        Assert.Equal("closed", events.Seen[^1]);
        Assert.Equal(1, host.World.Time.TimeScale);
        // Exactly one thread id, that of the thread running the test, so handlers may touch the
        // world directly.
        Assert.Equal([Environment.CurrentManagedThreadId], events.Threads);
    }

    [Fact]
    public void A_video_closed_before_its_end_never_completes_and_an_interstitial_closes_at_once_with_no_countdown()
    {
        var (host, adverts, receiver) = Start();
        var video = adverts.CreateRewardedVideo("1_2", new AdvertReward("USER_ID", "REWARD_ID"));
        var interstitial = adverts.CreateInterstitial("3_4");
        var events = new Events();
        events.Watch(video);
        events.Watch(interstitial);
        video.Register(receiver);
        video.Load();
        interstitial.Load();
        host.StepSeconds(0.6f);

        Assert.True(video.Show());
        // Only one advert can be up at a time. The refusal does not cost the interstitial its
        // load, since it is shown further down without loading again.
        Assert.False(interstitial.Show());
        host.StepSeconds(1);
        host.Click(adverts.CloseButton!);
        // Runs well past the 3 seconds of the video, so a countdown that went on after closing
        // would show up as a completion.
        host.StepSeconds(5);
        Assert.DoesNotContain("completed", events.Seen);
        Assert.Equal("closed", events.Seen[^1]);

        Assert.True(interstitial.Show());
        host.Step();
        Assert.Null(adverts.Countdown);
        host.Click(adverts.CloseButton!);
        Assert.Equal(["loaded", "loaded", "impression", "closed", "impression", "closed"], events.Seen);
    }

    [Fact]
    public void Keys_reach_only_the_advert_and_escape_closes_it()
    {
        var (host, adverts, receiver) = Start();
        var beneath = 0;
        var game = new GameObject("Game");
        game.AddComponent<UICanvas>();
        var button = new GameObject("GameButton");
        button.Transform.SetParent(game.Transform);
        button.Transform.LocalPosition = new System.Numerics.Vector3(640, 360, 0);
        var b = button.AddComponent<Button>();
        // Counts presses on the game's own button under the advert; it has to stay at 0 after
        // Enter.
        b.AddListener(() => beneath++);
        var ad = adverts.CreateInterstitial("3_4");
        var events = new Events();
        events.Watch(ad);
        ad.Load();
        host.StepSeconds(0.6f);
        ad.Show();
        host.Step();

        // The close control is the only one the keys can reach; Enter presses it.
        Assert.Equal([adverts.CloseButton!], host.World.Ui.FocusOrder);
        host.Tap(Key.Enter);
        host.Step();
        Assert.False(adverts.IsShowing);
        Assert.Equal(0, beneath);

        // The first show used up the load, so the advert is loaded afresh to try the second way of
        // closing it.
        ad.Load();
        host.StepSeconds(0.6f);
        ad.Show();
        host.Step();
        host.Tap(Key.Escape);
        host.Step();
        Assert.False(adverts.IsShowing);
        Assert.Equal(["loaded", "impression", "closed", "loaded", "impression", "closed"], events.Seen);
    }

    [Fact]
    public void Loads_set_to_fail_report_the_failure_and_leave_nothing_to_show()
    {
        var (host, adverts, receiver) = Start(fail: true);
        var ad = adverts.CreateInterstitial("3_4");
        var events = new Events();
        events.Watch(ad);
        ad.Load();
        // A failure is reported after the same delay as a success, so the step again goes past 0.5
        // seconds.
        host.StepSeconds(0.6f);
        Assert.Equal(["failed: " + HouseAdverts.FailureText], events.Seen);
        Assert.False(ad.Show());
        Assert.False(adverts.IsShowing);
    }

    [Fact]
    public void A_disposed_placement_or_one_whose_receiver_is_gone_raises_nothing_more()
    {
        var (host, adverts, receiver) = Start();
        var disposed = adverts.CreateInterstitial("3_4");
        var orphaned = adverts.CreateInterstitial("5_6");
        var events = new Events();
        events.Watch(disposed);
        events.Watch(orphaned);
        orphaned.Register(receiver);
        disposed.Load();
        orphaned.Load();
        // Both loads are still pending here. One placement is disposed and the other loses its
        // registered receiver, so when the delay runs out neither may raise anything.
        disposed.Dispose();
        host.World.Destroy(receiver);
        host.StepSeconds(1);
        Assert.Empty(events.Seen);
        Assert.False(disposed.Show());
    }

    [Fact]
    public void A_time_scale_set_while_an_advert_holds_time_applies_once_it_closes()
    {
        var (host, adverts, _) = Start();
        var ad = adverts.CreateRewardedVideo("1_2", new AdvertReward("USER_ID", "REWARD_ID"));
        // Runs while the advert still holds time. The value is kept as the requested scale and the
        // effective one stays 0 until the close.
        ad.Completed += () => host.World.Time.TimeScale = 1;
        // Starting from 0 makes the result telling: a 1 after closing can come only from the
        // handler's request, not from restoring the earlier scale. The load still finishes, so its
        // delay does not depend on game time.
        host.World.Time.TimeScale = 0;
        ad.Load();
        host.StepSeconds(0.6f);
        ad.Show();
        host.StepSeconds(3.2f);
        Assert.Equal(0, host.World.Time.TimeScale);
        Assert.Equal(1, host.World.Time.RequestedTimeScale);
        host.Click(adverts.CloseButton!);
        Assert.Equal(1, host.World.Time.TimeScale);
    }
}
