using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Coins;

/// <summary>
/// The only writer of coin balances: every change is recorded with its reason in the same
/// transaction, so the ledger always sums to the balance. A change can carry the statement that
/// causes it ("alongside"), sent in the same round trip.
/// </summary>
public sealed class CoinLedger(TimeProvider clock)
{
    private const string Record =
        "INSERT INTO coin_ledger (device, delta, balance, reason, at) SELECT id, @delta, coins, @reason, @at FROM devices WHERE id = @device";

    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Task CreditAsync(WriteScope write, long device, long amount, string reason, string? alongside = null, params (string Name, object Value)[] args) =>
        ChangeAsync(write, "UPDATE devices SET coins = coins + @amount WHERE id = @device", device, amount, amount, reason, alongside, args);

    /// <summary>
    /// Takes the coins when <paramref name="lockedBalance"/>, read under the device's row lock,
    /// covers them; false (and nothing written) when it does not.
    /// </summary>
    public async Task<bool> TryDebitAsync(WriteScope write, long device, long lockedBalance, long amount, string reason, string? alongside = null, params (string Name, object Value)[] args)
    {
        if (lockedBalance < amount)
        {
            return false;
        }
        await ChangeAsync(write, "UPDATE devices SET coins = coins - @amount, coins_spent = coins_spent + @amount WHERE id = @device", device, amount, -amount, reason, alongside, args);
        return true;
    }

    private Task ChangeAsync(WriteScope write, string update, long device, long amount, long delta, string reason, string? alongside, (string Name, object Value)[] args)
    {
        var sql = alongside is null ? $"{update}; {Record}" : $"{alongside}; {update}; {Record}";
        (string, object)[] all = [.. args, ("@device", device), ("@amount", amount), ("@delta", delta), ("@reason", reason), ("@at", Now)];
        return write.ExecAsync(sql, all);
    }
}
