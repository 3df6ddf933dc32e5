/*
 * Lists the arrows, lifts and skills with a flag for what the device owns, and sells them for
 * coins. Each purchase handler looks its item up in the catalogue, works out which level must be
 * owned first and hands both keys to BuyAsync. That picks one of two ways to apply the same rule:
 * a single batch on Postgres, or a transaction with the checks made in C# otherwise. Both lock the
 * device row before reading what it owns, and both charge the coins and add the item together or
 * not at all.
 */
using Quellmoor.Contract;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Shop;

public static class ShopEndpoints
{
    // Locks the device row and returns its balance, then which of @item and @previous it owns.
    private const string LockAndOwnedSql =
        "UPDATE devices SET coins = coins WHERE id = @id RETURNING coins; SELECT item FROM owned_items WHERE device = @id AND (item = @item OR item = @previous)";

    /// <summary>
    /// Handed to the ledger along with the debit, so the item's row is written in the transaction
    /// that takes the coins.
    /// </summary>
    private const string AddOwnedSql = "INSERT INTO owned_items (device, item, price, bought_at) VALUES (@id, @item, @price, @bought)";

    public static void MapShop(this IEndpointRouteBuilder app)
    {
        var lists = app.MapDeviceGroup(DeviceBinding.Query).SafeToRetry();
        lists.MapGet(Paths.Route(Paths.Arrows), ArrowsAsync);
        lists.MapGet(Paths.Route(Paths.Lifts), LiftsAsync);
        lists.MapGet(Paths.Route(Paths.Skills), SkillsAsync);
        // Each purchase names the one item or level it buys, which can be owned only once.
        var purchases = app.MapDeviceGroup(DeviceBinding.Write).SafeToRetry();
        // Runs ahead of the three purchase handlers, so a malformed price is refused before any
        // item is looked up.
        purchases.AddEndpointFilter(PriceIsANumberAsync);
        purchases.MapPost(Paths.Route(Paths.BuyArrow), BuyArrowAsync);
        purchases.MapPost(Paths.Route(Paths.BuySkill), BuySkillAsync);
        purchases.MapPost(Paths.Route(Paths.BuyLift), BuyLiftAsync);
    }

    /// <summary>
    /// Reads the keys into memory and gives the connection back before the answer is built. Keys
    /// compare ordinally, so a difference in case is a different item.
    /// </summary>
    private static async Task<HashSet<string>> OwnedAsync(CurrentDevice current, Database db)
    {
        await using var connection = await db.OpenAsync();
        var owned = await connection.ListAsync("SELECT item FROM owned_items WHERE device = @id", r => r.GetString(0), ("@id", current.Device.Id));
        return owned.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// An item owned from the start counts without a row in owned_items, so a device that has
    /// bought nothing still sees it as purchased.
    /// </summary>
    private static bool Has(HashSet<string> owned, string key) => Catalogue.OwnedFromStart(key) || owned.Contains(key);

    private static async Task<IResult> ArrowsAsync(CurrentDevice current, Database db)
    {
        var owned = await OwnedAsync(current, db);
        return Answer.Ok(Catalogue.Arrows.Select(a => new
        {
            a.Id,
            ArrowName = a.Name,
            a.Damage,
            a.Cost,
            isPurchased = Has(owned, Catalogue.ArrowKey(a.Name)),
        }));
    }

    private static async Task<IResult> LiftsAsync(CurrentDevice current, Database db)
    {
        var owned = await OwnedAsync(current, db);
        return Results.Json(new
        {
            Status = 1,
            LiftData = Catalogue.Lifts.Select(l => new
            {
                l.Id,
                l.Speed,
                LiftLvl = l.Level,
                Cost = (double)l.Cost,
                isPurchased = Has(owned, Catalogue.LiftKey(l.Level)),
                LiftDescription = l.Description,
            }),
        });
    }

    private static async Task<IResult> SkillsAsync(CurrentDevice current, Database db)
    {
        var owned = await OwnedAsync(current, db);
        // The first entry of each group supplies the skill's name and description, so a skill in
        // the catalogue needs at least one level. A skill without a description gets an empty
        // text.
        return Results.Json(new
        {
            Status = 1,
            SkillData = Catalogue.Skills.Select(levels => new
            {
                Skillname = levels[0].Skill,
                Description = SkillNames.Descriptions.GetValueOrDefault(levels[0].Skill, ""),
                SkillList = levels.Select(s => new
                {
                    id = s.Id,
                    SkillName = s.Skill,
                    Lvl = s.Level,
                    s.Damage,
                    Coin = s.Cost,
                    isPurchased = owned.Contains(Catalogue.SkillKey(s.Skill, s.Level)),
                }),
            }),
        });
    }

    private static async Task<IResult> BuyArrowAsync(CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, device) = (current.Fields, current.Target);
        var name = fields.Text(Members.ArrowName);
        // The name must match exactly; a missing one matches no arrow and is refused below. The
        // price charged comes from the entry found here.
        var arrow = Catalogue.Arrows.FirstOrDefault(a => a.Name == name);
        if (arrow is null)
        {
            return await current.RefuseAsync(device, Answer.BadInput("No such arrow"));
        }
        return await BuyAsync(db, ledger, current, device, Catalogue.ArrowKey(arrow.Name), null, arrow.Cost, arrow.Name);
    }

