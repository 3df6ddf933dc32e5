using System.Numerics;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>How a battle ends: won and reported to the game service, lost to an axe or at the final point.</summary>
public class BattleEndTests
{
    /// <summary>
    /// Moves the archer so that the fire point, not the archer's own origin, is at the given
    /// height. If the fire point sits 0.5 above the origin, a height of -5 puts the archer at -5.5.
    /// </summary>
    private static void Park(move archer, float fireY) =>
        archer.Transform.Position = new Vector3(archer.Transform.Position.X, fireY - archer.firePoint.LocalPosition.Y, 0);

    [Fact]
    public void A_scripted_archer_wins_level_1_and_the_result_is_sent_and_stored()
    {
        var server = new FakeService();
        var run = new BattleRun(1, p =>
        {
            // Every stored total starts above zero, so that adding the battle's result can be told
            // apart from overwriting it.
            p.SetInt(StoreKeys.Coin, 100);
            p.SetInt(StoreKeys.Score, 40);
            p.SetInt(StoreKeys.EnemyShoot, 7);
            p.SetInt(StoreKeys.ArrowsShot, 9);
        }, server).Started();

        // Hold S down to the height of the walkers' balloons, then shoot every 0.75 seconds.
        var balloonY = BattleScene.GroundWalkY + BattleTemplates.BalloonHeight;
        run.Host.KeyDown(Key.S);
        Assert.True(run.StepUntil(() => run.Archer.firePoint.Position.Y <= balloonY, 10));
        run.Host.KeyUp(Key.S);
        var shots = 0;
        var won = run.StepUntil(() =>
        {
            // At 60 frames a second, 45 frames are the 0.75 seconds between taps. Tapping stops
            // once the battle is won, while the loop runs on until the panel shows.
            if (run.World.Time.FrameCount % 45 == 0 && !run.Score.isWon)
            {
                run.Host.Tap(Key.Space);
                // Counts taps, not arrows. A tap during the cooldown is lost, so this is only an
                // upper limit for the shots fired.
                shots++;
            }
            return run.Score.levelCompletedPanel!.ActiveSelf;
        }, 200);
        Assert.True(won, $"score {run.Score.scoreValue}, over {run.Score.isGameOver}, to come {run.Spawner.Enemy_Count}");

        var score = run.Score.scoreValue;
        // Assert.Single also proves that the result was not sent twice.
        var req = Assert.Single(server.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal("/Quellmoor//api/HomeApi/SaveSingleLevelDetail", req.Path);
        Assert.Equal("application/Json; charset=UTF-8", req.ContentType);
        // The result's id, unique for ever, lets the service pay a result sent twice only once.
        Assert.Matches($"^{{\"DeviceID\":\"device-0001\",\"Score\":{score},\"Coin\":{score},\"Lvl\":1,\"ResultID\":\"[0-9a-f]{{32}}\"}}$", req.Body);

        Assert.Equal(15, run.Spawner.EnemiesList.Count);
        Assert.True(score >= 30, "every enemy was shot: 2 points each");
        Assert.Equal(100 + score, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Equal(40 + score, run.Prefs.GetInt(StoreKeys.Score));
        Assert.Equal(7 + 15, run.Prefs.GetInt(StoreKeys.EnemyShoot));
        // The shot total went on from the stored 9, one per normal shot.
        Assert.Equal(run.Archer.total_arrow_shot, run.Prefs.GetInt(StoreKeys.ArrowsShot));
        // At least one arrow is needed for each of the 15 enemies, and no more can fly than there
        // were taps. The 9 is taken off because the count went on from the stored total.
        Assert.InRange(run.Archer.total_arrow_shot - 9, 15, shots);
        Assert.All(run.Score.starsEarned, s => Assert.True(s.ActiveSelf));
        Assert.Equal(score.ToString(), run.Score.coinValueText!.Text);
        // The win is heard as the panel comes up, once.
        Assert.Single(run.Audio.Played, "Win");
        Assert.DoesNotContain("Lose", run.Audio.Played);
    }

    [Fact]
    public void An_axe_on_the_archer_loses_the_battle_a_second_later()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        // Stand where the axe of the first rung's enemy arrives, and never shoot.
        Park(run.Archer, BattleScene.RungY(0) - 0.6f);
        var enemy = run.Spawn();
        Assert.True(run.StepUntil(() => enemy.isfire, 40));
        Assert.True(run.StepUntil(() => run.Obj("Archer").GetComponent<Animator>()!.CurrentState == "Die", 3));
        // The strike itself does not end the battle. The fire button and the axe go at once, while
        // the game over waits for about a second.
        Assert.False(run.Score.isGameOver);
        Assert.False(run.Score.FireButton!.ActiveSelf);
        Assert.Empty(run.World.FindAllWithTag("Axe"));
        Assert.True(run.StepUntil(() => run.Score.isGameOver, 1.2f));
        Assert.True(run.Score.gameoverpanel!.ActiveSelf);
        Assert.Equal("An axe struck the archer.", run.Score.gameoverReason!.Text);
        // A time scale of 0 freezes the battle behind the panel.
        Assert.Equal(0, run.World.Time.TimeScale);
        // Thrown, striking, and the defeat's stinger when its panel comes up.
        Assert.Equal(["Axe", "CastleStruck", "Lose"], run.Audio.Played.Where(n => n is "Axe" or "CastleStruck" or "Lose"));
    }

    [Fact]
    public void Rungs_fill_from_the_bottom_one_enemy_each_and_the_next_enemy_walks_on_to_the_final_point()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        Park(run.Archer, -5);
        var rungs = run.Spawner.Points;
        // The lower five rungs are already taken.
        foreach (var r in rungs.Take(5)) r.GetComponent<BoxCollider2D>()!.IsTrigger = true;

        var first = run.Spawn();
        // The gaps of 3 seconds keep the raiders in order, so the first to spawn is the first to
        // reach the ladder.
        run.Host.StepSeconds(3);
        var second = run.Spawn();
        run.Host.StepSeconds(3);
        var third = run.Spawn();

        Assert.True(run.StepUntil(() => first.isStopped && second.isStopped, 40));
        // Index 5 is the lowest rung left free. The tolerance of 0.6 allows for where on the rung
        // the raider comes to rest.
        Assert.Equal(BattleScene.RungY(5), first.Transform.Position.Y, 0.6f);
        Assert.Equal(BattleScene.RungY(6), second.Transform.Position.Y, 0.6f);
        // A raider settled on its rung is taken out of the physics simulation.
        Assert.False(first.rb.Simulated);
        // Five rungs marked by hand and two taken by raiders fill the ladder, which leaves the
        // third raider no place to stop.
        Assert.True(rungs.All(r => r.GetComponent<BoxCollider2D>()!.IsTrigger));

        Assert.True(run.StepUntil(() => run.Score.isGameOver, 20));
        Assert.True(third.moveLeft);
        Assert.False(third.isStopped);
        Assert.True(run.Score.gameoverpanel!.ActiveSelf);
        Assert.Equal("A raider reached the tower gate.", run.Score.gameoverReason!.Text);
        Assert.Equal(0, run.World.Time.TimeScale);
        // Two rung stops, then the third at the ladder's end and at the final point.
        Assert.Equal([first.GameObject, second.GameObject, third.GameObject, third.GameObject], run.Spawner.EnemiesOnLadderList);
        // The gate is heard struck, then the defeat.
        Assert.Equal(["CastleStruck", "Lose"], run.Audio.Played.Where(n => n is "CastleStruck" or "Lose"));
    }

