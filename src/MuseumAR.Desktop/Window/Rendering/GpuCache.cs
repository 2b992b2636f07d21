namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// GPU copies of engine resources, keyed by the resource itself: a copy is made when the resource
/// is first drawn and again only when its version changes; copies of gone or long-unused
/// resources are freed by <see cref="Sweep"/>.
/// </summary>
internal abstract class GpuCache<TSource, TGpu> : IDisposable where TSource : class where TGpu : struct
{
    private readonly int unusedFrames;
    private readonly Dictionary<TSource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> stale = new();

    /// <summary>Makes a cache that frees copies not drawn for more than <paramref name="unusedFrames"/> frames.</summary>
    protected GpuCache(int unusedFrames) => this.unusedFrames = unusedFrames;

    /// <summary>Uploads done so far (first copies and refreshes; for tests and statistics).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy, uploaded or refreshed as needed; null for a resource with nothing to draw.</summary>
    public TGpu? Get(TSource source, int frame)
    {
        if (!HasContent(source)) return null;
        if (!entries.TryGetValue(source, out var entry))
        {
            Uploads++;
            entry = new Entry { Gpu = Upload(source), Version = VersionOf(source) };
            entries.Add(source, entry);
        }
        else if (entry.Version != VersionOf(source))
        {
            Uploads++;
            entry.Gpu = Refresh(source, entry.Gpu);
            entry.Version = VersionOf(source);
        }
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>Frees copies of gone resources and of resources not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (source, entry) in entries)
            if (IsGone(source) || frame - entry.LastUsed > unusedFrames) stale.Add(source);
        foreach (var source in stale)
        {
            Unload(entries[source].Gpu);
            entries.Remove(source);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry.Gpu);
        entries.Clear();
    }

    /// <summary>The resource's version; a change means its copy is out of date.</summary>
    protected abstract int VersionOf(TSource source);

    /// <summary>False for a resource there is nothing to draw of (no copy is made).</summary>
    protected abstract bool HasContent(TSource source);

    /// <summary>True for a resource whose copy can be freed at once.</summary>
    protected abstract bool IsGone(TSource source);

    /// <summary>Makes a new GPU copy.</summary>
    protected abstract TGpu Upload(TSource source);

    /// <summary>Brings an out-of-date copy up to date; by default frees it and uploads anew.</summary>
    protected virtual TGpu Refresh(TSource source, TGpu old)
    {
        Unload(old);
        return Upload(source);
    }

    /// <summary>Frees a GPU copy.</summary>
    protected abstract void Unload(TGpu gpu);

    private sealed class Entry
    {
        public TGpu Gpu;
        public int Version;
        public int LastUsed;
    }
}