    private static async Task<IResult> BuySkillAsync(CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, device) = (current.Fields, current.Target);
        var name = fields.Text(Members.SkillName);
        var level = fields.Int(Members.Level);
        // A missing level is null, which equals no level number, so it ends in the same refusal as
        // an unknown skill.
        var skill = Catalogue.Skills.SelectMany(s => s).FirstOrDefault(s => s.Skill == name && s.Level == level);
        if (skill is null)
        {
            return await current.RefuseAsync(device, Answer.BadInput("No such skill level"));
        }
        // Level 3 needs the key of level 2; level 1 needs nothing, shown by null.
        var previous = skill.Level > 1 ? Catalogue.SkillKey(skill.Skill, skill.Level - 1) : null;
        return await BuyAsync(db, ledger, current, device, Catalogue.SkillKey(skill.Skill, skill.Level), previous, skill.Cost, $"{skill.Skill} level {skill.Level}");
    }

    private static async Task<IResult> BuyLiftAsync(CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, device) = (current.Fields, current.Target);
        var level = fields.Int(Members.LiftLevel);
        var lift = Catalogue.Lifts.FirstOrDefault(l => l.Level == level);
        if (lift is null)
        {
            return await current.RefuseAsync(device, Answer.BadInput("No such lift level"));
        }
        // As with skills, lift level 2 asks for level 1, and level 1 asks for nothing.
        var previous = lift.Level > 1 ? Catalogue.LiftKey(lift.Level - 1) : null;
        return await BuyAsync(db, ledger, current, device, Catalogue.LiftKey(lift.Level), previous, lift.Cost, $"Lift level {lift.Level}");
    }

    // The client's price is never used, but a price that is not a number is still bad input.
    private static async ValueTask<object?> PriceIsANumberAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var current = context.HttpContext.RequestServices.GetRequiredService<CurrentDevice>();
        return current.Fields.NumberOrAbsent("Coin") ? await next(context) : await current.RefuseAsync(current.Target, Answer.BadInput("Coin must be a number"));
    }

    /// <summary>
    /// The shop's rule, for both stores: why the device cannot buy an item (it owns it, it lacks the
    /// previous level, it lacks the coins), or null when it can.
    /// </summary>
    private static string? Refusal(string title, bool owns, bool hasPrevious, long balance, int price) =>
        owns ? $"You already own {title}"
        : !hasPrevious ? "Buy the previous level first"
        : balance < price ? "Not enough coins"
        : null;

    private static async Task<IResult> BuyAsync(Database db, CoinLedger ledger, CurrentDevice current, DeviceRef device, string key, string? previous, int price, string title)
    {
        // Checked before the store is asked: such an item may have no row in owned_items, and the
        // one-trip SQL looks only there, so it would sell the item again.
        if (Catalogue.OwnedFromStart(key))
        {
            return await current.RefuseAsync(device, Answer.Refuse($"You already own {title}"));
        }
        // The path under a lock needs the device's id already known, and throws if it is null; the
        // one-trip path names the device through the SQL and values that the reference carries.
        return db.Provider == StorageProvider.Postgres
            ? await BuyInOneTripAsync(db, ledger, current, device, key, previous, price, title)
            : await BuyUnderLockAsync(db, ledger, device.Id!.Value, key, previous, price, title);
    }

    /// <summary>
    /// The purchase in one round trip, for a store across the network: the first statement locks
    /// the device row; the second, which starts after the lock and so sees every earlier purchase
    /// of the device, checks, charges and adds the item in one go.
    /// </summary>
    public static (string Sql, (string Name, object Value)[] Args) PurchaseStatements(CoinLedger ledger, DeviceRef device, string key, string? previous, int price)
    {
        // The debit's text is spliced in after buyer and must define debit, which bought reads. A
        // device that fails the ownership checks leaves buyer empty; bought inserts a row only for
        // a row that debit returns, so no charge means no item.
        var (debit, debitArgs) = ledger.DebitWith("buyer", price, "buy " + key);
        var id = device.Sql;
        var sql = $"""
            UPDATE devices SET coins = coins WHERE id = {id} RETURNING coins;
            WITH owned AS (SELECT item FROM owned_items WHERE device = {id} AND (item = @item OR item = @previous)),
            buyer AS (
                SELECT id AS device FROM devices WHERE id = {id}
                AND NOT EXISTS (SELECT 1 FROM owned WHERE item = @item)
                AND (@free OR EXISTS (SELECT 1 FROM owned WHERE item = @previous))),
            {debit},
            bought AS (INSERT INTO owned_items (device, item, price, bought_at) SELECT id, @item, @price, @bought FROM debit RETURNING device)
            SELECT EXISTS (SELECT 1 FROM owned WHERE item = @item), EXISTS (SELECT 1 FROM owned WHERE item = @previous), EXISTS (SELECT 1 FROM bought)
            """;
        var free = previous is null || Catalogue.OwnedFromStart(previous);
        return (sql, [.. device.Args, ("@item", key), ("@previous", previous ?? key), ("@free", free), ("@price", (long)price), ("@bought", ledger.Now), .. debitArgs]);
    }

    private static async Task<IResult> BuyInOneTripAsync(Database db, CoinLedger ledger, CurrentDevice current, DeviceRef device, string key, string? previous, int price, string title)
    {
        var (sql, args) = PurchaseStatements(ledger, device, key, previous, price);
        var row = await ReadPurchaseAsync(db, sql, args);
        if (row is not { } r)
        {
            // No such device: the token is not the named device's (any more). Judged with the
            // connection back in the pool, since a lookup takes one of its own.
            return await current.RefuseAsync(device, Answer.NotAuthorised());
        }
        // Judged before any reason for refusal, because the balance in the row was read before the
        // charge: with 100 coins and a price of 80 it still says 100.
        if (r.Bought)
        {
            return Answer.Ok($"{title} purchased");
        }
        // Rebuilds the reason from the values read under the lock. The last text answers the case
        // where nothing was bought although those values show no obstacle.
        var hasPrevious = previous is null || Catalogue.OwnedFromStart(previous) || r.OwnsPrevious;
        return Answer.Refuse(Refusal(title, r.Owns, hasPrevious, r.Balance, price) ?? "Purchase refused");
    }

    /// <summary>
    /// Reads two results in order: the balance from the locking UPDATE, then the three flags. Null
    /// means the UPDATE matched no device. The second result needs no such check, as a SELECT of
    /// three EXISTS without a FROM gives exactly one row.
    /// </summary>
    private static async Task<(long Balance, bool Owns, bool OwnsPrevious, bool Bought)?> ReadPurchaseAsync(Database db, string sql, (string Name, object Value)[] args)
    {
        await using var connection = await db.OpenAsync();
        await using var command = connection.Command(sql, null, args);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        var balance = reader.GetInt64(0);
        await reader.NextResultAsync();
        await reader.ReadAsync();
        return (balance, reader.GetBoolean(0), reader.GetBoolean(1), reader.GetBoolean(2));
    }

    private static async Task<IResult> BuyUnderLockAsync(Database db, CoinLedger ledger, long device, string key, string? previous, int price, string title)
    {
        // Every return before CommitAsync leaves the transaction uncommitted, so a refusal keeps
        // no change.
        await using var write = await db.BeginWriteAsync();
        // Locks the device row: purchases of one device run one after another from here on, so
        // the balance and ownership read here hold until the commit.
        long? balance = null;
        // Holds at most the item and its previous level, as the query asks for no others.
        var owned = new HashSet<string>(StringComparer.Ordinal);
        await using (var command = write.Connection.Command(
            LockAndOwnedSql,
            write.Transaction, ("@id", device), ("@item", key), ("@previous", previous ?? key)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
            {
                balance = reader.GetInt64(0);
            }
            // Moves from the UPDATE's balance to the rows of owned items; reading on without it
            // would miss them.
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                owned.Add(reader.GetString(0));
            }
        }
        // No balance means the UPDATE found no row with this id.
        if (balance is null)
        {
            return Answer.NotAuthorised();
        }
        bool Owns(string item) => Catalogue.OwnedFromStart(item) || owned.Contains(item);
        if (Refusal(title, Owns(key), previous is null || Owns(previous), balance.Value, price) is { } why)
        {
            return Answer.Refuse(why);
        }
        // Charges the balance read under the lock and adds the item in the same transaction. When
        // it reports false, the method returns without committing.
        var bought = await ledger.TryDebitAsync(write, device, balance.Value, price, "buy " + key,
            AddOwnedSql,
            ("@id", device), ("@item", key), ("@price", (long)price), ("@bought", ledger.Now));
        if (!bought)
        {
            return Answer.Refuse("Purchase refused");
        }
        // Success is answered only after the commit. If that answer is lost and the request is
        // sent again, the item is found owned and no second charge is made.
        await write.CommitAsync();
        return Answer.Ok($"{title} purchased");
    }
}