    [Fact]
    public void The_last_enemy_removed_without_a_kill_still_ends_the_battle_in_a_win()
    {
        var server = new FakeService();
        var run = new BattleRun(1, service: server).Started().NoCountdown();
        var total = run.Data.totalenemycount;
        // Spawning the level's full number by hand turns spawning off and marks the last enemy,
        // two conditions checked before any enemy is removed.
        for (var i = 0; i < total; i++) run.Spawn();
        Assert.False(run.Spawner.spawnEnemy);
        Assert.True(run.Spawner.EnemiesList[^1].GetComponent<EnemyAI>()!.lastenemy);
        run.Host.Step();
        // With every enemy spawned but still on the field, the battle must not count as won.
        Assert.False(run.Score.isWon);

        // As the stone or a continue would: every enemy gone, no kill, no rung.
        foreach (var e in run.Spawner.EnemiesList) run.World.Destroy(e);
        // Nothing was shot, so the win has to follow from the enemies being gone. The score of 0
        // in the request confirms that no kill was counted.
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 10));
        Assert.Single(server.Requests);
        Assert.Contains("\"Score\":0", server.Requests[0].Body);
    }

    [Fact]
    public void A_result_that_cannot_reach_the_service_stores_nothing_and_can_be_sent_again()
    {
        var run = new BattleRun(1, p =>
        {
            p.SetInt(StoreKeys.Coin, 5);
            p.SetInt(StoreKeys.EnemyShoot, 3);
        }).Started();
        run.Score.AddScore(2);
        run.Score.enemies_shot += 1;
        run.Score.GameWin();
        Assert.True(run.StepUntil(() => run.Score.resultFailedPanel!.ActiveSelf, 10));
        Assert.Single(run.World.Log.Recent, l => l.StartsWith("The result request (POST ", StringComparison.Ordinal) && l.Contains("got no answer from the game service", StringComparison.Ordinal));
        Assert.False(run.Score.levelCompletedPanel!.ActiveSelf);
        Assert.Equal(5, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.False(run.Prefs.HasKey(StoreKeys.Score));
        Assert.Equal(3, run.Prefs.GetInt(StoreKeys.EnemyShoot));
        Assert.False(run.Prefs.HasKey(StoreKeys.ArrowsShot));
        Assert.All(run.Score.starsEarned, s => Assert.False(s.ActiveSelf));

        // The service is back: the same result, with the same id, goes out once more and is stored.
        var id = Assert.Single(ResultOutbox.Pending()).Id;
        var server = new FakeService();
        server.Attach(run.World);
        run.Score.AddScore(1);
        run.Host.Click(run.Obj("RetrySendButton").GetComponent<Button>()!);
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 10));
        Assert.Equal("{\"DeviceID\":\"device-0001\",\"Score\":2,\"Coin\":2,\"Lvl\":1,\"ResultID\":\"" + id + "\"}", Assert.Single(server.Requests).Body);
        Assert.Equal(7, run.Prefs.GetInt(StoreKeys.Coin));
        Assert.Equal(4, run.Prefs.GetInt(StoreKeys.EnemyShoot));
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_battle()
    {
        var run = new BattleRun(1).Started();
        var enemy = run.Spawn();
        run.Host.StepSeconds(0.5f);
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.True(PauseMenu.isGamePaused);
        Assert.True(run.Obj("PausePanel").ActiveSelf);
        // The enemy's place and the spawn countdown are both noted, since a pause has to hold the
        // raiders and the spawner alike.
        var at = enemy.Transform.Position;
        var countdown = run.Spawner.instantiateTime;
        run.Host.StepSeconds(2);
        Assert.Equal(at, enemy.Transform.Position);
        Assert.Equal(countdown, run.Spawner.instantiateTime);

        run.Host.Click(run.Obj("ResumeButton").GetComponent<Button>()!);
        Assert.False(PauseMenu.isGamePaused);
        Assert.False(run.Obj("PausePanel").ActiveSelf);
        run.Host.StepSeconds(0.5f);
        Assert.NotEqual(at, enemy.Transform.Position);
    }
}


