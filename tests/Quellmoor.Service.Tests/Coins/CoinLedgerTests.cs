/*
 * Checks that the coin ledger agrees with the balance a player sees after earning, a video reward,
 * a purchase and a refused purchase. The requests run one after another, then the tables are
 * queried directly. The same test runs on both stores.
 */
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The coin ledger beside every way coins come and go.</summary>
public abstract class CoinLedgerTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task The_ledger_explains_every_balance()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 6);
        await service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player);
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 300), player);
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Gold Arrow").Add("Coin", 5000), player);

        var (coins, _, _) = await service.DetailsAsync(player);
        // The sum and the last row are taken over the whole table with no device filter, so they
        // match only while this player is the only one with entries.
        Assert.Equal(coins, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
        Assert.Equal(coins, await service.CountAsync("SELECT balance FROM coin_ledger ORDER BY id DESC LIMIT 1"));
        // Six levels, the video and the stone arrow; the gold arrow was refused.
        Assert.Equal(8, await service.CountAsync("SELECT COUNT(*) FROM coin_ledger WHERE reason <> ''"));
    }
}

public sealed class SqliteCoinLedgerTests : CoinLedgerTests<OnSqlite>;

public sealed class PostgresCoinLedgerTests : CoinLedgerTests<OnPostgres>;
