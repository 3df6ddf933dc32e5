/*
 * Plays whole battles through a BattlePlayer and checks both their results and the report rows
 * built from them. xUnit creates a new instance of the class for each test, so every test starts
 * its own player before it runs and disposes it afterwards. Two tests hand jobs to the player
 * directly, while the other goes from command-line options through the scheduler. The loss test
 * also passes a callback that alters the battle's world.
 */
using Quellmoor.Game;

namespace Quellmoor.Balance.Tests;

public sealed class BattleReportTests : IAsyncLifetime
{
    private BattlePlayer _player = null!;

    public async Task InitializeAsync() => _player = await BattlePlayer.StartAsync();

    public async Task DisposeAsync() => await _player.DisposeAsync();

    private static BattleJob Job(int level, ArcherSkill skill, int seed = 7, Loadout? loadout = null) =>
        new(level, "starter", 1, seed, loadout ?? Loadout.Starter, skill, LimitSeconds: 900);

    [Fact]
    public void The_same_seed_gives_the_same_battle_and_a_new_seed_another()
    {
        var first = _player.Play(Job(4, ArcherSkill.Default, seed: 11));
        var again = _player.Play(Job(4, ArcherSkill.Default, seed: 11));
        var other = _player.Play(Job(4, ArcherSkill.Default, seed: 12));

        Assert.Equal(first with { WallSeconds = 0 }, again with { WallSeconds = 0 });
        // The unmodified results go in here, WallSeconds included, so the CSV text must not depend
        // on it.
        Assert.Equal(Report.Csv(Report.Rows([first], ["starter"])), Report.Csv(Report.Rows([again], ["starter"])));
        // Seed is levelled to 11 because the differing seeds alone would make the results unequal,
        // even if both battles went the same way.
        Assert.NotEqual(first with { WallSeconds = 0 }, other with { WallSeconds = 0, Seed = 11 });
    }

    [Fact]
    public void A_perfect_archer_wins_level_1_every_time_and_the_service_pays_its_score()
    {
        var options = BalanceOptions.Parse(["--levels", "1", "--runs", "3", "--loadout", "starter", "--reaction", "0", "--aim-error", "0"]);
        var results = InProcess.Run(new Scheduler(options), _player);

        // Three runs of one level with one loadout fold into a single row, so the rate is 3 / 3 =
        // 1.0.
        var row = Assert.Single(Report.Rows(results, ["starter"]));
        Assert.Equal(1.0, row.WinRate);
        Assert.Equal(3, row.Wins);
        Assert.All(results, r =>
        {
            Assert.True(r.Accepted);
            Assert.Equal(r.Score, r.CoinsPaid);
            Assert.InRange(r.Stars, 1, 3);
        });
    }

    [Fact]
    public void A_loss_by_an_axe_and_a_loss_at_the_gate_are_told_apart()
    {
        // An archer who never shoots and rides to the height of a raider on a rung: its axe hits.
        var axe = _player.Play(Job(1, ArcherSkill.Perfect), w => Idle(w, facesAxes: true));
        // One who stays put never meets an axe: the rungs fill and a raider walks on to the gate.
        var gate = _player.Play(Job(1, ArcherSkill.Perfect), w => Idle(w, facesAxes: false));

        Assert.Equal(Outcome.Axe, axe.Outcome);
        Assert.Equal(Outcome.Gate, gate.Outcome);
        var rows = Report.Rows([axe, gate], ["starter"]);
        Assert.Equal((0, 1, 1), (rows[0].Wins, rows[0].LossesAxe, rows[0].LossesGate));
        Assert.Equal(0, axe.CoinsPaid + gate.CoinsPaid);
    }

    private static void Idle(World world, bool facesAxes)
    {
        world.FindObjectsOfType<ScriptedArcher>().ForEach(a => a.Enabled = false);
        if (facesAxes) new GameObject("AxeFacer").AddComponent<AxeFacer>();
    }

    /// <summary>Holds fire and keeps the lift at the height of a raider that stopped on a rung.</summary>
    private sealed class AxeFacer : Behaviour
    {
        protected override void Update()
        {
            if (move.playermove is not { } archer) return;
            archer.isfire = false;
            var stopped = InstantiateEnemies.ienm?.EnemiesList.Select(e => GameObject.Exists(e) ? e.GetComponent<EnemyAI>() : null).FirstOrDefault(ai => ai is { isStopped: true });
            // With no raider stopped, isUp and isDown keep their last values.
            if (stopped is null) return;
            var y = archer.Transform.Position.Y;
            // Within 0.1 of the raider neither flag is set: for a raider at 2.0 and the archer at
            // 1.95, 2.0 is neither above 2.05 nor below 1.85.
            archer.isUp = stopped.Transform.Position.Y > y + 0.1f;
            archer.isDown = stopped.Transform.Position.Y < y - 0.1f;
        }
    }
}
