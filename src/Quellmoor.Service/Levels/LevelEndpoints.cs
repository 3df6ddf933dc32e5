using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Levels;

public static class LevelRules
{
    public const int LastLevel = 350;

    public static int EnemyCount(int level) => (int)(level * 0.5 + 15);

    /// <summary>Two points per enemy and one per empty balloon, with one empty balloon per enemy.</summary>
    public static int MaxScore(int level) => 3 * EnemyCount(level);
}

public static class LevelEndpoints
{
    public static void MapLevels(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/HomeApi/SaveSingleLevelDetail", SaveResultAsync);
        app.MapPost("/api/HomeApi/DisplayAllLevelDetail", PlayedLevelsAsync);
    }

    private static async Task<IResult> SaveResultAsync(HttpRequest request, CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return refusal!;
        }
        var (device, denied) = await current.RequireAsync(fields.Text("DeviceID"));
        if (device is null)
        {
            return denied!;
        }
        if (fields.Int("Lvl") is not { } level || fields.Int("Score") is not { } score || fields.Int("Coin") is not { } coin)
        {
            return Answer.BadInput("Lvl, Score and Coin must be whole numbers");
        }
        if (level is < 1 or > LevelRules.LastLevel)
        {
            return Answer.BadInput("No such level");
        }
        if (score < 0 || score > LevelRules.MaxScore(level) || coin != score)
        {
            return Answer.BadInput("Result out of range");
        }

        await using var write = await db.BeginWriteAsync();
        // Locks the device row, so results of one device are applied one after another.
        var highest = await write.LongAsync(
            "UPDATE devices SET highest_level = CASE WHEN highest_level < @l THEN @l ELSE highest_level END, enemies_bound = enemies_bound + @e WHERE id = @id AND highest_level >= @l - 1 RETURNING highest_level",
            ("@l", (long)level), ("@e", (long)LevelRules.EnemyCount(level)), ("@id", device.Id));
        if (highest is null)
        {
            return Answer.Refuse("Level not open yet");
        }
        var best = await write.LongAsync("SELECT best_score FROM level_results WHERE device = @id AND lvl = @l", ("@id", device.Id), ("@l", (long)level));
        if (best is null)
        {
            await write.ExecAsync("INSERT INTO level_results (device, lvl, best_score, plays) VALUES (@id, @l, @s, 1)", ("@id", device.Id), ("@l", (long)level), ("@s", (long)score));
        }
        else
        {
            await write.ExecAsync(
                "UPDATE level_results SET plays = plays + 1, best_score = CASE WHEN best_score < @s THEN @s ELSE best_score END WHERE device = @id AND lvl = @l",
                ("@id", device.Id), ("@l", (long)level), ("@s", (long)score));
        }
        var gain = Math.Max(0, score - (best ?? 0));
        if (gain > 0)
        {
            await write.ExecAsync("UPDATE devices SET total_score = total_score + @g WHERE id = @id", ("@g", gain), ("@id", device.Id));
        }
        if (coin > 0)
        {
            await ledger.CreditAsync(write, device.Id, coin, $"level {level}");
        }
        await write.CommitAsync();
        return Answer.Ok("Result saved");
    }

    private static async Task<IResult> PlayedLevelsAsync(HttpRequest request, CurrentDevice current, Database db)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return refusal!;
        }
        var (device, denied) = await current.RequireAsync(fields.Text("DeviceID"));
        if (device is null)
        {
            return denied!;
        }
        await using var connection = await db.OpenAsync();
        var levels = await connection.ListAsync(
            "SELECT lvl, best_score FROM level_results WHERE device = @id ORDER BY lvl",
            r => new { Lvl = r.GetInt64(0), Score = r.GetInt64(1) },
            ("@id", device.Id));
        return Answer.Ok(levels);
    }
}