public class NextLevelTests
{
    /// <summary>Wins the battle under way at once (every raider gone) and waits for the victory panel.</summary>
    private static void Win(BattleRun run)
    {
        run.Host.StepSeconds(2.1f);
        run.NoCountdown();
        for (var i = 0; i < run.Data.totalenemycount; i++) run.World.Destroy(run.Spawn().GameObject);
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 10));
    }

    private static Button NextButton(BattleRun run) => run.Obj("NextButton").GetComponent<Button>()!;

    /// <summary>Enter on the panel's focused NEXT LEVEL, once the panel takes keys.</summary>
    private static void EnterOnNext(BattleRun run)
    {
        run.Host.StepSeconds(BattleHud.EndPanelHold);
        Assert.Same(NextButton(run), run.World.Ui.KeyFocus);
        run.Host.Tap(Key.Enter);
        run.Host.Step();
    }

    [Fact]
    public void Every_second_press_of_next_level_shows_the_interstitial_loaded_by_the_press_before_and_the_level_starts_when_it_closes()
    {
        var adverts = new HouseAdverts(options: new HouseAdvertsOptions { LoadDelaySeconds = 0.5f });
        var run = new BattleRun(30, service: new FakeService(), platform: new PlatformServices { Adverts = adverts });

        // The pointer on NEXT LEVEL moves on at once.
        Win(run);
        run.Host.Click(NextButton(run));
        run.Host.Step();
        Assert.Equal((31, "easy", 1), (levelSelect.playlevelid, levelSelect.mode, ScoreCal.gameads));
        Assert.Equal(31, LoadLevelData.LvlData!.Level_Number);
        run.Host.StepSeconds(1);
        Assert.True(InterstialFBAds.Live!.isLoaded);

        // The second press shows the advert first; the next level starts when it closes, by Escape
        // (which pauses nothing), by Enter on its close control or by the pointer.
        Win(run);
        EnterOnNext(run);
        Assert.Equal((31, 0), (levelSelect.playlevelid, ScoreCal.gameads));
        Assert.True(adverts.IsShowing);
        run.Host.Tap(Key.Escape);
        run.Host.Step(3);
        Assert.False(adverts.IsShowing);
        Assert.False(PauseMenu.isGamePaused);
        Assert.Equal(32, LoadLevelData.LvlData!.Level_Number);

        Win(run);
        EnterOnNext(run);
        run.Host.Step();
        Assert.Equal((33, 1), (LoadLevelData.LvlData!.Level_Number, ScoreCal.gameads));
        run.Host.StepSeconds(1);
        Win(run);
        run.Host.Click(NextButton(run));
        Assert.True(adverts.IsShowing);
        Assert.Equal(33, levelSelect.playlevelid);
        run.Host.Tap(Key.Enter);
        run.Host.Step(3);
        Assert.False(adverts.IsShowing);
        Assert.Equal((34, 0), (LoadLevelData.LvlData!.Level_Number, ScoreCal.gameads));

        // With no advert loaded nothing can be shown: the press goes on to the next level.
        Win(run);
        run.Host.Click(NextButton(run));
        run.Host.Step();
        Assert.Equal((35, 1), (levelSelect.playlevelid, ScoreCal.gameads));
        Win(run);
        InterstialFBAds.Live!.isLoaded = false;
        run.Host.Click(NextButton(run));
        run.Host.Step();
        Assert.Equal((36, 0), (levelSelect.playlevelid, ScoreCal.gameads));
    }

    [Fact]
    public void Next_level_after_350_loads_nothing()
    {
        var run = new BattleRun(350).Started();
        // The scene and the level data are noted before the press, as both must be unchanged after
        // it.
        var scene = run.World.ActiveSceneName;
        var data = LoadLevelData.LvlData;
        run.Score.NextLevel();
        run.Host.Step();
        // The level number still moves on to 351, although no data or scene is loaded for it.
        // Assert.Same compares references, so even an equal reload of level 350 would fail.
        Assert.Equal(351, levelSelect.playlevelid);
        Assert.Equal("expert", levelSelect.mode);
        Assert.Same(data, LoadLevelData.LvlData);
        Assert.Equal(scene, run.World.ActiveSceneName);
    }
}
