using System.Data.Common;

namespace Flipside.Backend.Storage;

/// <summary>
/// The versioned schema. Each step runs once, in order, in its own transaction; the highest
/// step applied is kept in <c>schema_version</c>. New steps go at the end, old ones never change.
/// </summary>
internal static class Schema
{
    // Integer columns are BIGINT everywhere so both stores hand back the same types;
    // times are Unix milliseconds.
    private static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE social_users (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                password_salt TEXT NOT NULL,
                password_iterations BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE social_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                permissions TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                revoked BIGINT NOT NULL DEFAULT 0)
            """,
            "CREATE INDEX social_tokens_user ON social_tokens (user_id)",
            """
            CREATE TABLE friend_requests (
                from_id TEXT NOT NULL,
                to_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (from_id, to_id))
            """,
            "CREATE INDEX friend_requests_to ON friend_requests (to_id, from_id)",
            """
            CREATE TABLE feed_posts (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                link TEXT NOT NULL,
                message TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX feed_posts_user ON feed_posts (user_id, created_at)",
            "CREATE TABLE titles (id TEXT PRIMARY KEY, created_at BIGINT NOT NULL)",
            """
            CREATE TABLE title_statistics (
                title_id TEXT NOT NULL,
                name TEXT NOT NULL,
                aggregation TEXT NOT NULL,
                PRIMARY KEY (title_id, name))
            """,
            "CREATE TABLE ad_units (id TEXT PRIMARY KEY, title_id TEXT NOT NULL)",
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                social_user_id TEXT NOT NULL,
                display_name TEXT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (title_id, social_user_id))
            """,
            "CREATE INDEX players_social ON players (social_user_id)",
            """
            CREATE TABLE session_tickets (
                ticket_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                title_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE statistic_values (
                title_id TEXT NOT NULL,
                statistic TEXT NOT NULL,
                player_id TEXT NOT NULL,
                value BIGINT NOT NULL,
                reached_seq BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (title_id, statistic, player_id))
            """,
            // The board order: value down, then who got there first, then the id as a last resort.
            "CREATE INDEX statistic_values_rank ON statistic_values (title_id, statistic, value DESC, reached_seq, player_id)",
            "CREATE INDEX statistic_values_seq ON statistic_values (reached_seq)",
        ],
        [
            // Tokens may be bound to one title (the game's app id); '' means any title.
            "ALTER TABLE social_tokens ADD COLUMN app_id TEXT NOT NULL DEFAULT ''",
        ],
        [
            // A share's picture address; '' for none.
            "ALTER TABLE feed_posts ADD COLUMN picture TEXT NOT NULL DEFAULT ''",
        ],
        [
            // Runs the server issued (their seed), the replays uploaded for them, and the queue
            // the verifiers take them from. A board row's verified value is the best distance a
            // verifier has re-played for it.
            "ALTER TABLE titles ADD COLUMN verified_only BIGINT NOT NULL DEFAULT 0",
            """
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                title_id TEXT NOT NULL,
                seed BIGINT NOT NULL,
                issued_at BIGINT NOT NULL)
            """,
            "CREATE INDEX runs_player ON runs (player_id, issued_at)",
            """
            CREATE TABLE replays (
                id TEXT PRIMARY KEY,
                run_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                title_id TEXT NOT NULL,
                statistic TEXT NOT NULL,
                posted_value BIGINT NOT NULL,
                bytes %BYTES% NOT NULL,
                uploaded_at BIGINT NOT NULL,
                state TEXT NOT NULL,
                reason TEXT NULL,
                distance BIGINT NULL,
                checked_at BIGINT NULL)
            """,
            "CREATE INDEX replays_player ON replays (title_id, statistic, player_id, uploaded_at)",
            "CREATE TABLE verify_jobs (replay_id TEXT PRIMARY KEY, queued_at BIGINT NOT NULL)",
            "CREATE INDEX verify_jobs_queue ON verify_jobs (queued_at)",
            "ALTER TABLE statistic_values ADD COLUMN verified_value BIGINT NULL",
            "ALTER TABLE statistic_values ADD COLUMN verified_seq BIGINT NULL",
            "ALTER TABLE statistic_values ADD COLUMN verified_replay TEXT NULL",
            "CREATE INDEX statistic_values_verified ON statistic_values (title_id, statistic, verified_value DESC, verified_seq, player_id)",
        ],
        [
            // Every change of a row counts up its version, so servers that hold the boards in
            // memory can tell a newer change from an older one whatever order they hear of them.
            "ALTER TABLE statistic_values ADD COLUMN version BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE players ADD COLUMN name_version BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // A shared run: its distance and, when its replay is on the server, its run id.
            "ALTER TABLE feed_posts ADD COLUMN distance BIGINT NULL",
            "ALTER TABLE feed_posts ADD COLUMN run_id TEXT NULL",
            // The home feed reads each friend's posts newest first from a (time, id) cursor.
            "DROP INDEX feed_posts_user",
            "CREATE INDEX feed_posts_user ON feed_posts (user_id, created_at, id)",
            // A shared run id is checked against the replays uploaded for it.
            "CREATE INDEX replays_run ON replays (run_id)",
        ],
        [
            // A race is played on the seed of the run it races, known in advance: never verified.
            "ALTER TABLE runs ADD COLUMN race BIGINT NOT NULL DEFAULT 0",
            // Any player may fetch a shared run: the share is looked up by the run.
            "CREATE INDEX feed_posts_run ON feed_posts (run_id)",
        ],
        [
            // A verifier leases a job while it plays it (a dead one's job comes back when the
            // lease runs out), counts its attempts, and marks a job of another build for a
            // verifier of that build.
            "ALTER TABLE verify_jobs ADD COLUMN attempts BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE verify_jobs ADD COLUMN leased_until BIGINT NULL",
            "ALTER TABLE verify_jobs ADD COLUMN build TEXT NULL",
            "ALTER TABLE verify_jobs ADD COLUMN last_error TEXT NULL",
        ],
        [
            // The name a player is shown by; null shows the account name.
            "ALTER TABLE social_users ADD COLUMN display_name TEXT NULL",
        ],
        [
            // When an account's last live channel closed, for "last seen".
            "ALTER TABLE social_users ADD COLUMN last_seen_at BIGINT NULL",
            // A run sent to a friend to race, and the distance of the race once run.
            """
            CREATE TABLE challenges (
                id TEXT PRIMARY KEY,
                from_id TEXT NOT NULL,
                to_id TEXT NOT NULL,
                title_id TEXT NOT NULL,
                run_id TEXT NOT NULL,
                distance BIGINT NOT NULL,
                message TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                result_run_id TEXT NULL,
                result_distance BIGINT NULL,
                result_at BIGINT NULL)
            """,
            "CREATE INDEX challenges_to ON challenges (to_id, created_at)",
            // Who blocks whom: no request, share or challenge passes between them.
            "CREATE TABLE blocks (user_id TEXT NOT NULL, blocked_id TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (user_id, blocked_id))",
            // The operator hides a player from every board.
            "ALTER TABLE social_users ADD COLUMN hidden BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // The account's progress per title (players are per title): changed only by
            // purchases the server prices and runs a verifier re-played. Owned looks are bit
            // masks, bit i for the (i+1)th of the shop's order; the first is free. Version 0:
            // the account never held anything, so it may bring a computer's progress along.
            """
            CREATE TABLE player_progress (
                player_id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                diamonds BIGINT NOT NULL DEFAULT 0,
                lives BIGINT NOT NULL DEFAULT 0,
                potions BIGINT NOT NULL DEFAULT 0,
                shields BIGINT NOT NULL DEFAULT 0,
                owned_characters BIGINT NOT NULL DEFAULT 1,
                owned_backdrops BIGINT NOT NULL DEFAULT 1,
                selected_character BIGINT NOT NULL DEFAULT 1,
                selected_backdrop BIGINT NOT NULL DEFAULT 1,
                best_distance BIGINT NOT NULL DEFAULT 0,
                version BIGINT NOT NULL DEFAULT 0,
                updated_at BIGINT NOT NULL DEFAULT 0)
            """,
            "INSERT INTO player_progress (player_id, title_id) SELECT id, title_id FROM players",
            // A purchase or grant the game names: a repeat answers as the first did.
            """
            CREATE TABLE progress_changes (
                player_id TEXT NOT NULL,
                id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                outcome TEXT NOT NULL,
                made_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, id))
            """,
            // The loadout issued with a run (what the account held then), and whether its
            // result was applied (once), or why not, and whether the player was told.
            "ALTER TABLE runs ADD COLUMN loadout_lives BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN loadout_shields BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN loadout_potions BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN loadout_character BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN owned_characters BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN applied_at BIGINT NULL",
            "ALTER TABLE runs ADD COLUMN not_applied TEXT NULL",
            "ALTER TABLE runs ADD COLUMN told BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX runs_untold ON runs (player_id, told)",
            // A run's whole replay (sent at its end, naming its distance) applies its result; a
            // best's, sent at its hit, backs the board only.
            "ALTER TABLE replays ADD COLUMN applies BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // A run's progress notes with the server's time of their arrival (game time in
            // microseconds; an end note marks where a replay was cut): the verifier times the run by them.
            """
            CREATE TABLE run_notes (
                run_id TEXT NOT NULL,
                frame BIGINT NOT NULL,
                game_time BIGINT NOT NULL,
                hash TEXT NOT NULL,
                arrived_at BIGINT NOT NULL,
                end_note BIGINT NOT NULL,
                PRIMARY KEY (run_id, frame)
            )
            """,
        ],
        [
            // A run played while the server was out of reach is filed when its replay arrives,
            // keyed by the file's hash (the same file is one run however often it comes), and
            // takes its replay's seed at its verdict; no seed is ever counted twice.
            "ALTER TABLE runs ADD COLUMN offline_key TEXT NULL",
            "ALTER TABLE runs ADD COLUMN offline_seed BIGINT NULL",
            "CREATE UNIQUE INDEX runs_offline ON runs (player_id, offline_key)",
            "CREATE UNIQUE INDEX runs_offline_seed ON runs (title_id, offline_seed)",
            "CREATE INDEX runs_seed ON runs (title_id, seed)",
            // How far the account's offline play has been counted (Unix ms): never past the
            // time its replays arrived, so offline runs earn no faster than real time passes.
            "ALTER TABLE player_progress ADD COLUMN offline_until BIGINT NOT NULL DEFAULT 0",
        ],
    ];

    /// <summary>The version a freshly created store has.</summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>The version whose step creates <paramref name="table"/> (for tests that start from the store before it).</summary>
    internal static int VersionCreating(string table) =>
        Array.FindIndex(Steps, step => step.Any(sql => sql.Contains($"CREATE TABLE {table} ", StringComparison.Ordinal))) + 1;

    /// <summary>Creates or upgrades the schema, up to <paramref name="upTo"/> when given; returns the version now in the store.</summary>
    public static async Task<int> EnsureAsync(Database db, CancellationToken ct, int? upTo = null)
    {
        await db.PrepareAsync(ct);
        await db.WriteAsync(async (c, tx) =>
        {
            await LockAsync(db, c, tx, ct);
            await c.ExecuteAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", ct);
            foreach (var extra in db.Dialect.SchemaExtras)
                await c.ExecuteAsync(tx, extra, ct);
        }, ct);

        var current = 0;
        for (var step = 0; step < (upTo ?? Steps.Length); step++)
        {
            var target = step + 1;
            current = await db.WriteAsync(async (c, tx) =>
            {
                await LockAsync(db, c, tx, ct);
                var have = await CurrentAsync(c, tx, ct);
                if (have >= target)
                    return have;
                foreach (var sql in Steps[step])
                    await c.ExecuteAsync(tx, sql.Replace("%BYTES%", db.Dialect.BytesType, StringComparison.Ordinal), ct);
                await c.ExecuteAsync(tx, "DELETE FROM schema_version", ct);
                await c.ExecuteAsync(tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", (long)target));
                return target;
            }, ct);
        }
        return current;
    }

    private static async Task LockAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        if (db.Dialect.SchemaLock is { } sql)
            await c.ScalarAsync(tx, sql, ct);
    }

    private static async Task<int> CurrentAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var v = await c.ScalarAsync(tx, "SELECT MAX(version) FROM schema_version", ct);
        return v is null ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}
