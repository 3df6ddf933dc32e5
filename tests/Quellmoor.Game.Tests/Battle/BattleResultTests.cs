using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>The game service in this process over a fresh SQLite file, with one registered device.</summary>
internal sealed class LiveService : IAsyncDisposable
{
    private LiveService(InProcessService service, ServiceDevice device)
    {
        Service = service;
        Device = device;
    }

    public InProcessService Service { get; }
    public ServiceDevice Device { get; }
    public string Token => Device.Authorization;

    public static async Task<LiveService> StartAsync(string deviceId = "device-0001")
    {
        var service = await InProcessService.StartAsync();
        return new LiveService(service, service.Register(deviceId));
    }

    /// <summary>Points a battle's requests at this service with the given stored value.</summary>
    public void Attach(BattleRun run, string? token = null)
    {
        run.Prefs.SetString(StoreKeys.Token, token ?? Token);
        Service.Attach(run.World);
    }

    public ValueTask DisposeAsync() => Service.DisposeAsync();
}

/// <summary>What a won battle's result becomes: saved, refused with the service's reason, or kept for later.</summary>
public class BattleResultTests
{
    private static BattleRun Won(BattleRun run, int score)
    {
        run.Score.AddScore(score);
        run.Score.enemies_shot += score / 2;
        run.Score.GameWin();
        return run;
    }

