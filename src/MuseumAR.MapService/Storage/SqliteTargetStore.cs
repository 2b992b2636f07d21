using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// Image targets in the SQLite database of the data directory (maps.db, table targets, made by the
/// map store's schema step 7), pictures and features as blobs in their rows: a target is a few
/// megabytes at most and is read whole, so a row keeps it in step with its metadata without files
/// to sweep. The map store opens the database first (it holds the directory's lock and brings the
/// schema up to date); this store only reads and writes its tables.
/// </summary>
public sealed class SqliteTargetStore : ITargetStore
{
    private const string Columns = "id, name, metadata, width, picture_type, picture_size, picture_width, picture_height, feature_count, created";
    private readonly string connectionString;

    /// <summary>The targets of the database in <paramref name="dataDirectory"/>, which the map store has opened.</summary>
    public SqliteTargetStore(string dataDirectory)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(Path.Combine(dataDirectory, "maps.db")),
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
        }.ToString();
    }

    /// <inheritdoc/>
    public Task<TargetRecord> AddAsync(NewTarget t, CancellationToken ct)
    {
        using var c = Open();
        while (true)
        {
            var id = Guid.NewGuid().ToString("D");
            // One writer at a time: the target takes the next change number and is there at once.
            using var tx = c.BeginTransaction(deferred: false);
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO targets (id, name, state, created, metadata, width, picture_type, picture, picture_size, picture_width, picture_height, features, feature_count, added_seq, change_seq)
                SELECT $id, $name, 'ready', $created, $metadata, $width, $type, $picture, $size, $pw, $ph, $features, $count, last + 1, last + 1 FROM target_sequence WHERE true
                ON CONFLICT (id) DO NOTHING
                """;
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$name", t.Name);
            cmd.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$metadata", (object?)t.Metadata ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$width", (object?)t.Width ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$type", t.PictureType);
            cmd.Parameters.AddWithValue("$picture", t.Picture);
            cmd.Parameters.AddWithValue("$size", (long)t.Picture.Length);
            cmd.Parameters.AddWithValue("$pw", t.PictureWidth);
            cmd.Parameters.AddWithValue("$ph", t.PictureHeight);
            cmd.Parameters.AddWithValue("$features", t.Features);
            cmd.Parameters.AddWithValue("$count", t.FeatureCount);
            if (cmd.ExecuteNonQuery() != 1) continue; // a GUID taken already: draw another
            Execute(c, "UPDATE target_sequence SET last = last + 1");
            tx.Commit();
            return Task.FromResult(Find(c, id) ?? throw new InvalidOperationException($"target {id} vanished as it was added"));
        }
    }

    /// <inheritdoc/>
    public Task<TargetPage?> ListAsync(string? after, int limit, CancellationToken ct)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: true);
        long from = 0;
        if (after is not null)
        {
            using var at = c.CreateCommand();
            // Any state: a target deleted since it was listed still marks where the next page starts.
            at.CommandText = "SELECT added_seq FROM targets WHERE id = $id";
            at.Parameters.AddWithValue("$id", after);
            if (at.ExecuteScalar() is not long seq) return Task.FromResult<TargetPage?>(null);
            from = seq;
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM targets WHERE state = 'ready' AND added_seq > $from ORDER BY added_seq LIMIT $rows";
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$rows", (long)limit + 1);
        using var r = cmd.ExecuteReader();
        var targets = new List<TargetRecord>();
        while (r.Read()) targets.Add(Read(r));
        var more = targets.Count > limit;
        if (more) targets.RemoveAt(limit);
        return Task.FromResult<TargetPage?>(new TargetPage(targets, more));
    }

    /// <inheritdoc/>
    public Task<TargetRecord?> FindAsync(string id, CancellationToken ct)
    {
        using var c = Open();
        return Task.FromResult(Find(c, id));
    }

    /// <inheritdoc/>
    public Task<byte[]?> PictureAsync(string id, CancellationToken ct)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT picture FROM targets WHERE id = $id AND state = 'ready'";
        cmd.Parameters.AddWithValue("$id", id);
        return Task.FromResult(cmd.ExecuteScalar() as byte[]);
    }

    /// <inheritdoc/>
    public Task<bool> DeleteAsync(string id, CancellationToken ct)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var cmd = c.CreateCommand();
        // The row stays, its bytes go; the deletion is a change, so every recognition index forgets the target.
        cmd.CommandText = "UPDATE targets SET state = 'deleted', picture = NULL, features = NULL, change_seq = (SELECT last + 1 FROM target_sequence) WHERE id = $id AND state = 'ready'";
        cmd.Parameters.AddWithValue("$id", id);
        if (cmd.ExecuteNonQuery() != 1) return Task.FromResult(false);
        Execute(c, "UPDATE target_sequence SET last = last + 1");
        tx.Commit();
        return Task.FromResult(true);
    }

    /// <inheritdoc/>
    public Task<TargetChanges> ChangesAsync(long since, int limit, CancellationToken ct)
    {
        using var c = Open();
        // One snapshot: the sequence and the changes agree.
        using var tx = c.BeginTransaction(deferred: true);
        using var last = c.CreateCommand();
        last.CommandText = "SELECT last FROM target_sequence";
        var sequence = (long)last.ExecuteScalar()!;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT change_seq, id, features FROM targets WHERE change_seq > $since ORDER BY change_seq LIMIT $rows";
        cmd.Parameters.AddWithValue("$since", since);
        cmd.Parameters.AddWithValue("$rows", (long)limit + 1);
        using var r = cmd.ExecuteReader();
        var changes = new List<TargetChange>();
        while (r.Read()) changes.Add(new TargetChange(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : (byte[])r.GetValue(2)));
        var more = changes.Count > limit;
        if (more) changes.RemoveAt(limit);
        return Task.FromResult(new TargetChanges(changes, more, sequence));
    }

    private static TargetRecord? Find(SqliteConnection c, string id)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM targets WHERE id = $id AND state = 'ready'";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    private static TargetRecord Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetDouble(3),
        r.GetString(4), r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8),
        DateTimeOffset.Parse(r.GetString(9), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal));

    private SqliteConnection Open() => SqliteMapStore.OpenConnection(connectionString);

    private static void Execute(SqliteConnection c, string sql) => SqliteMapStore.Execute(c, sql);
}
