using System.Collections.Concurrent;
using Quellmoor.Contract;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Levels;

public static class LevelEndpoints
{
    public static void MapLevels(this IEndpointRouteBuilder app)
    {
        // A result with its id is credited once however often it is sent; one without may count twice.
        app.MapDeviceGroup(DeviceBinding.Write).MapPost(Paths.Route(Paths.SaveLevelResult), SaveResultAsync)
            .SafeToRetry(c => c.RequestServices.GetRequiredService<CurrentDevice>().BoundFields?.Has(Members.ResultId) == true);
        app.MapDeviceGroup(DeviceBinding.Body).MapPost(Paths.Route(Paths.PlayedLevels), PlayedLevelsAsync).SafeToRetry();
    }

    private static async Task<IResult> SaveResultAsync(CurrentDevice current, Database db, CoinLedger ledger, ResultOptions options)
    {
        var (fields, device) = (current.Fields, current.Target);
        if (fields.Int(Members.Level) is not { } level || fields.Int(Members.Score) is not { } score || fields.Int(Members.Coin) is not { } coin)
        {
            return await current.RefuseAsync(device, Answer.BadInput("Lvl, Score and Coin must be whole numbers"));
        }
        if (!LevelRules.Exists(level))
        {
            return await current.RefuseAsync(device, Answer.BadInput("No such level"));
        }
        if (score < 0 || score > LevelRules.MaxScore(level) || coin != score)
        {
            return await current.RefuseAsync(device, Answer.BadInput("Result out of range"));
        }

        var (sql, args) = ResultStatements(ledger, device, level, score, coin, options.PaceLimit);
        if (!fields.Has(Members.ResultId))
        {
            if (await db.ExecAtomicAsync(sql, args) == 0)
            {
                return await RefusalAsync(db, null, current, device, level);
            }
            return Answer.Ok("Result saved");
        }
        if (fields.Text(Members.ResultId) is not { Length: > 0 and <= MaxResultIdLength } resultId)
        {
            return await current.RefuseAsync(device, Answer.BadInput($"ResultID must be a text of 1 to {MaxResultIdLength} characters"));
        }
        return await SaveOnceAsync(db, ledger, current, device, level, resultId, sql, args);
    }

    public const int MaxResultIdLength = 64;

    /// <summary>
    /// Why a result's statements applied nothing: the device named by token is not the token's, the
    /// level is not open, or the battle-time budget could not pay for it.
    /// </summary>
    private static async Task<IResult> RefusalAsync(Database db, WriteScope? write, CurrentDevice current, DeviceRef device, int level)
    {
        var (id, denied) = await current.ConfirmAsync(device);
        if (id is null)
        {
            return denied!;
        }
        long highest;
        if (write is not null)
        {
            highest = await write.Connection.LongAsync("SELECT highest_level FROM devices WHERE id = @id", write.Transaction, default, ("@id", id.Value)) ?? 0;
        }
        else
        {
            await using var connection = await db.OpenAsync();
            highest = await connection.LongAsync("SELECT highest_level FROM devices WHERE id = @id", null, default, ("@id", id.Value)) ?? 0;
        }
        return Answer.Refuse(highest >= level - 1 ? BattleTime.Refusal : "Level not open yet");
    }

    /// <summary>
    /// A result with its id is credited once per (device, id): one sent again, because the answer
    /// to the first was lost, is answered as accepted and pays nothing more. The id is kept only
    /// with a result that counted, so a refused one may still be sent again.
    /// </summary>
    private static async Task<IResult> SaveOnceAsync(Database db, CoinLedger ledger, CurrentDevice current, DeviceRef device, int level, string resultId, string sql, (string Name, object Value)[] args)
    {
        await using var write = await db.BeginWriteAsync();
        // The device row is locked first, so two copies of one result take turns (2 rows: the lock and the id).
        var fresh = await write.ExecAsync(
            $"""
            UPDATE devices SET coins = coins WHERE id = {device.Sql};
            INSERT INTO level_result_ids (device, result_id, at) SELECT id, @r, @at FROM devices WHERE id = {device.Sql}
            ON CONFLICT (device, result_id) DO NOTHING
            """,
            [.. device.Args, ("@r", resultId), ("@at", ledger.Now)]);
        if (fresh < 2)
        {
            return fresh == 0 ? await current.RefuseAsync(device, Answer.NotAuthorised()) : Answer.Ok("Result saved");
        }
        if (await write.ExecAsync(sql, args) == 0)
        {
            // Rolled back with the id.
            return await RefusalAsync(db, write, current, device, level);
        }
        await write.CommitAsync();
        return Answer.Ok("Result saved");
    }

