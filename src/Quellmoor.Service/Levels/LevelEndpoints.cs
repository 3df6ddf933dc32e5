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

        string? resultId = null;
        if (fields.Has(Members.ResultId))
        {
            if (fields.Text(Members.ResultId) is not { Length: > 0 and <= MaxResultIdLength } id)
            {
                return await current.RefuseAsync(device, Answer.BadInput($"ResultID must be a text of 1 to {MaxResultIdLength} characters"));
            }
            resultId = id;
        }

        var (sql, args) = ResultStatements(ledger, device, level, score, coin, options.PaceLimit, resultId);
        var outcome = await db.QueryAtomicAsync(sql, args, r => (Applied: r.GetInt64(0) == 1, Highest: r.GetInt64(1), Counted: r.GetInt64(2) == 1));
        if (outcome is not { } o)
        {
            // Judged now that the batch's connection is back in the pool: a lookup here needs one of its own.
            return await current.RefuseAsync(device, Answer.NotAuthorised());
        }
        // A result whose id counted already is answered as accepted: its first answer was lost.
        if (o.Applied || o.Counted)
        {
            return Saved;
        }
        if (o.Highest < level - 1)
        {
            return Answer.Refuse("Level not open yet");
        }
        ServiceMetrics.PaceRefused();
        return Answer.Refuse(BattleTime.Refusal);
    }

    public const int MaxResultIdLength = 64;

    private static readonly IResult Saved = Answer.Constant(Answer.Accepted, "Result saved");

    /// <summary>
    /// The statements of one result, run as one unit in one round trip on one connection; none
    /// changes a row when the level is not open yet, when the device, named by token, is not the
    /// token's, when <paramref name="resultId"/> was credited to the device before or, with
    /// <paramref name="paceLimit"/>, when the device's battle-time budget cannot pay for the level.
    /// The last statement reads what became of it (applied, the highest level won, whether the id
    /// counted), so even a refusal needs no second connection; no row means the device is not the
    /// token's. The benchmark runs the same text directly.
    /// </summary>
    public static (string Sql, (string Name, object Value)[] Args) ResultStatements(CoinLedger ledger, DeviceRef device, int level, int score, int coin, bool paceLimit = true, string? resultId = null)
    {
        var (credit, creditArgs) = coin > 0 ? ledger.Credit(device, coin, $"level {level}", "result_mark = @mark") : (null, []);
        var sql = s_texts.GetOrAdd((device.Sql, paceLimit, resultId is not null, credit), Batch);

        // One array of every value the texts name, each name once (the credit names the device too).
        var deviceArgs = device.Args;
        var own = deviceArgs.Length + 7 + (resultId is null ? 0 : 1);
        var added = 0;
        foreach (var (name, _) in creditArgs)
        {
            added += Names(deviceArgs, name) ? 0 : 1;
        }
        var args = new (string Name, object Value)[own + added];
        deviceArgs.CopyTo(args, 0);
        var at = deviceArgs.Length;
        args[at++] = ("@l", (long)level);
        args[at++] = ("@s", (long)score);
        args[at++] = ("@e", (long)LevelRules.EnemyCount(level));
        args[at++] = ("@now", ledger.Now);
        args[at++] = ("@cost", (long)LevelRules.ShortestBattleSeconds(level));
        args[at++] = ("@cap", BattleTime.CapSeconds);
        args[at++] = ("@mark", BattleTime.NewMark());
        if (resultId is not null)
        {
            args[at++] = ("@r", resultId);
        }
        foreach (var arg in creditArgs)
        {
            if (!Names(deviceArgs, arg.Name))
            {
                args[at++] = arg;
            }
        }
        return (sql, args);

        static bool Names((string Name, object Value)[] given, string name)
        {
            foreach (var (taken, _) in given)
            {
                if (taken == name)
                {
                    return true;
                }
            }
            return false;
        }
    }

    // The texts depend only on how the device is named, the pace limit, the id and the credit's text: built once each.
    private static readonly ConcurrentDictionary<(string Device, bool PaceLimit, bool Once, string? Credit), string> s_texts = new();

    private static string Batch((string Device, bool PaceLimit, bool Once, string? Credit) k) =>
        string.Join(";\n", new[] { Progress(k.Device, k.PaceLimit, k.Once), k.Credit, Outcome(k.Device, k.Once) }.OfType<string>());

    // The first statement locks the device row and applies only when the level is open, the budget
    // pays and (with an id) the id is new to the device; it leaves a mark of its own on the row, and
    // the others apply exactly when they find that mark. With an id the row is locked by a statement
    // of its own first, so the check for the id, which starts after the lock, sees a copy of the same
    // result that held the lock before. The best score is read by a statement of its own, after the
    // lock, so a result that waited for another one of the same device sees its best. The total
    // grows only by what beats that best.
    // The budget's clock is the later of now and the latest reading a result was paid at: when the
    // clock goes back no time passes until it is past that reading again, and what was spent stays
    // spent, so putting the clock back and forward pays nothing twice.
    private static string Progress(string id, bool paceLimit, bool once) => $"""
        {(once ? $"UPDATE devices SET coins = coins WHERE id = {id};" : "")}
        UPDATE devices SET
            highest_level = CASE WHEN highest_level < @l THEN @l ELSE highest_level END,
            enemies_bound = enemies_bound + @e,
            pace_at = CASE WHEN pace_at < {Seen} - @cap THEN {Seen} - @cap + @cost ELSE pace_at + @cost END,
            pace_seen = {Seen},
            result_mark = @mark
        WHERE id = {id} AND highest_level >= @l - 1{(paceLimit ? $" AND pace_at + @cost <= {Seen}" : "")}{(once ? " AND NOT EXISTS (SELECT 1 FROM level_result_ids WHERE device = devices.id AND result_id = @r)" : "")};
        UPDATE devices SET
            total_score = total_score + (SELECT CASE WHEN @s > b.best THEN @s - b.best ELSE 0 END
                FROM (SELECT COALESCE(MAX(best_score), 0) AS best FROM level_results WHERE device = {id} AND lvl = @l) b)
        WHERE id = {id} AND result_mark = @mark;
        INSERT INTO level_results (device, lvl, best_score, plays)
            SELECT id, @l, @s, 1 FROM devices WHERE id = {id} AND result_mark = @mark
        ON CONFLICT (device, lvl) DO UPDATE SET plays = level_results.plays + 1,
            best_score = CASE WHEN level_results.best_score < excluded.best_score THEN excluded.best_score ELSE level_results.best_score END{(once ? $"""
        ;
        INSERT INTO level_result_ids (device, result_id, at) SELECT id, @r, @now FROM devices WHERE id = {id} AND result_mark = @mark
        ON CONFLICT (device, result_id) DO NOTHING
        """ : "")}
        """;

    private const string Seen = "(CASE WHEN pace_seen > @now THEN pace_seen ELSE @now END)";

    // Whether the mark is this result's, the highest level won, and whether the id counted (before or now).
    private static string Outcome(string id, bool once) => $"""
        SELECT CASE WHEN result_mark = @mark THEN 1 ELSE 0 END, highest_level,
            {(once ? "CASE WHEN EXISTS (SELECT 1 FROM level_result_ids WHERE device = devices.id AND result_id = @r) THEN 1 ELSE 0 END" : "0")}
        FROM devices WHERE id = {id}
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
