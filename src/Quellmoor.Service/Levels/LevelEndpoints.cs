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
        app.MapDeviceGroup(DeviceBinding.Write).MapPost(Paths.Route(Paths.SaveLevelResult), SaveResultAsync);
        app.MapDeviceGroup(DeviceBinding.Body).MapPost(Paths.Route(Paths.PlayedLevels), PlayedLevelsAsync);
    }

    private static async Task<IResult> SaveResultAsync(CurrentDevice current, Database db, CoinLedger ledger)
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

        var (sql, args) = ResultStatements(ledger, device, level, score, coin);
        if (!fields.Has(Members.ResultId))
        {
            if (await db.ExecAtomicAsync(sql, args) == 0)
            {
                return await current.RefuseAsync(device, Answer.Refuse("Level not open yet"));
            }
            return Answer.Ok("Result saved");
        }
        if (fields.Text(Members.ResultId) is not { Length: > 0 and <= MaxResultIdLength } resultId)
        {
            return await current.RefuseAsync(device, Answer.BadInput($"ResultID must be a text of 1 to {MaxResultIdLength} characters"));
        }
        return await SaveOnceAsync(db, ledger, current, device, resultId, sql, args);
    }

    public const int MaxResultIdLength = 64;

    /// <summary>
    /// A result with its id is credited once per (device, id): one sent again, because the answer
    /// to the first was lost, is answered as accepted and pays nothing more. The id is kept only
    /// with a result that counted, so a refused one may still be sent again.
    /// </summary>
    private static async Task<IResult> SaveOnceAsync(Database db, CoinLedger ledger, CurrentDevice current, DeviceRef device, string resultId, string sql, (string Name, object Value)[] args)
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
            return Answer.Refuse("Level not open yet");
        }
        await write.CommitAsync();
        return Answer.Ok("Result saved");
    }

    /// <summary>
    /// The statements of one accepted result, run as one unit in one round trip; none changes a
    /// row when the level is not open yet, or when the device, named by token, is not the
    /// token's. The benchmark runs the same text directly.
    /// </summary>
    public static (string Sql, (string Name, object Value)[] Args) ResultStatements(CoinLedger ledger, DeviceRef device, int level, int score, int coin)
    {
        (string Name, object Value)[] args = [.. device.Args, ("@l", (long)level), ("@s", (long)score), ("@e", (long)LevelRules.EnemyCount(level))];
        if (coin <= 0)
        {
            return (s_progress.GetOrAdd(device.Sql, Progress), args);
        }
        var (credit, creditArgs) = ledger.Credit(device, coin, $"level {level}", CreditWhen);
        var sql = s_progressAndCredit.GetOrAdd((device.Sql, credit), k => $"{Progress(k.Device)}; {k.Credit}");
        return (sql, [.. args, .. creditArgs.Where(a => !args.Any(b => b.Name == a.Name))]);
    }

    private const string CreditWhen = "highest_level >= @l";

    // The texts depend only on how the device is named (and the credit's text): built once each.
    private static readonly ConcurrentDictionary<string, string> s_progress = new();
    private static readonly ConcurrentDictionary<(string Device, string Credit), string> s_progressAndCredit = new();

    // The first statement locks the device row and applies only when the level is open; the others
    // then see highest_level >= @l exactly when it applied. The best score is read by a statement of
    // its own, after the lock, so a result that waited for another one of the same device sees its
    // best. The total grows only by what beats that best.
    private static string Progress(string id) => $"""
        UPDATE devices SET
            highest_level = CASE WHEN highest_level < @l THEN @l ELSE highest_level END,
            enemies_bound = enemies_bound + @e
        WHERE id = {id} AND highest_level >= @l - 1;
        UPDATE devices SET
            total_score = total_score + (SELECT CASE WHEN @s > b.best THEN @s - b.best ELSE 0 END
                FROM (SELECT COALESCE(MAX(best_score), 0) AS best FROM level_results WHERE device = {id} AND lvl = @l) b)
        WHERE id = {id} AND highest_level >= @l;
        INSERT INTO level_results (device, lvl, best_score, plays)
            SELECT id, @l, @s, 1 FROM devices WHERE id = {id} AND highest_level >= @l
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
