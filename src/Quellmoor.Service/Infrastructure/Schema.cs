namespace Quellmoor.Service.Infrastructure;

/// <summary>
/// Creates and upgrades the tables at start-up. Each step runs once, in order, in one transaction,
/// and is recorded in schema_version; instances starting together on PostgreSQL take turns.
/// </summary>
public static class Schema
{
    private static readonly (int Version, string Sql)[] s_steps =
    [
        (1, """
            CREATE TABLE devices (
                id {ID},
                device_id TEXT NOT NULL UNIQUE,
                token_hash TEXT NOT NULL UNIQUE,
                user_name TEXT NOT NULL DEFAULT '',
                coins {INT} NOT NULL DEFAULT 0,
                total_score {INT} NOT NULL DEFAULT 0,
                highest_level {INT} NOT NULL DEFAULT 0,
                enemies_bound {INT} NOT NULL DEFAULT 0,
                coins_spent {INT} NOT NULL DEFAULT 0,
                last_video_at {INT} NOT NULL DEFAULT 0,
                created_at {INT} NOT NULL
            ) {ROOMY};
            CREATE INDEX devices_ranking ON devices (total_score DESC, id);
            CREATE TABLE level_results (
                device {INT} NOT NULL REFERENCES devices (id),
                lvl {INT} NOT NULL,
                best_score {INT} NOT NULL,
                plays {INT} NOT NULL,
                PRIMARY KEY (device, lvl)
            ) {ROOMY};
            CREATE TABLE owned_items (
                device {INT} NOT NULL REFERENCES devices (id),
                item TEXT NOT NULL,
                price {INT} NOT NULL,
                bought_at {INT} NOT NULL,
                PRIMARY KEY (device, item)
            );
            CREATE TABLE achievements (
                device {INT} NOT NULL REFERENCES devices (id),
                tier {INT} NOT NULL,
                reached_at {INT} NOT NULL,
                PRIMARY KEY (device, tier)
            );
            CREATE TABLE coin_ledger (
                id {ID},
                device {INT} NOT NULL REFERENCES devices (id),
                delta {INT} NOT NULL,
                balance {INT} NOT NULL,
                reason TEXT NOT NULL,
                at {INT} NOT NULL
            );
            CREATE INDEX coin_ledger_device ON coin_ledger (device, id);
            """),
        // The ids of the results already credited: a result sent again is paid once.
        (2, """
            CREATE TABLE level_result_ids (
                device {INT} NOT NULL REFERENCES devices (id),
                result_id TEXT NOT NULL,
                at {INT} NOT NULL,
                PRIMARY KEY (device, result_id)
            );
            """),
        // The battle-time budget of level results: the time up to which it is spent, and the mark
        // of the last result that spent it. Devices from before start with a full budget.
        (3, """
            ALTER TABLE devices ADD COLUMN pace_at {INT} NOT NULL DEFAULT 0;
            ALTER TABLE devices ADD COLUMN result_mark {INT} NOT NULL DEFAULT 0
            """),
        // The hash of the device's secret; empty until a registration brings one.
        (4, """
            ALTER TABLE devices ADD COLUMN secret_hash TEXT NOT NULL DEFAULT ''
            """),
        // Moving an account to another computer: the one live code of a device, and the ids that moved away.
        (5, """
            CREATE TABLE transfer_codes (
                device {INT} NOT NULL PRIMARY KEY REFERENCES devices (id),
                code_hash TEXT NOT NULL UNIQUE,
                expires_at {INT} NOT NULL
            );
            CREATE TABLE moved_devices (
                device_id TEXT NOT NULL PRIMARY KEY,
                moved_at {INT} NOT NULL
            )
            """),
        // The latest clock reading a result was paid at: the budget grows only by time after it,
        // so a clock put back and forward again pays nothing twice.
        (6, """
            ALTER TABLE devices ADD COLUMN pace_seen {INT} NOT NULL DEFAULT 0
            """),
    ];

    public static int LatestVersion => s_steps[^1].Version;

    public static async Task EnsureAsync(Database db, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        if (db.Provider == StorageProvider.Sqlite)
        {
            await connection.ExecAsync("PRAGMA journal_mode=WAL;", null, ct);
        }
        await using var transaction = await connection.BeginTransactionAsync(ct);
        if (db.Provider == StorageProvider.Postgres)
        {
            await connection.ExecAsync("SELECT pg_advisory_xact_lock(7201)", transaction, ct);
        }
        await connection.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction, ct);
        var current = await connection.LongAsync("SELECT MAX(version) FROM schema_version", transaction, ct) ?? 0;
        foreach (var (version, sql) in s_steps)
        {
            if (version <= current)
            {
                continue;
            }
            foreach (var statement in Dialect(db.Provider, sql).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                await connection.ExecAsync(statement, transaction, ct);
            }
            await connection.ExecAsync("INSERT INTO schema_version (version) VALUES (@v)", transaction, ct, ("@v", version));
        }
        await transaction.CommitAsync(ct);
    }

    // Rows that change on every result keep room on their page, so PostgreSQL can update them in place.
    private static string Dialect(StorageProvider provider, string sql) => provider == StorageProvider.Postgres
        ? sql.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{INT}", "BIGINT").Replace("{ROOMY}", "WITH (fillfactor = 70)")
        : sql.Replace("{ID}", "INTEGER PRIMARY KEY").Replace("{INT}", "INTEGER").Replace("{ROOMY}", "");
}
