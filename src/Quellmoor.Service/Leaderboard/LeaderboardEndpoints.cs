using Quellmoor.Contract;
using System.Collections.Concurrent;
using System.Text.Json;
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
/// that bursts share one read. Tokens seen to belong to a registered device are remembered for a
/// minute, so a burst of readers costs no lookups either.
/// </summary>
public sealed class Ranking(Database db, LeaderboardOptions options, TimeProvider clock)
{
    private const int RememberedTokens = 100_000;
    private static readonly TimeSpan s_tokenMemory = TimeSpan.FromMinutes(1);

    private readonly SemaphoreSlim _refresh = new(1, 1);
    private readonly ConcurrentDictionary<string, long> _readers = new(StringComparer.Ordinal);
    private int _readerCount;
    private volatile Snapshot? _snapshot;

    private sealed record Snapshot(byte[] Answer, long ReadAt);

    public bool IsKnownReader(string tokenHash) =>
        options.CacheSeconds > 0 && _readers.TryGetValue(tokenHash, out var seen) && clock.GetElapsedTime(seen) < s_tokenMemory;

    public void RememberReader(string tokenHash)
    {
        if (options.CacheSeconds <= 0)
        {
            return;
        }
        // Counted by hand: ConcurrentDictionary.Count takes every lock.
        if (Volatile.Read(ref _readerCount) >= RememberedTokens)
        {
            _readers.Clear();
            Volatile.Write(ref _readerCount, 0);
        }
        if (_readers.TryAdd(tokenHash, clock.GetTimestamp()))
        {
            Interlocked.Increment(ref _readerCount);
        }
        else
        {
            _readers[tokenHash] = clock.GetTimestamp();
        }
    }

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
    public static void MapLeaderboard(this IEndpointRouteBuilder app) =>
        app.MapPost(Paths.Route(Paths.Leaderboard), ShowAsync);

    // Any registered device may read the ranking; the body names no one the service must check.
    private static async Task<IResult> ShowAsync(HttpRequest request, CurrentDevice current, Ranking ranking)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return refusal!;
        }
        var token = Tokens.FromAuthorization(request.Headers.Authorization.ToString());
        if (token is null)
        {
            return Answer.NotAuthorised();
        }
        var hash = Tokens.Hash(token);
        if (!ranking.IsKnownReader(hash))
        {
            if (await current.GetAsync() is null)
            {
                return Answer.NotAuthorised();
            }
            ranking.RememberReader(hash);
        }
        return Results.Bytes(await ranking.AnswerAsync(), "application/json; charset=utf-8");
    }
}
