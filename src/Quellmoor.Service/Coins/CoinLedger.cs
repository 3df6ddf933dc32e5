using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Coins;

/// <summary>
/// The only writer of coin balances: every change is recorded with its reason in the same
/// transaction, so the ledger always sums to the balance.
/// </summary>
public sealed class CoinLedger(TimeProvider clock)
{
    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Locks the device's row for the rest of the transaction and returns its balance.</summary>
    public Task<long?> LockAsync(WriteScope write, long device) =>
        write.LongAsync("UPDATE devices SET coins = coins WHERE id = @id RETURNING coins", ("@id", device));

    public async Task<long> CreditAsync(WriteScope write, long device, long amount, string reason)
    {
        var balance = await write.LongAsync("UPDATE devices SET coins = coins + @a WHERE id = @id RETURNING coins", ("@a", amount), ("@id", device))
            ?? throw new InvalidOperationException("The device vanished inside its transaction.");
        await RecordAsync(write, device, amount, balance, reason);
        return balance;
    }

    /// <summary>Takes the coins when the balance covers them; null when it does not.</summary>
    public async Task<long?> TryDebitAsync(WriteScope write, long device, long amount, string reason)
    {
        var balance = await write.LongAsync(
            "UPDATE devices SET coins = coins - @a, coins_spent = coins_spent + @a WHERE id = @id AND coins >= @a RETURNING coins",
            ("@a", amount), ("@id", device));
        if (balance is null)
        {
            return null;
        }
        await RecordAsync(write, device, -amount, balance.Value, reason);
        return balance;
    }

    private Task RecordAsync(WriteScope write, long device, long delta, long balance, string reason) =>
        write.ExecAsync(
            "INSERT INTO coin_ledger (device, delta, balance, reason, at) VALUES (@d, @delta, @b, @r, @at)",
            ("@d", device), ("@delta", delta), ("@b", balance), ("@r", reason), ("@at", Now));
}
