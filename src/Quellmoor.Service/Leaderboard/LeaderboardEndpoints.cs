using System.Text.Json;
using Quellmoor.Contract;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Leaderboard;

public sealed class LeaderboardOptions
{
    public int Size { get; set; } = 100;

    /// <summary>How long one ranking is served before it is read again; 0 reads it every time.</summary>
    public double CacheSeconds { get; set; } = 1;
}

/// <summary>
/// The top of the ranking, read from its index and kept, as the finished answer, for a moment so
/// that bursts share one read. Each instance keeps its own copy, at most that moment old. Tokens
/// are not remembered: a deleted or replaced token stops working at once, on every instance.
/// </summary>
public sealed class Ranking(Database db, LeaderboardOptions options, TimeProvider clock)
{
    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Snapshot? _snapshot;

    private sealed record Snapshot(byte[] Answer, long ReadAt);

    public async Task<byte[]> AnswerAsync()
    {
        var fresh = _snapshot;
        if (fresh is not null && IsFresh(fresh))
        {
            return fresh.Answer;
        }
        // While one request reads the new ranking, the others keep getting the last one.
        if (fresh is not null && options.CacheSeconds > 0)
        {
            if (!await _refresh.WaitAsync(0))
            {
                return fresh.Answer;
            }
        }
        else
        {
            await _refresh.WaitAsync();
        }
        try
        {
            fresh = _snapshot;
            if (fresh is not null && IsFresh(fresh))
            {
                return fresh.Answer;
            }
            var readAt = clock.GetTimestamp();
            await using var connection = await db.OpenAsync();
            // Ties go to the earlier registration: the order is total score, then row id.
            var rows = await connection.ListAsync(
                "SELECT user_name, total_score FROM devices ORDER BY total_score DESC, id LIMIT @n",
                r => new { UserName = r.GetString(0), Score = r.GetInt64(1) },
                ("@n", (long)options.Size));
            var answer = JsonSerializer.SerializeToUtf8Bytes(new { Status = 1, Body = rows });
            _snapshot = new Snapshot(answer, readAt);
            return answer;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private bool IsFresh(Snapshot snapshot) =>
        options.CacheSeconds > 0 && clock.GetElapsedTime(snapshot.ReadAt).TotalSeconds < options.CacheSeconds;
}

public static class LeaderboardEndpoints
{
    // Any registered device may read the ranking; the body names no one the service must check.
    public static void MapLeaderboard(this IEndpointRouteBuilder app) =>
        app.MapDeviceGroup(DeviceBinding.AnyDevice).MapPost(Paths.Route(Paths.Leaderboard), ShowAsync);

    private static async Task<IResult> ShowAsync(Ranking ranking) =>
        Results.Bytes(await ranking.AnswerAsync(), "application/json; charset=utf-8");
}
