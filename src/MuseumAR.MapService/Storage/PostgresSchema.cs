using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// The PostgreSQL store's tables, created and brought up to date by every service instance when it
/// starts. Each step runs once, in order, in one transaction under an advisory lock, so instances
/// starting together on one database wait for each other and the second finds the work done.
/// </summary>
public static class PostgresSchema
{
    /// <summary>The version this service writes and understands.</summary>
    public const int Version = 7;

    // Taken for the migration's transaction only; the number is this service's own.
    private const long MigrationLock = 0x4D757365_756D4152;

    private static readonly string[] Steps =
    {
        // 1: maps, and their points and previews in chunks. A row is never deleted, so an
        // identifier is never given twice.
        """
        CREATE TABLE maps (
            id uuid PRIMARY KEY,
            name text NOT NULL,
            state text NOT NULL CHECK (state IN ('incoming', 'ready', 'deleted')),
            created timestamptz NOT NULL DEFAULT now(),
            points integer NOT NULL DEFAULT 0,
            size bigint NOT NULL DEFAULT 0,
            preview_size bigint NOT NULL DEFAULT 0);
        CREATE INDEX maps_ready ON maps (created, id) WHERE state = 'ready';
        CREATE TABLE map_chunks (
            map_id uuid NOT NULL REFERENCES maps (id),
            part smallint NOT NULL,
            seq integer NOT NULL,
            data bytea NOT NULL,
            PRIMARY KEY (map_id, part, seq));
        -- Points are floats that do not compress: keep them out of line without trying.
        ALTER TABLE map_chunks ALTER COLUMN data SET STORAGE EXTERNAL;
        """,
        // 2: one layout per map, versioned; maps hosted before get an empty one.
        """
        CREATE TABLE layouts (
            map_id uuid PRIMARY KEY REFERENCES maps (id),
            version bigint NOT NULL,
            body text NOT NULL);
        INSERT INTO layouts (map_id, version, body) SELECT id, 1, '[]' FROM maps WHERE state = 'ready';
        """,
        // 3: the size of a map's features file (its chunks are part 2); 0 when it has none.
        """
        ALTER TABLE maps ADD COLUMN IF NOT EXISTS features_size bigint NOT NULL DEFAULT 0;
        """,
        // 4: the name in a renamed map's kept points file; NULL while the map has the name it was hosted under.
        """
        ALTER TABLE maps ADD COLUMN IF NOT EXISTS file_name text;
        """,
        // 5: the change sequence. A map keeps the number it was hosted with (the list's order) and
        // that of its last change, both given from one counter row (see PostgresMapStore); a row
        // a host, rename or delete left without a number is numbered by the next read. Maps
        // hosted before are numbered in their old order, oldest first.
        """
        ALTER TABLE maps ADD COLUMN hosted_seq bigint, ADD COLUMN change_seq bigint;
        UPDATE maps m SET hosted_seq = o.n, change_seq = o.n
        FROM (SELECT id, row_number() OVER (ORDER BY created, id) AS n FROM maps WHERE state IN ('ready', 'deleted')) o
        WHERE m.id = o.id;
        CREATE TABLE change_sequence (last bigint NOT NULL);
        INSERT INTO change_sequence (last) SELECT coalesce(max(change_seq), 0) FROM maps;
        DROP INDEX IF EXISTS maps_ready;
        CREATE INDEX maps_hosted ON maps (hosted_seq) WHERE state = 'ready';
        CREATE UNIQUE INDEX maps_changes ON maps (change_seq);
        """,
        // 6: the checksum of each map's points file as served; maps hosted before get theirs at start.
        """
        ALTER TABLE maps ADD COLUMN IF NOT EXISTS sha256 text;
        """,
        // 7: image targets (PostgresTargetStore): a row per target, never deleted, its picture and
        // features in the row; numbered by a change sequence of their own. Safe to run again on a
        // database that has them.
        """
        CREATE TABLE IF NOT EXISTS targets (
            id uuid PRIMARY KEY,
            name text NOT NULL,
            state text NOT NULL CHECK (state IN ('ready', 'deleted')),
            created timestamptz NOT NULL DEFAULT now(),
            metadata text,
            width double precision,
            picture_type text NOT NULL,
            picture bytea,
            picture_size bigint NOT NULL,
            picture_width integer NOT NULL,
            picture_height integer NOT NULL,
            features bytea,
            feature_count integer NOT NULL,
            added_seq bigint NOT NULL,
            change_seq bigint NOT NULL);
        -- Pictures are PNG or JPEG and features random bits: neither compresses.
        ALTER TABLE targets ALTER COLUMN picture SET STORAGE EXTERNAL, ALTER COLUMN features SET STORAGE EXTERNAL;
        CREATE INDEX IF NOT EXISTS targets_added ON targets (added_seq) WHERE state = 'ready';
        CREATE UNIQUE INDEX IF NOT EXISTS targets_changes ON targets (change_seq);
        CREATE TABLE IF NOT EXISTS target_sequence (last bigint NOT NULL);
        INSERT INTO target_sequence (last) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM target_sequence);
        """,
    };

    /// <summary>Brings the database to <paramref name="target"/> (this service's version unless a test asks for an older one); returns the version it found.</summary>
    public static int Migrate(NpgsqlConnection c, int target = Version)
    {
        using var tx = c.BeginTransaction();
        Execute(c, tx, $"SELECT pg_advisory_xact_lock({MigrationLock})");
        Execute(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        using var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", c, tx);
        var found = read.ExecuteScalar() is int v ? v : 0;
        if (found > Version) throw new InvalidOperationException($"the database has schema version {found}; this service knows up to {Version}");
        for (var step = found + 1; step <= target; step++) Execute(c, tx, Steps[step - 1]);
        if (found < target)
        {
            Execute(c, tx, "DELETE FROM schema_version");
            Execute(c, tx, $"INSERT INTO schema_version (version) VALUES ({target})");
        }
        tx.Commit();
        return found;
    }

    private static void Execute(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }
}
