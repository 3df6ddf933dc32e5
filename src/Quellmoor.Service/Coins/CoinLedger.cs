using System.Collections.Concurrent;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Coins;

/// <summary>
/// The only writer of coin balances: every change is recorded with its reason in the same
/// transaction, so the ledger always sums to the balance. A change can travel with the
/// statements that cause it ("alongside"), in one round trip.
/// </summary>
public sealed class CoinLedger(TimeProvider clock)
{
    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The statements that add <paramref name="amount"/> to the device and record it, applied
    /// only when <paramref name="when"/>, a condition on the device's row that the credit itself
    /// leaves unchanged, holds.
    /// </summary>
    public (string Sql, (string Name, object Value)[] Args) Credit(long device, long amount, string reason, string when = "1 = 1") =>
        Change("coins = coins + @amount", "@device", [("@device", device)], amount, amount, reason, when, when);

    /// <summary>The credit for a device as a write names it (by token, say).</summary>
    public (string Sql, (string Name, object Value)[] Args) Credit(DeviceRef device, long amount, string reason, string when = "1 = 1") =>
        Change("coins = coins + @amount", device.Sql, device.Args, amount, amount, reason, when, when);

    public Task CreditAsync(WriteScope write, long device, long amount, string reason)
    {
        var (sql, args) = Credit(device, amount, reason);
        return write.ExecAsync(sql, args);
    }

    /// <summary>
    /// Takes the coins when <paramref name="lockedBalance"/>, read under the device's row lock,
    /// covers them; false (and nothing written) when it does not.
    /// </summary>
    public async Task<bool> TryDebitAsync(WriteScope write, long device, long lockedBalance, long amount, string reason, string alongside, params (string Name, object Value)[] args)
    {
        if (lockedBalance < amount)
        {
            return false;
        }
        var (sql, own) = Debit(device, amount, reason);
        await write.ExecAsync($"{alongside}; {sql}", [.. args, .. own]);
        return true;
    }

    /// <summary>The statements that take <paramref name="amount"/> from the device, when it holds that much, and record it.</summary>
    public (string Sql, (string Name, object Value)[] Args) Debit(long device, long amount, string reason) =>
        Change("coins = coins - @amount, coins_spent = coins_spent + @amount", "@device", [("@device", device)], amount, -amount, reason, "coins >= @amount", "1 = 1");

    /// <summary>
    /// The debit as part of one PostgreSQL WITH statement: takes <paramref name="amount"/> from the
    /// devices that the query <paramref name="buyers"/> (column <c>device</c>) names, when they hold
    /// that much, and records it. The query <c>debit</c> (id, coins) yields the devices charged, for
    /// whatever the statement does only when the coins were taken.
    /// </summary>
    public (string Queries, (string Name, object Value)[] Args) DebitWith(string buyers, long amount, string reason) =>
        ($"""
         debit AS (
             UPDATE devices SET coins = coins - @amount, coins_spent = coins_spent + @amount
             WHERE id IN (SELECT device FROM {buyers}) AND coins >= @amount
             RETURNING id, coins),
         recorded AS (
             INSERT INTO coin_ledger (device, delta, balance, reason, at) SELECT id, @delta, coins, @reason, @at FROM debit)
         """,
         [("@amount", amount), ("@delta", -amount), ("@reason", reason), ("@at", Now)]);

    // A handful of texts, each built once: a change's text depends only on its kind and how it names the device.
    private static readonly ConcurrentDictionary<(string Set, string Device, string UpdateWhen, string RecordWhen), string> s_texts = new();

    private (string, (string, object)[]) Change(string set, string device, (string Name, object Value)[] deviceArgs, long amount, long delta, string reason, string updateWhen, string recordWhen) =>
        (s_texts.GetOrAdd((set, device, updateWhen, recordWhen), k => $"""
         UPDATE devices SET {k.Set} WHERE id = {k.Device} AND {k.UpdateWhen};
         INSERT INTO coin_ledger (device, delta, balance, reason, at)
             SELECT id, @delta, coins, @reason, @at FROM devices WHERE id = {k.Device} AND {k.RecordWhen}
         """),
         [.. deviceArgs, ("@amount", amount), ("@delta", delta), ("@reason", reason), ("@at", Now)]);
}
