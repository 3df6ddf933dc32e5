using System.Buffers;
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

    // The rows' JSON array and the row ids in the same order, shared by every caller.
    private sealed record Snapshot(byte[] Rows, long[] Ids, long ReadAt);

    private static readonly byte[] s_head = "{\"Status\":1,\"OwnPlace\":"u8.ToArray();
    private static readonly byte[] s_body = ",\"Body\":"u8.ToArray();

    /// <summary>The ranking as answered to <paramref name="device"/>: the shared rows and the caller's own place among them (0 when not in them).</summary>
    public async Task<IResult> AnswerAsync(long device)
    {
        var snapshot = await SnapshotAsync();
        return new Answer(snapshot.Rows, Array.IndexOf(snapshot.Ids, device) + 1);
    }

    /// <summary>The answer written in its pieces, so that no request copies the shared rows.</summary>
    private sealed class Answer(byte[] rows, int place) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            Span<byte> digits = stackalloc byte[11];
            place.TryFormat(digits, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
            var response = context.Response;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = s_head.Length + length + s_body.Length + rows.Length + 1;
            var body = response.BodyWriter;
            body.Write(s_head);
            body.Write(digits[..length]);
            body.Write(s_body);
            body.Write(rows);
            body.Write("}"u8);
            return body.FlushAsync().AsTask();
        }
    }

    private async Task<Snapshot> SnapshotAsync()
    {
        var fresh = _snapshot;
        if (fresh is not null && IsFresh(fresh))
        {
            return fresh;
        }
        // While one request reads the new ranking, the others keep getting the last one.
        if (fresh is not null && options.CacheSeconds > 0)
        {
            if (!await _refresh.WaitAsync(0))
            {
                return fresh;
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
                return fresh;
            }
            var readAt = clock.GetTimestamp();
            // A second old is as good as now for a ranking that is cached anyway.
            await using var connection = await db.OpenForStaleReadAsync();
            // Ties go to the earlier registration: the order is total score, then row id.
            var rows = await connection.ListAsync(
                "SELECT user_name, total_score, id FROM devices ORDER BY total_score DESC, id LIMIT @n",
                r => (Row: new { UserName = r.GetString(0), Score = r.GetInt64(1) }, Id: r.GetInt64(2)),
                ("@n", (long)options.Size));
            fresh = new Snapshot(JsonSerializer.SerializeToUtf8Bytes(rows.Select(r => r.Row)), [.. rows.Select(r => r.Id)], readAt);
            _snapshot = fresh;
            return fresh;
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
        app.MapDeviceGroup(DeviceBinding.AnyDevice).MapPost(Paths.Route(Paths.Leaderboard), ShowAsync).SafeToRetry();

    private static Task<IResult> ShowAsync(CurrentDevice current, Ranking ranking) => ranking.AnswerAsync(current.Device.Id);
}
