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
        if (await db.ExecAtomicAsync(sql, args) == 0)
        {
            return await current.RefuseAsync(device, Answer.Refuse("Level not open yet"));
        }
        return Answer.Ok("Result saved");
    }

    /// <summary>
    /// The statements of one accepted result, run as one unit in one round trip; none changes a
    /// row when the level is not open yet, or when the device, named by token, is not the
    /// token's. The benchmark runs the same text directly.
    /// </summary>
    public static (string Sql, (string Name, object Value)[] Args) ResultStatements(CoinLedger ledger, DeviceRef device, int level, int score, int coin)
    {
        // One round trip. The first statement locks the device row and applies only when the level
        // is open; the others then see highest_level >= @l exactly when it applied. The best score
        // is read by a statement of its own, after the lock, so a result that waited for another
        // one of the same device sees its best. The total grows only by what beats that best.
        var id = device.Sql;
        var progress = $"""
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
        (string Name, object Value)[] args = [.. device.Args, ("@l", (long)level), ("@s", (long)score), ("@e", (long)LevelRules.EnemyCount(level))];
        var sql = progress;
        if (coin > 0)
        {
            var (credit, creditArgs) = ledger.Credit(device, coin, $"level {level}", "highest_level >= @l");
            sql = $"{progress}; {credit}";
            args = [.. args, .. creditArgs.Where(a => !args.Any(b => b.Name == a.Name))];
        }
        return (sql, args);
    }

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