    /// <summary>
    /// The statements of one accepted result, run as one unit in one round trip; none changes a
    /// row when the level is not open yet, when the device, named by token, is not the token's or,
    /// with <paramref name="paceLimit"/>, when the device's battle-time budget cannot pay for the
    /// level. The benchmark runs the same text directly.
    /// </summary>
    public static (string Sql, (string Name, object Value)[] Args) ResultStatements(CoinLedger ledger, DeviceRef device, int level, int score, int coin, bool paceLimit = true)
    {
        (string Name, object Value)[] args =
        [
            .. device.Args, ("@l", (long)level), ("@s", (long)score), ("@e", (long)LevelRules.EnemyCount(level)),
            ("@now", ledger.Now), ("@cost", (long)LevelRules.ShortestBattleSeconds(level)), ("@cap", BattleTime.CapSeconds), ("@mark", BattleTime.NewMark()),
        ];
        var progress = s_progress.GetOrAdd((device.Sql, paceLimit), k => Progress(k.Device, k.PaceLimit));
        if (coin <= 0)
        {
            return (progress, args);
        }
        var (credit, creditArgs) = ledger.Credit(device, coin, $"level {level}", "result_mark = @mark");
        var sql = s_progressAndCredit.GetOrAdd((progress, credit), k => $"{k.Progress}; {k.Credit}");
        return (sql, [.. args, .. creditArgs.Where(a => !args.Any(b => b.Name == a.Name))]);
    }

    // The texts depend only on how the device is named, the pace limit and the credit's text: built once each.
    private static readonly ConcurrentDictionary<(string Device, bool PaceLimit), string> s_progress = new();
    private static readonly ConcurrentDictionary<(string Progress, string Credit), string> s_progressAndCredit = new();

    // One round trip. The first statement locks the device row and applies only when the level is
    // open and the budget pays; it leaves a mark of its own on the row, and the others apply exactly
    // when they find that mark. The best score is read by a statement of its own, after the lock, so
    // a result that waited for another one of the same device sees its best. The total grows only by
    // what beats that best.
    // An accepted result never leaves the budget's mark after now, so a mark after now means the
    // clock went back: how much time passed is unknown, and the budget pays one result and starts again.
    private static string Progress(string id, bool paceLimit) => $"""
        UPDATE devices SET
            highest_level = CASE WHEN highest_level < @l THEN @l ELSE highest_level END,
            enemies_bound = enemies_bound + @e,
            pace_at = CASE WHEN pace_at > @now THEN @now WHEN pace_at < @now - @cap THEN @now - @cap + @cost ELSE pace_at + @cost END,
            result_mark = @mark
        WHERE id = {id} AND highest_level >= @l - 1{(paceLimit ? " AND (pace_at + @cost <= @now OR pace_at > @now)" : "")};
        UPDATE devices SET
            total_score = total_score + (SELECT CASE WHEN @s > b.best THEN @s - b.best ELSE 0 END
                FROM (SELECT COALESCE(MAX(best_score), 0) AS best FROM level_results WHERE device = {id} AND lvl = @l) b)
        WHERE id = {id} AND result_mark = @mark;
        INSERT INTO level_results (device, lvl, best_score, plays)
            SELECT id, @l, @s, 1 FROM devices WHERE id = {id} AND result_mark = @mark
        ON CONFLICT (device, lvl) DO UPDATE SET plays = level_results.plays + 1,
            best_score = CASE WHEN level_results.best_score < excluded.best_score THEN excluded.best_score ELSE level_results.best_score END
        """;

    private static async Task<IResult> PlayedLevelsAsync(CurrentDevice current, Database db)
    {
        await using var connection = await db.OpenAsync();
        var levels = await connection.ListAsync(
            "SELECT lvl, best_score FROM level_results WHERE device = @id ORDER BY lvl",
            r => new { Lvl = r.GetInt64(0), Score = r.GetInt64(1) },
            ("@id", current.Device.Id));
        return Answer.Ok(levels);
    }
}

/// <summary>
/// Each device has a budget of battle time that grows with real time, up to a cap, and each accepted
/// result spends the shortest time its level can be played in. A genuine player never runs out; a
/// client that sends results faster than levels can be played is held to a perfect player's pace.
/// </summary>
public static class BattleTime
{
    /// <summary>How much unspent time a device may keep: wins queued offline for this long still go through.</summary>
    public const long CapSeconds = 12 * 60 * 60;

    public const string Refusal = "Results are coming faster than the levels can be played; try again later";

    /// <summary>
    /// A random mark that one result's first statement leaves on the device row: the statements after
    /// it then know it applied. Only distinct, not secret: 63 random bits.
    /// </summary>
    public static long NewMark() => Random.Shared.NextInt64(1, long.MaxValue);
}