    private static bool Answered(BattleRun run) =>
        run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf || run.Score.resultFailedPanel!.ActiveSelf, 10);

    [Fact]
    public async Task An_accepted_result_says_so_adds_the_coins_once_and_nothing_scored_after_the_win_counts()
    {
        await using var service = await LiveService.StartAsync();
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        service.Attach(run);
        Won(run, 20);
        // The battle runs on behind the panel; a balloon popped now is not part of the result.
        run.Score.AddScore(1);
        Assert.True(Answered(run));

        Assert.True(run.Score.levelCompletedPanel!.ActiveSelf);
        Assert.Equal("Result saved", run.Score.resultStatus!.Text);
        Assert.Equal(("20", "20", "20"), (run.Score.Scores!.Text, run.Score.coinValueText!.Text, run.Score.scoreValueText!.Text));
        Assert.Equal((120, 20, 10), (run.Prefs.GetInt(StoreKeys.Coin), run.Prefs.GetInt(StoreKeys.Score), run.Prefs.GetInt(StoreKeys.EnemyShoot)));
        Assert.Empty(ResultOutbox.Pending());
        Assert.Equal(2, run.Score.starsEarned.Count(s => s.ActiveSelf));
        // The device remembers the win for a start without the service.
        Assert.Equal([20], KnownLevels.Scores());

        // A later start has nothing left to send.
        run.World.LoadScene(Scenes.Main);
        run.Host.Step(3);
        Assert.Null(run.World.Find("ResultResend"));
        Assert.Equal(120, run.Prefs.GetInt(StoreKeys.Coin));
    }

    [Fact]
    public async Task A_result_the_service_refuses_shows_its_reason_and_adds_no_coins()
    {
        // The level is not open for a device that has played nothing.
        const string shown = "Not saved: Level not open yet";
        await using var service = await LiveService.StartAsync();
        var run = new BattleRun(5, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        service.Attach(run);
        Won(run, 20);
        Assert.True(Answered(run));

        Assert.True(run.Score.levelCompletedPanel!.ActiveSelf);
        Assert.False(run.Score.resultFailedPanel!.ActiveSelf);
        Assert.Equal(shown, run.Score.resultStatus!.Text);
        Assert.Equal("0", run.Score.coinValueText!.Text);
        Assert.All(run.Score.starsEarned, s => Assert.False(s.ActiveSelf));
        // No victory stinger for a win that did not count: its own, quieter sound.
        Assert.DoesNotContain("Win", run.Audio.Played);
        Assert.Single(run.Audio.Played, "Refused");
        Assert.Equal(100, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.False(run.Prefs.HasKey(StoreKeys.Score));
        // A refusal is final: it is not sent again on the next start.
        Assert.Empty(ResultOutbox.Pending());
    }

    public static TheoryData<int, string, string> Answers => new()
    {
        { 200, "{\"Status\":0,\"Body\":\"Result out of range\"}", "Not saved: Result out of range" },
        { 200, "not json", "Not saved: " },
        // A busy service (rate limit, time-out) is not a refusal: the win waits to go again, and the
        // panel says the service is busy, for how long where it said so, not that there is no connection.
        { 429, "{\"Status\":0,\"Body\":\"Too many requests\"}", "The game service is busy. Try again in about 30 seconds." },
        { 408, "{\"Status\":0,\"Body\":\"Request timed out\"}", "The game service is busy. Try again in a moment." },
        { 503, "", "The game service is busy. Try again in a moment." },
        { 500, "{\"Status\":0,\"Body\":\"Database unavailable\"}", "The game service is having trouble. Try again in a moment." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Only_status_1_accepts_and_only_a_busy_or_failing_service_keeps_the_result_for_later_and_says_it_is_busy(int http, string answer, string shown)
    {
        await using var service = await LiveService.StartAsync();
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        service.Attach(run);
        // The real service's path, with the result's endpoint answering as a busy or failing one would.
        var detour = new Detour(service.Service.Handler).Answer(Contract.Paths.SaveLevelResult, http, answer, http == 429 ? TimeSpan.FromSeconds(30) : null);
        Seam.Use(run.World, detour);
        Won(run, 20);
        Assert.True(Answered(run));
        var kept = http != 200;
        Assert.Equal(kept, run.Score.resultFailedPanel!.ActiveSelf);
        Assert.Equal(!kept, run.Score.levelCompletedPanel!.ActiveSelf);
        if (kept)
        {
            Assert.Equal("SERVICE BUSY", run.Obj("ResultFailedPanel").Transform.Find("Card/Title")!.GameObject.GetComponent<Label>()!.Text);
            Assert.StartsWith(shown + "\n", run.Score.resultFailedText!.Text);
        }
        else
        {
            Assert.StartsWith(shown, run.Score.resultStatus!.Text);
        }
        Assert.Equal(100, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Equal(kept ? 1 : 0, ResultOutbox.Pending().Count);
        Assert.Equal(0, service.Service.Details(service.Device).Coins);
    }

    [Fact]
    public async Task A_win_refused_for_a_sign_in_the_service_no_longer_takes_is_kept_for_the_next_one()
    {
        await using var service = await LiveService.StartAsync();
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        service.Attach(run, "bearer not-a-token");
        Won(run, 20);
        Assert.True(Answered(run));
        Assert.True(run.Score.resultFailedPanel!.ActiveSelf);
        Assert.StartsWith(ScoreCal.SignInRenewed, run.Score.resultFailedText!.Text);
        Assert.Single(ResultOutbox.Pending());

        // With a token the service takes, the same win is credited.
        run.Prefs.SetString(StoreKeys.Token, service.Token);
        run.Host.Click(run.Obj("RetrySendButton").GetComponent<Button>()!);
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 10));
        Assert.Equal(20, service.Service.Details(service.Device).Coins);
        Assert.Empty(ResultOutbox.Pending());
    }

    [Fact]
    public async Task A_result_whose_accepted_answer_was_lost_goes_again_and_the_service_pays_it_once()
    {
        await using var service = await LiveService.StartAsync();
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        service.Attach(run);
        var detour = new Detour(service.Service.Handler).LoseFirstAnswer(Contract.Paths.SaveLevelResult);
        Seam.Use(run.World, detour);
        Won(run, 20);
        Assert.True(Answered(run));
        // The service took it, but the game never heard: the win is kept to go again.
        Assert.True(run.Score.resultFailedPanel!.ActiveSelf);
        Assert.Equal(20, service.Service.Details(service.Device).Coins);

        run.Host.Click(run.Obj("RetrySendButton").GetComponent<Button>()!);
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 10));
        Assert.Equal("Result saved", run.Score.resultStatus!.Text);
        Assert.Equal(2, detour.Count(Contract.Paths.SaveLevelResult));
        Assert.Equal(20, service.Service.Details(service.Device).Coins);
        Assert.Equal([(1, 20)], service.Service.Played(service.Device));
        Assert.Equal(120, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Empty(ResultOutbox.Pending());
    }

    [Fact]
    public async Task A_win_the_service_could_not_take_is_kept_across_a_quit_and_sent_once_at_the_next_start()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Coin, 100)).Started();
        Won(run, 20);
        Assert.True(Answered(run));
        Assert.True(run.Score.resultFailedPanel!.ActiveSelf);

        // A failed resend says so.
        var first = run.Score.resultFailedText!.Text;
        run.Host.Click(run.Obj("RetrySendButton").GetComponent<Button>()!);
        Assert.True(Answered(run));
        Assert.StartsWith("Still no connection", run.Score.resultFailedText!.Text);
        Assert.Equal("NO CONNECTION", run.Obj("ResultFailedPanel").Transform.Find("Card/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.NotEqual(first, run.Score.resultFailedText.Text);
        Assert.Single(ResultOutbox.Pending());
        Assert.Equal(100, run.Prefs.GetInt(StoreKeys.Coin));

        // The game quits; the next start finds the service back and sends the result before anything else.
        await using var service = await LiveService.StartAsync();
        var prefs = run.Prefs;
        var next = new HeadlessHost(new WorldOptions { Prefs = prefs, DeviceId = "device-0001" });
        GameScenes.Register(next.World);
        prefs.SetString(StoreKeys.Token, service.Token);
        service.Service.Attach(next.World);
        next.Load(Scenes.Main);
        Assert.NotNull(next.World.Find("ResultResend"));
        Assert.True(next.StepUntilAnswered(() => !prefs.HasKey(StoreKeys.PendingResults) && next.World.Routines.Count == 0));
        // The menu's user details, read after the delivery, mirror the service's balance: the 100 were never the service's.
        Assert.Equal((20, 20, 10), (prefs.GetInt(StoreKeys.Coin), prefs.GetInt(StoreKeys.Score), prefs.GetInt(StoreKeys.EnemyShoot)));

        // The service counted it once.
        Assert.Equal([(1, 20)], service.Service.Played(service.Device));
        next.Load(Scenes.Main);
        next.Step(3);
        Assert.Null(next.World.Find("ResultResend"));
        Assert.True(next.StepUntilAnswered(() => next.World.Routines.Count == 0));
        Assert.Equal(20, prefs.GetInt(StoreKeys.Coin));
    }
}
