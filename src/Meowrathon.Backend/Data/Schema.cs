using Meowrathon.Backend.Accounts.Names;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Backend.Data;

/// <summary>
/// Creates the schema on first start and applies newer migrations at every start. The same
/// statements serve both engines; the one column type that differs is filled in per engine.
/// A migration may also rewrite stored data in code, in the same transaction. Several nodes
/// starting together on one PostgreSQL database migrate one at a time.
/// </summary>
public static class Schema
{
    /// <summary>One migration: statements, then an optional rewrite of the data.</summary>
    private sealed record Migration(string[] Statements, Func<DbSession, Task>? Rewrite = null);

    /// <summary>Migrations in order; the index + 1 is the schema version each one reaches.</summary>
    private static readonly Migration[] Migrations =
    [
        new([
            """
            CREATE TABLE players (
                player_id TEXT PRIMARY KEY,
                entity_id TEXT NOT NULL UNIQUE,
                display_name TEXT NULL,
                display_name_key TEXT NULL UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE identities (
                kind TEXT NOT NULL,
                external_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                email TEXT NULL,
                PRIMARY KEY (kind, external_id))
            """,
            "CREATE INDEX identities_player ON identities (player_id)",
            """
            CREATE TABLE sessions (
                ticket_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            """
            CREATE TABLE signin_codes (
                code_hash TEXT PRIMARY KEY,
                google_id TEXT NOT NULL,
                email TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                used BIGINT NOT NULL)
            """,
            """
            CREATE TABLE user_data (
                player_id TEXT NOT NULL,
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                PRIMARY KEY (player_id, data_key))
            """,
            """
            CREATE TABLE read_only_data (
                player_id TEXT NOT NULL,
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                PRIMARY KEY (player_id, data_key))
            """,
            """
            CREATE TABLE balances (
                player_id TEXT NOT NULL,
                currency TEXT NOT NULL,
                amount BIGINT NOT NULL,
                PRIMARY KEY (player_id, currency))
            """,
            """
            CREATE TABLE inventory (
                instance_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                item_class TEXT NOT NULL,
                equipped BIGINT NOT NULL,
                acquired_at BIGINT NOT NULL,
                UNIQUE (player_id, item_id))
            """,
            """
            CREATE TABLE orders (
                order_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                granted_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE statistics (
                player_id TEXT NOT NULL,
                stat_name TEXT NOT NULL,
                stat_value BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, stat_name))
            """,
            "CREATE INDEX statistics_rank ON statistics (stat_name, stat_value DESC, reached_at, player_id)",
            """
            CREATE TABLE bookings (
                player_id TEXT NOT NULL,
                booking_no BIGINT NOT NULL,
                map_name TEXT NOT NULL,
                coins BIGINT NOT NULL,
                fishes BIGINT NOT NULL,
                bonus BIGINT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, booking_no))
            """,
            """
            CREATE TABLE identity_keys (
                player_id TEXT PRIMARY KEY,
                key_hash TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE mm_tickets (
                seq {AUTO_ID},
                ticket_id TEXT NOT NULL UNIQUE,
                queue_name TEXT NOT NULL,
                player_id TEXT NOT NULL,
                entity_id TEXT NOT NULL,
                entity_type TEXT NOT NULL,
                attributes TEXT NOT NULL,
                status TEXT NOT NULL,
                match_id TEXT NULL,
                created_at BIGINT NOT NULL,
                give_up_at BIGINT NOT NULL)
            """,
            "CREATE INDEX mm_tickets_waiting ON mm_tickets (queue_name, status, seq)",
            "CREATE INDEX mm_tickets_match ON mm_tickets (match_id)",
            "CREATE INDEX mm_tickets_created ON mm_tickets (created_at)",
            // One open ticket per player and queue, even when two nodes take tickets at once.
            "CREATE UNIQUE INDEX mm_tickets_one_open ON mm_tickets (player_id, queue_name) WHERE status = 'WaitingForMatch'",
        ]),
        new([
            // The relay fleet: one row per relay, rewritten by each of its heartbeats.
            """
            CREATE TABLE relays (
                relay_id TEXT PRIMARY KEY,
                address TEXT NOT NULL,
                port BIGINT NOT NULL,
                allocations BIGINT NOT NULL,
                sessions BIGINT NOT NULL,
                max_allocations BIGINT NOT NULL,
                last_seen BIGINT NOT NULL)
            """,
        ]),
        new([
            // Matches the backend knows: registered at their start (or formed by the queue), with
            // each player's seat. A player's seats never overlap in time: taking a new seat closes
            // the open one, so what the player's bookings may claim adds up to at most their time.
            """
            CREATE TABLE matches (
                match_id TEXT PRIMARY KEY,
                mode TEXT NOT NULL,
                host_id TEXT NOT NULL,
                seats BIGINT NOT NULL,
                opponent_id TEXT NULL,
                started_at BIGINT NOT NULL)
            """,
            "CREATE INDEX matches_started ON matches (started_at)",
            """
            CREATE TABLE match_players (
                match_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                joined_at BIGINT NOT NULL,
                closed_at BIGINT NULL,
                PRIMARY KEY (match_id, player_id))
            """,
            "CREATE INDEX match_players_open ON match_players (player_id) WHERE closed_at IS NULL",
            "ALTER TABLE bookings ADD COLUMN match_id TEXT NULL",
            "ALTER TABLE bookings ADD COLUMN continued_at BIGINT NULL",
            // A player books a match once (bookings without a match are the old path's).
            "CREATE UNIQUE INDEX bookings_match ON bookings (match_id, player_id)",
            // The first answer of each keyed write, stored in the write's own transaction.
            """
            CREATE TABLE request_keys (
                player_id TEXT NOT NULL,
                request_key TEXT NOT NULL,
                fingerprint TEXT NOT NULL,
                answer TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, request_key))
            """,
            "CREATE INDEX request_keys_created ON request_keys (created_at)",
        ]),
        new([
            // Keys every node of a database shares, created once by the first node that needs one.
            """
            CREATE TABLE IF NOT EXISTS service_keys (
                name TEXT PRIMARY KEY,
                pem TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
        ]),
        // Display names compare by their skeleton and their shape instead of their lower case.
        new([
            "ALTER TABLE players ADD COLUMN display_name_shape_key TEXT NULL",
            "CREATE UNIQUE INDEX players_display_name_shape_key ON players (display_name_shape_key)",
        ], DisplayNameKeys.RekeyAsync),
        // A new ticket finds its player's earlier ones, also the matched ones.
        new(["CREATE INDEX IF NOT EXISTS mm_tickets_player ON mm_tickets (player_id, queue_name, status)"]),
        // The platform store stand-in keeps what an account bought until the app finishes it.
        new([
            """
            CREATE TABLE IF NOT EXISTS platform_purchases (
                order_id TEXT PRIMARY KEY,
                account_hash TEXT NOT NULL,
                product_id TEXT NOT NULL,
                receipt TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                finished_at BIGINT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS platform_purchases_account ON platform_purchases (account_hash, finished_at)",
        ]),
        // The first booking of a match keeps its request key and answer on its own row (kept for
        // good, like the booking): a repeat finds them by the match, and no key row is written.
        new([], AddBookingKeyColumnsAsync),
    ];

    private static readonly string[] BookingKeyColumns = ["request_key", "request_fingerprint", "request_answer"];

    // Like the migrations before it, this one may run again on a database rolled back past it
    // (columns can only be added once, and SQLite has no ADD COLUMN IF NOT EXISTS).
    private static async Task AddBookingKeyColumnsAsync(DbSession db)
    {
        var present = await db.QueryAsync(db.IsPostgres
                ? "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'bookings'"
                : "SELECT name FROM pragma_table_info('bookings')",
            r => r.GetString(0));
        foreach (var column in BookingKeyColumns.Except(present))
            await db.ExecuteAsync($"ALTER TABLE bookings ADD COLUMN {column} TEXT NULL");
    }

    /// <summary>The newest schema version this build knows.</summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>The version from which display names compare by skeleton (a test rolls a database back to before it).</summary>
    internal static int DisplayNameKeysVersion => Array.FindIndex(Migrations, m => m.Rewrite == DisplayNameKeys.RekeyAsync) + 1;

    /// <summary>The version from which bookings keep their request keys (a test rolls a database back to before it).</summary>
    internal static int BookingKeysVersion => Array.FindIndex(Migrations, m => m.Rewrite == AddBookingKeyColumnsAsync) + 1;

    /// <summary>The version the database is at (0 when it has no schema yet).</summary>
    public static Task<int> CurrentVersionAsync(Database database, CancellationToken cancellationToken = default)
        => database.ReadAsync(async db => (int)(await db.ScalarLongAsync("SELECT MAX(version) FROM schema_version") ?? 0), cancellationToken);

    /// <summary>Brings the database to <see cref="LatestVersion"/>.</summary>
    public static async Task MigrateAsync(Database database, ILogger logger, CancellationToken cancellationToken = default)
    {
        // The log mode is a property of the file; set it before the first write.
        if (database.Provider == DatabaseProvider.Sqlite)
            await database.ReadAsync(async db => await db.ScalarStringAsync("PRAGMA journal_mode = WAL"), cancellationToken);
        var applied = await database.WriteAsync(async db =>
        {
            if (db.IsPostgres)
                await db.ExecuteAsync("SELECT pg_advisory_xact_lock(4711001)");
            await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            var current = (int)(await db.ScalarLongAsync("SELECT MAX(version) FROM schema_version") ?? 0);
            if (current > LatestVersion)
                throw new InvalidOperationException(
                    $"The database is at schema version {current}, newer than this service ({LatestVersion}); refusing to run on it");
            var autoId = db.IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
            for (var version = current + 1; version <= LatestVersion; version++)
            {
                var migration = Migrations[version - 1];
                foreach (var statement in migration.Statements)
                    await db.ExecuteAsync(statement.Replace("{AUTO_ID}", autoId, StringComparison.Ordinal));
                if (migration.Rewrite is not null) await migration.Rewrite(db);
                await db.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)version));
            }
            return LatestVersion - current;
        }, cancellationToken);

        if (applied > 0)
            logger.LogInformation("Database schema migrated to version {Version}", LatestVersion);
    }
}
