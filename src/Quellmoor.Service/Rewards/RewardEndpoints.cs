using Quellmoor.Contract;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Rewards;

public static class RewardEndpoints
{
    public const int VideoReward = 50;
    public const int VideoCooldownSeconds = 1200;

    public static void MapRewards(this IEndpointRouteBuilder app) =>
        // The timer pays once per period: a second run finds it claimed.
        app.MapDeviceGroup(DeviceBinding.Body).MapPost(Paths.Route(Paths.SaveCoin), SaveCoinAsync).SafeToRetry();

    private static async Task<IResult> SaveCoinAsync(CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, device) = (current.Fields, current.Device);
        // The amount is the service's; the client's figures only have to be numbers.
        if (!fields.NumberOrAbsent(Members.Coin) || !fields.NumberOrAbsent(Members.Score))
        {
            return Answer.BadInput("Coin and Score must be numbers");
        }
        var now = ledger.Now;
        await using var write = await db.BeginWriteAsync();
        // Test and claim are one statement, so of two requests at once only one changes the row.
        // With now at 5000, a last claim at 3800 passes and one at 3801 does not.
        var claimed = await write.ExecAsync(
            "UPDATE devices SET last_video_at = @now WHERE id = @id AND last_video_at <= @due",
            ("@now", now), ("@id", device.Id), ("@due", now - VideoCooldownSeconds));
        if (claimed == 0)
        {
            // The wait goes with the refusal, so the game can show it at once.
            var last = await write.Connection.LongAsync("SELECT last_video_at FROM devices WHERE id = @id", write.Transaction, default, ("@id", device.Id)) ?? now;
            // A last claim at 3801 leaves 1 second at 5000. The clamp keeps the wait within 1 to
            // 1200 even if the clock went back.
            var left = Math.Clamp(last + VideoCooldownSeconds - now, 1, VideoCooldownSeconds);
            return Results.Json(new { Status = 0, Body = "The reward is not ready yet", SecondsLeft = left });
        }
        await ledger.CreditAsync(write, device.Id, VideoReward, "video reward");
        await write.CommitAsync();
        return Answer.Ok($"{VideoReward} coins added");
    }
}
