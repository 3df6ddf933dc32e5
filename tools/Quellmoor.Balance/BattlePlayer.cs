using System.Diagnostics;
using Quellmoor.Game;
using Quellmoor.Service;
using Microsoft.Extensions.DependencyInjection;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Balance;

/// <summary>
/// Plays battles on the headless host against a game service started in this process on a throwaway
/// SQLite file, so the battle's own result request decides what is paid. One battle at a time: the
/// battle publishes its live objects in class-wide fields.
/// </summary>
public sealed class BattlePlayer : IAsyncDisposable
{
    private readonly RunningService _service;
    private readonly string _folder;
    private int _battles;

    private BattlePlayer(RunningService service, string folder)
    {
        _service = service;
        _folder = folder;
    }

    public static async Task<BattlePlayer> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Every battle registers a new device from one address: the limit on registrations would refuse them.
        // The battles run faster than real time, which the battle-time budget of results would refuse.
        var service = await GameService.StartAsync(new ServiceOptions { DataFolder = folder, RateLimit = new() { Enabled = false }, Results = { PaceLimit = false } });
        return new BattlePlayer(service, folder);
    }

    /// <param name="arrange">Changes the battle once it is built (tests that need a particular ending).</param>
    public BattleResult Play(BattleJob job, Action<World>? arrange = null)
    {
        var wall = Stopwatch.StartNew();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreKeys.Instructions1, 1);
        job.Loadout.Apply(prefs);
        // A new device for every battle: its first result for the level, whatever ran before in this process.
        var deviceId = $"balance-{Environment.ProcessId}-{++_battles}";
        var service = new ServiceClient(_service.RootUrl, authorization: () => prefs.GetString(StoreKeys.Token));
        // The service takes a new device only with its secret.
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Service = service, Audio = new SilentAudio(), DeviceId = deviceId, DeviceSecret = "secret-of-" + deviceId, Seed = job.Seed });
        var world = host.World;
        if (!BattleStart.Level(world, job.Level)) throw new ArgumentException($"no level {job.Level}");
        ScriptedArcher.Attach(world, job.Skill, job.Seed);
        if (arrange is not null)
        {
            host.Step();
            arrange(world);
        }

        var frameLimit = (int)(job.LimitSeconds / host.FrameTime);
        var opened = false;
        var outcome = Outcome.Unfinished;
        double seconds = 0;
        var score = 0;
        for (var frame = 0; frame < frameLimit; frame++)
        {
            host.Step();
            // The battle registers its device itself; once it has, the level is opened for it.
            if (!opened && prefs.GetString(StoreKeys.Token).Length > 0) opened = Open(deviceId, job.Level);
            var scr = ScoreCal.scr!;
            if (scr.isWon)
            {
                outcome = Outcome.Won;
                seconds = world.Time.TimeAsDouble;
                score = scr.scoreValue;
                break;
            }
            if (scr.isGameOver)
            {
                outcome = scr.lossReason == ScoreCal.AxeLoss ? Outcome.Axe : Outcome.Gate;
                seconds = world.Time.TimeAsDouble;
                score = scr.scoreValue;
                break;
            }
            // Registration is the only thing the battle waits for in real time before its result.
            if (!opened && frame > 600) Thread.Sleep(1);
        }
        if (outcome == Outcome.Unfinished)
        {
            seconds = world.Time.TimeAsDouble;
            score = ScoreCal.scr!.scoreValue;
        }

        var stars = 0;
        var coins = 0L;
        var accepted = false;
        if (outcome == Outcome.Won)
        {
            if (!opened) throw new InvalidOperationException("the battle's device never registered with the service");
            // The battle goes on while its result is on the way; the completed panel shows the answer.
            var scr = ScoreCal.scr!;
            var answered = host.StepUntil(() => scr.levelCompletedPanel is { ActiveSelf: true } || scr.resultFailedPanel is { ActiveSelf: true }, 60_000, sleepMs: 1);
            if (!answered || scr.levelCompletedPanel is not { ActiveSelf: true }) throw new InvalidOperationException($"level {job.Level}: the result got no answer from the service");
            stars = scr.starsEarned.Count(s => s.ActiveSelf);
            (coins, accepted) = Paid(deviceId, job.Level);
        }
        LevelTable.TryGet(job.Level, out var mode, out var scene);
        var enemies = LoadLevelData.LvlData?.totalenemycount ?? 0;
        return new BattleResult(job.Level, job.Plan, job.Run, job.Seed, mode, scene, enemies, outcome, Math.Round(seconds, 2), score, stars, coins, accepted, wall.Elapsed.TotalSeconds);
    }

    /// <summary>A player who has come this far: every level before this one done, so this one is open.</summary>
    private bool Open(string deviceId, int level)
    {
        var db = _service.Services.GetRequiredService<Database>();
        return Sync(async () =>
        {
            await using var c = await db.OpenAsync();
            return await c.ExecAsync("UPDATE devices SET highest_level = @l WHERE device_id = @d", null, ("@l", (long)(level - 1)), ("@d", (object)deviceId)) == 1;
        });
    }

    /// <summary>The coins the service holds for the device, and whether it recorded the result.</summary>
    private (long Coins, bool Accepted) Paid(string deviceId, int level)
    {
        var db = _service.Services.GetRequiredService<Database>();
        return Sync(async () =>
        {
            await using var c = await db.OpenAsync();
            var coins = await c.LongAsync("SELECT coins FROM devices WHERE device_id = @d", null, default, ("@d", (object)deviceId)) ?? 0;
            var results = await c.LongAsync(
                "SELECT COUNT(*) FROM level_results r JOIN devices d ON d.id = r.device WHERE d.device_id = @d AND r.lvl = @l",
                null, default, ("@d", (object)deviceId), ("@l", (long)level)) ?? 0;
            return (coins, results > 0);
        });
    }

    private static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
