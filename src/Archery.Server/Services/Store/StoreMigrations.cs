/*
 * Keeps the database schema as plain data: an ordered list of numbered steps, each a text of one
 * or more SQL statements. Nothing here opens a database or runs SQL; a store reads the list when
 * it migrates. The SQL is shared between stores, so the column types that differ stand as marks in
 * the text, and each store's dialect supplies the words for them. With the SQLite dialect,
 * "token_hash {blob} NOT NULL" becomes "token_hash BLOB NOT NULL". The texts are plain raw
 * strings, not interpolated ones, so the braces reach the store as written.
 */
namespace Archery.Server.Services.Store;

/// <summary>One step of the schema. "{blob}" and "{autoid}" are filled in per store.</summary>
public sealed record StoreMigration(int Version, string Name, string Sql);

/// <summary>
/// The schema, in order. A store applies at start every step it has not applied yet, each in its own
/// transaction, and records it in schema_migrations. Steps are never edited once landed: a change
/// to the schema is a new step at the end.
/// </summary>
public static class StoreMigrations
{
    /// <summary>
    /// Order matters because later steps build on earlier ones: step 2 alters the boards table that
    /// step 1 creates. Its new column is NOT NULL, so it needs the default: boards already stored
    /// get block_size 0, and board_blocks starts empty. "{autoid}" stands for the whole column
    /// definition, primary key included, so push_messages declares no other key. The composite keys
    /// carry rules: one score per player and board, one report per room, round and seat. Names may
    /// repeat as long as the tags differ. No table declares a foreign key, so deleting a player's
    /// row leaves that player's scores, achievements and ratings behind unless code deletes them
    /// too.
    /// </summary>
    public static readonly IReadOnlyList<StoreMigration> All =
    [
        new(1, "players, boards, achievements, remote switches, messages", """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                tag INTEGER NOT NULL,
                token_hash {blob} NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE UNIQUE INDEX players_token ON players (token_hash);
            CREATE UNIQUE INDEX players_name_tag ON players (name, tag);

            CREATE TABLE boards (
                board TEXT PRIMARY KEY,
                min_score BIGINT NOT NULL,
                bucket_width BIGINT NOT NULL);
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                player TEXT NOT NULL,
                score BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (board, player));
            CREATE INDEX board_scores_rank ON board_scores (board, score, player);
            CREATE TABLE board_buckets (
                board TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, bucket));

            CREATE TABLE achievements (
                player TEXT NOT NULL,
                achievement TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                PRIMARY KEY (player, achievement));

            CREATE TABLE remote_config (
                config_key TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                changed_at BIGINT NOT NULL);
            CREATE TABLE remote_config_changed (
                id INTEGER PRIMARY KEY,
                changed_at BIGINT NOT NULL);

            CREATE TABLE push_messages (
                id {autoid},
                text TEXT NOT NULL,
                sent_at BIGINT NOT NULL);
            """),
        new(2, "blocks of rank ranges, so a rank sums a few dozen counts", """
            ALTER TABLE boards ADD COLUMN block_size BIGINT NOT NULL DEFAULT 0;
            CREATE TABLE board_blocks (
                board TEXT NOT NULL,
                block BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, block));
            """),
        new(3, "duel ratings, the rated rooms, each device's report of a duel and the judged results", """
            CREATE TABLE duel_ratings (
                player TEXT PRIMARY KEY,
                rating DOUBLE PRECISION NOT NULL,
                deviation DOUBLE PRECISION NOT NULL,
                volatility DOUBLE PRECISION NOT NULL,
                duels INTEGER NOT NULL,
                wins INTEGER NOT NULL,
                updated_at BIGINT NOT NULL);
            CREATE TABLE duel_rooms (
                room TEXT PRIMARY KEY,
                player0 TEXT NOT NULL,
                player1 TEXT NOT NULL,
                opened_at BIGINT NOT NULL);
            CREATE TABLE duel_reports (
                room TEXT NOT NULL,
                round INTEGER NOT NULL,
                seat INTEGER NOT NULL,
                mine INTEGER NOT NULL,
                theirs INTEGER NOT NULL,
                reported_at BIGINT NOT NULL,
                PRIMARY KEY (room, round, seat));
            CREATE INDEX duel_reports_age ON duel_reports (reported_at);
            CREATE TABLE duel_results (
                room TEXT NOT NULL,
                round INTEGER NOT NULL,
                outcome TEXT NOT NULL,
                rating0 DOUBLE PRECISION,
                change0 DOUBLE PRECISION,
                rating1 DOUBLE PRECISION,
                change1 DOUBLE PRECISION,
                settled_at BIGINT NOT NULL,
                PRIMARY KEY (room, round));
            """),
    ];
}
