namespace Volleo.Server.Storage;

/// <summary>
/// The schema steps, written once with three placeholders: {BIGINT} for 64-bit integer columns, {ID} for the
/// ledger's generated key and {TEXT_C} for a text column that compares and sorts by its bytes (so a range over it
/// is a prefix search on either provider). Append new steps; never edit a step that has shipped.
/// </summary>
internal static class Schema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            created_at {BIGINT} NOT NULL,
            last_login_at {BIGINT},
            registered_at {BIGINT},
            day_anchor_at {BIGINT} NOT NULL
        );
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            expires_at {BIGINT} NOT NULL
        );
        CREATE INDEX sessions_player ON sessions (player_id);
        CREATE TABLE balances (
            player_id TEXT NOT NULL,
            symbol TEXT NOT NULL,
            amount {BIGINT} NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (player_id, symbol)
        );
        CREATE TABLE ledger (
            id {ID},
            player_id TEXT NOT NULL,
            symbol TEXT NOT NULL,
            delta {BIGINT} NOT NULL,
            balance_after {BIGINT} NOT NULL,
            reason TEXT NOT NULL,
            created_at {BIGINT} NOT NULL
        );
        CREATE INDEX ledger_player ON ledger (player_id, symbol);
        CREATE TABLE reward_claims (
            player_id TEXT NOT NULL,
            reason TEXT NOT NULL,
            claims {BIGINT} NOT NULL,
            last_at {BIGINT} NOT NULL,
            PRIMARY KEY (player_id, reason)
        );
        CREATE TABLE statistics (
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            version {BIGINT} NOT NULL DEFAULT 0,
            value {BIGINT} NOT NULL,
            updated_at {BIGINT} NOT NULL,
            PRIMARY KEY (player_id, name, version)
        );
        CREATE TABLE high_scores (
            player_id TEXT PRIMARY KEY,
            best {BIGINT} NOT NULL,
            last {BIGINT} NOT NULL,
            updated_at {BIGINT} NOT NULL
        );
        CREATE TABLE inventory_items (
            instance_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            item_class TEXT,
            display_name TEXT,
            annotation TEXT,
            purchased_at {BIGINT} NOT NULL
        );
        CREATE INDEX inventory_player ON inventory_items (player_id);
        """,
        """
        ALTER TABLE statistics ADD COLUMN reached_at {BIGINT} NOT NULL DEFAULT 0;
        UPDATE statistics SET reached_at = updated_at;
        CREATE INDEX statistics_rank ON statistics (name, version, value DESC, reached_at, player_id);
        CREATE TABLE leaderboard_counts (
            name TEXT NOT NULL,
            version {BIGINT} NOT NULL,
            level INTEGER NOT NULL,
            bucket {BIGINT} NOT NULL,
            n {BIGINT} NOT NULL,
            PRIMARY KEY (name, version, level, bucket)
        );
        INSERT INTO leaderboard_counts (name, version, level, bucket, n)
            SELECT name, version, 0, value, COUNT(*) FROM statistics GROUP BY name, version, value;
        INSERT INTO leaderboard_counts (name, version, level, bucket, n)
            SELECT name, version, 1, value >> 10, COUNT(*) FROM statistics GROUP BY name, version, value >> 10;
        INSERT INTO leaderboard_counts (name, version, level, bucket, n)
            SELECT name, version, 2, value >> 20, COUNT(*) FROM statistics GROUP BY name, version, value >> 20;
        CREATE TABLE tournament_entries (
            tournament TEXT NOT NULL,
            version {BIGINT} NOT NULL,
            player_id TEXT NOT NULL,
            fee {BIGINT} NOT NULL,
            enrolled_at {BIGINT} NOT NULL,
            PRIMARY KEY (tournament, version, player_id)
        );
        CREATE TABLE tournament_payouts (
            tournament TEXT NOT NULL,
            version {BIGINT} NOT NULL,
            player_id TEXT,
            amount {BIGINT} NOT NULL,
            score {BIGINT},
            paid_at {BIGINT} NOT NULL,
            PRIMARY KEY (tournament, version)
        );
        """,
        // The call that made each ledger row (the server function, or the console action), and the display name's
        // search key in byte order: a prefix search is a range walk of its index on SQLite and PostgreSQL alike.
        """
        ALTER TABLE ledger ADD COLUMN call_name TEXT;
        ALTER TABLE players ADD COLUMN name_search {TEXT_C};
        UPDATE players SET name_search = display_name_key;
        CREATE INDEX players_name_search ON players (name_search);
        """,
    ];

    public static IReadOnlyList<string> For(string bigint, string id, string textC) =>
        Steps.Select(s => s.Replace("{BIGINT}", bigint).Replace("{ID}", id).Replace("{TEXT_C}", textC)).ToArray();
}
