extern alias mapservice;
using System.Data;
using mapservice::MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.Benchmarks.ChunkedPostgres;

/// <summary>
/// The PostgreSQL store as it wrote and read a map's bytes before COPY and streamed reads: one
/// INSERT per 1 MB chunk on the way in, one SELECT per chunk on the way out. Kept here, for the
/// benchmark only, so the two ways run side by side in one run; everything else is the real store's.
/// </summary>
public sealed class ChunkedPostgresStore : IMapStore, IDisposable
{
    internal const int ChunkBytes = 1024 * 1024;
    internal const short PointsPart = 0, PreviewPart = 1, FeaturesPart = 2;

    private readonly PostgresMapStore inner;
    private readonly NpgsqlDataSource db;

    /// <summary>The real store on <paramref name="address"/>, with a connection pool of its own for the chunked paths.</summary>
    public ChunkedPostgresStore(DatabaseAddress address)
    {
        inner = new PostgresMapStore(address);
        db = NpgsqlDataSource.Create(address.ConnectionString);
    }

    public string Description => inner.Description + " (chunked INSERT and SELECT)";

    public async Task<IMapUpload> BeginHostAsync(string name, CancellationToken ct) => await ChunkedUpload.BeginAsync(this, db, name, ct);

    public Task<Stream?> OpenPointsAsync(MapRecord map, CancellationToken ct) => OpenPartAsync(map, PointsPart, map.Size, ct);

    public Task<Stream?> OpenPreviewAsync(MapRecord map, CancellationToken ct) =>
        map.PreviewSize > 0 ? OpenPartAsync(map, PreviewPart, map.PreviewSize, ct) : Task.FromResult<Stream?>(null);

    public Task<Stream?> OpenFeaturesAsync(MapRecord map, CancellationToken ct) =>
        map.FeaturesSize > 0 ? OpenPartAsync(map, FeaturesPart, map.FeaturesSize, ct) : Task.FromResult<Stream?>(null);

    private async Task<Stream?> OpenPartAsync(MapRecord map, short part, long length, CancellationToken ct)
    {
        var c = await db.OpenConnectionAsync(ct);
        NpgsqlTransaction? tx = null;
        try
        {
            tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
            await using (var cmd = new NpgsqlCommand("SELECT 1 FROM maps WHERE id = $1 AND state = 'ready'", c, tx))
            {
                cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = Guid.Parse(map.Id) });
                if (await cmd.ExecuteScalarAsync(ct) is null)
                {
                    await tx.DisposeAsync();
                    await c.DisposeAsync();
                    return null;
                }
            }
            return new ChunkedReadStream(c, tx, Guid.Parse(map.Id), part, length);
        }
        catch
        {
            if (tx is not null) await tx.DisposeAsync();
            await c.DisposeAsync();
            throw;
        }
    }

    public Task<List<MapRecord>> ListAsync(CancellationToken ct) => inner.ListAsync(ct);
    public Task<MapPage?> ListPageAsync(string? after, int limit, CancellationToken ct) => inner.ListPageAsync(after, limit, ct);
    public Task<ChangePage> ChangesAsync(long since, int limit, CancellationToken ct) => inner.ChangesAsync(since, limit, ct);
    public Task<MapRecord?> FindAsync(string id, CancellationToken ct) => inner.FindAsync(id, ct);
    public Task<bool> DeleteAsync(string id, CancellationToken ct) => inner.DeleteAsync(id, ct);
    public Task<MapRecord?> RenameAsync(string id, string name, CancellationToken ct) => inner.RenameAsync(id, name, ct);
    public Task<(long Version, string Body)?> GetLayoutAsync(string id, CancellationToken ct) => inner.GetLayoutAsync(id, ct);
    public Task<LayoutWrite> PutLayoutAsync(string id, long expected, string body, CancellationToken ct) => inner.PutLayoutAsync(id, expected, body, ct);
    public Task<bool> IsHealthyAsync(CancellationToken ct) => inner.IsHealthyAsync(ct);

    public void Dispose()
    {
        db.Dispose();
        inner.Dispose();
    }
}
