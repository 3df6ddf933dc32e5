/*
 * Brings a battle on the headless host to its defeat, presses the continue button and checks what
 * a watched, cut-short or missing video does to the field, the defeat panel, the time scale and
 * the analytics log. The constructor hands the battle the same adverts and analytics objects that
 * the tests keep, so a test can close a video or read the log from outside. xUnit makes a new
 * instance for each test, so no folder, video or battle is shared between them.
 * LoseWithEnemiesOnTheField sets up the defeat where a test needs no special way of losing.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;

namespace Quellmoor.Game.Tests.Rewards;

/// <summary>The continue after a lost battle, paid for by a rewarded video.</summary>
public sealed class ContinueTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each instance keeps the log files of tests running side by side apart.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quellmoor-continue-").FullName;
    private readonly JsonLinesAnalytics _analytics;
    private readonly HouseAdverts _adverts;
    private readonly BattleRun _run;

    public ContinueTests()
    {
        _analytics = new JsonLinesAnalytics(Path.Combine(_folder, JsonLinesAnalytics.FileName));
        // The waits below rest on these two times: 2.2 s runs past the end of a video, 1 s stops
        // halfway through it, and 1 s also covers a load.
        _adverts = new HouseAdverts(options: new HouseAdvertsOptions { LoadDelaySeconds = 0.5f, RewardedSeconds = 2 });
        _run = new BattleRun(1, platform: new PlatformServices { Adverts = _adverts, Analytics = _analytics }).Started().NoCountdown();
    }

    public void Dispose()
    {
        // The log is closed before its folder goes, since an open file can make the recursive
        // delete fail.
        _analytics.Dispose();
        Directory.Delete(_folder, true);
    }

    private Button ContinueButton => _run.Obj("ContinueButton").GetComponent<Button>()!;

    private string[] AnalyticsLines()
    {
        // Without the flush, lines still waiting to be written could be missing from the file. The
        // test fails if five seconds are not enough.
        Assert.True(_analytics.Flush(TimeSpan.FromSeconds(5)));
        return File.ReadAllLines(Path.Combine(_folder, JsonLinesAnalytics.FileName));
    }

    /// <summary>
    /// Needs a count of at least 1, because the first enemy is also put on the ladder.
    /// </summary>
    private List<EnemyAI> LoseWithEnemiesOnTheField(int count)
    {
        var enemies = Enumerable.Range(0, count).Select(_ => _run.Spawn()).ToList();
        // Two seconds outlast the half-second load, so a video is ready when the continue button
        // is pressed.
        _run.Host.StepSeconds(2);
        // Listed by hand, so that a continue has a ladder entry to clear without waiting for a
        // climb.
        _run.Spawner.EnemiesOnLadderList.Add(enemies[0].GameObject);
        _run.Score.Gameover();
        _run.Host.Step();
        return enemies;
    }

    [Fact]
    public void A_watched_video_clears_the_field_closes_the_defeat_panel_shoots_once_and_the_battle_goes_on()
    {
        var enemies = LoseWithEnemiesOnTheField(3);
        var shots = _run.Archer.total_arrow_shot;
        var score = _run.Score.scoreValue;

        _run.Host.Click(ContinueButton);
        Assert.True(_adverts.IsShowing);
        _run.Host.StepSeconds(2.2f);
        Assert.All(enemies, e => Assert.False(GameObject.Exists(e.GameObject)));
        // The list counts the enemies made, not those alive: it still holds 3 after their objects
        // are gone.
        Assert.Equal(3, _run.Spawner.EnemiesList.Count);
        Assert.Empty(_run.Spawner.EnemiesOnLadderList);
        Assert.Equal(shots + 1, _run.Archer.total_arrow_shot);
        Assert.False(_run.Score.gameoverpanel!.ActiveSelf);
        Assert.False(_run.Score.isGameOver);
        Assert.Equal(score, _run.Score.scoreValue);
        // Still behind the advert until it is closed.
        Assert.Equal(0, _run.World.Time.TimeScale);

        // The field was cleared while the advert was still up. Closing it only sets time going
        // again.
        _run.Host.Click(_adverts.CloseButton!);
        Assert.Equal(1, _run.World.Time.TimeScale);
        var arrow = _run.World.FindObjectOfType<ArrowFire>()!;
        var at = arrow.Transform.Position;
        // An arrow that has moved after 0.3 s shows that game time really runs, beyond the time
        // scale reading 1.
        _run.Host.StepSeconds(0.3f);
        Assert.NotEqual(at, arrow.Transform.Position);
        // An emptied field must not be taken for a victory.
        Assert.False(_run.Score.isWon);

        // The order matters: the reward is logged before the show entry.
        var lines = AnalyticsLines();
        Assert.Contains("\"action\":\"initialise\"", lines[0]);
        Assert.EndsWith("\"action\":\"reward_received\",\"adType\":\"rewarded_video\",\"network\":\"house\",\"placement\":\"rewarded\"}", lines[1]);
        Assert.Contains("\"action\":\"show\"", lines[2]);
    }

    [Fact]
    public void A_video_closed_before_its_end_leaves_the_defeat_panel_and_the_field_as_they_were()
    {
        var enemies = LoseWithEnemiesOnTheField(2);
        var shots = _run.Archer.total_arrow_shot;
        _run.Host.Click(ContinueButton);
        _run.Host.StepSeconds(1);
        _run.Host.Click(_adverts.CloseButton!);
        // Three more seconds go past the point where the two-second video would have ended, so a
        // reward arriving late would be caught.
        _run.Host.StepSeconds(3);

        Assert.All(enemies, e => Assert.True(GameObject.Exists(e.GameObject)));
        Assert.True(_run.Score.gameoverpanel!.ActiveSelf);
        Assert.True(_run.Score.isGameOver);
        Assert.Equal(0, _run.World.Time.TimeScale);
        Assert.Equal(shots, _run.Archer.total_arrow_shot);
        // A single line means that a video cut short logs neither a reward nor a show.
        Assert.Single(AnalyticsLines());
    }

    [Fact]
    public void A_continue_after_the_last_enemy_was_made_gives_back_the_enemies_it_cleared_instead_of_a_free_win()
    {
        var total = _run.Data.totalenemycount;
        var enemies = Enumerable.Range(0, total).Select(_ => _run.Spawn()).ToList();
        // Spawning stops once the level's whole number has been made. From here an empty field
        // could count as a win.
        Assert.False(_run.Spawner.spawnEnemy);
        // All but three were shot down before the loss.
        foreach (var e in enemies.Take(total - 3)) _run.World.Destroy(e.GameObject);
        _run.Host.StepSeconds(1);
        _run.Score.Gameover();
        _run.Host.Click(ContinueButton);
        _run.Host.StepSeconds(2.2f);
        _run.Host.Click(_adverts.CloseButton!);
        _run.Host.StepSeconds(1);

        Assert.False(_run.Score.isWon);
        Assert.True(_run.Spawner.spawnEnemy);
        // Only the enemies the continue removed come back. In a level of 10, 7 would be shot down
        // and 3 cleared, so the counter reads 3.
        Assert.Equal("3", _run.Spawner.CountEnemies!.Text);
        var comeback = Enumerable.Range(0, 3).Select(_ => _run.Spawn()).ToList();
        Assert.False(_run.Spawner.spawnEnemy);
        Assert.Equal(total + 3, _run.Spawner.EnemiesList.Count);
        // The mark of the last enemy moves to the third of those given back, so the battle can
        // still end.
        Assert.Equal([false, false, true], comeback.Select(e => e.lastenemy));
        // They bring no empty balloon of their own: the best score stays 3 for each of the level's enemies.
        _run.Host.StepSeconds(7);
        Assert.Equal(total, _run.Spawner.BalloonsMade);
    }

    [Fact]
    public void A_paid_continue_is_not_lost_again_to_the_axes_in_the_air_or_a_second_death_on_its_way()
    {
        // A spawned enemy lends its axe as the template for the throws.
        var axe = _run.Spawn().axe;
        var archer = _run.Obj("Archer");
        // Starts an axe the given distance to the left of the archer, flying right at 12 units a
        // second: from 1.2 units it arrives after about 0.1 s.
        void Throw(float from) =>
            _run.World.Instantiate(axe, archer.Transform.Position - new System.Numerics.Vector3(from, 0, 0), System.Numerics.Vector3.Zero)
                .GetComponent<Rigidbody2D>()!.Velocity = new System.Numerics.Vector2(12, 0);
        // One axe strikes; a second strikes in the dying second; a third is still in the air at the defeat.
        Throw(1.2f);
        Assert.True(_run.StepUntil(() => archer.GetComponent<Player>()!.IsDying, 1));
        _run.Host.StepSeconds(0.3f);
        Throw(1.2f);
        _run.Host.StepSeconds(0.2f);
        var third = _run.World.Instantiate(axe, archer.Transform.Position - new System.Numerics.Vector3(6, 0, 0), System.Numerics.Vector3.Zero);
        Assert.True(_run.StepUntil(() => _run.Score.isGameOver, 2));
        // The third axe gets its speed only after the defeat, so it cannot land sooner. Its 6
        // units take about 0.5 s of game time, well within the three seconds played after the
        // advert.
        third.GetComponent<Rigidbody2D>()!.Velocity = new System.Numerics.Vector2(12, 0);

        _run.Host.Click(ContinueButton);
        _run.Host.StepSeconds(2.2f);
        _run.Host.Click(_adverts.CloseButton!);
        _run.Host.StepSeconds(3);

        Assert.False(_run.Score.isGameOver);
        Assert.False(_run.Score.gameoverpanel!.ActiveSelf);
        Assert.Equal(1, _run.World.Time.TimeScale);
        Assert.True(_run.Score.FireButton!.ActiveSelf);
        Assert.Equal("Idle", archer.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_keys_that_started_a_video_do_not_end_it_early_only_Escape_does_and_after_its_end_Enter_closes_it()
    {
        LoseWithEnemiesOnTheField(1);
        // The hold of the end panel has to pass first. Enter then presses continue.
        _run.Host.StepSeconds(BattleHud.EndPanelHold);
        _run.Host.Tap(Key.Enter);
        _run.Host.Step();
        Assert.True(_adverts.IsShowing);
        _run.Host.Tap(Key.Enter);
        _run.Host.Tap(Key.Space);
        _run.Host.TapPad(PadButton.A);
        _run.Host.Step();
        Assert.True(_adverts.IsShowing);
        _run.Host.Tap(Key.Escape);
        _run.Host.Step();
        Assert.False(_adverts.IsShowing);
        // Escape ended the video before its time, so nothing was earned and the defeat stands.
        Assert.True(_run.Score.isGameOver);

        // The next video loads on the press that finds none ready.
        _run.Host.Click(ContinueButton);
        // One second covers the half-second load which the press above started.
        _run.Host.StepSeconds(1);
        _run.Host.Click(ContinueButton);
        Assert.True(_adverts.IsShowing);
        _run.Host.StepSeconds(2.2f);
        _run.Host.Tap(Key.Enter);
        _run.Host.Step();
        Assert.False(_adverts.IsShowing);
        Assert.False(_run.Score.isGameOver);
    }

    [Fact]
    public void Continue_with_no_video_loaded_says_so_and_leaves_the_panel_up()
    {
        _run.Score.Gameover();
        // Cleared by hand right before the press, so the outcome does not hang on the timing of a
        // load.
        RewardedFBAds.Live!.isLoaded = false;
        _run.Host.Click(ContinueButton);
        Assert.False(_adverts.IsShowing);
        Assert.True(_run.Score.gameoverpanel!.ActiveSelf);
        var notice = _run.Obj("ContinueNotice").GetComponent<Notice>()!;
        Assert.Equal("No video is ready yet. Try again in a moment.", notice.Text);
        Assert.True(_run.World.Log.Contains("Ad not loaded. Click load to request an ad."));
    }
}
