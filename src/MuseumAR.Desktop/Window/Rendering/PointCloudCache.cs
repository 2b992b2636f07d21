using System.Numerics;
using MuseumAR.Engine.Rendering;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Point clouds in GPU vertex buffers: uploaded once, again only when the cloud's version changes,
/// and drawn as real GL points in one call. A cloud larger than the budget's floor is uploaded in a
/// fixed shuffled order, so that any first part of it is an evenly spread sample: drawing fewer
/// points is drawing fewer from the front, the same points every frame, with nothing uploaded again.
/// </summary>
internal sealed unsafe class PointCloudCache : IDisposable
{
    private const int GlFloat = 0x1406;

    private readonly Dictionary<PointCloudRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PointCloudRenderer> stale = new();
    private Vector3[] shuffled = Array.Empty<Vector3>();

    /// <summary>Makes the cache; clouds above <paramref name="shuffleAbove"/> points are stored shuffled.</summary>
    public PointCloudCache(int shuffleAbove) => ShuffleAbove = shuffleAbove;

    /// <summary>Clouds with more points than this are stored in the shuffled order.</summary>
    public int ShuffleAbove { get; }

    /// <summary>Uploads done so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Makes sure the cloud's points are on the GPU; returns the vertex array and how many points it holds.</summary>
    public (uint Vao, int Count) Get(PointCloudRenderer cloud, int frame)
    {
        if (!entries.TryGetValue(cloud, out var entry))
        {
            entry = new Entry();
            entries.Add(cloud, entry);
            Upload(cloud, entry);
        }
        else if (entry.Version != cloud.Version) Upload(cloud, entry);
        entry.LastUsed = frame;
        return (entry.Vao, entry.Count);
    }

    /// <summary>Frees the buffers of clouds that were destroyed or not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (cloud, entry) in entries)
            if (cloud.IsGone || frame - entry.LastUsed > 600) stale.Add(cloud);
        foreach (var cloud in stale)
        {
            Free(entries[cloud]);
            entries.Remove(cloud);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in entries.Values) Free(entry);
        entries.Clear();
    }

    private void Upload(PointCloudRenderer cloud, Entry entry)
    {
        Uploads++;
        entry.Version = cloud.Version;
        var points = cloud.Points;
        if (points.Length > ShuffleAbove)
        {
            if (shuffled.Length < points.Length) shuffled = new Vector3[points.Length];
            var copy = shuffled.AsSpan(0, points.Length);
            points.CopyTo(copy);
            Shuffle(copy);
            points = copy;
        }
        entry.Count = points.Length;
        var bytes = points.Length * sizeof(Vector3);
        fixed (Vector3* data = points)
        {
            if (entry.Vao != 0 && bytes <= entry.Capacity)
            {
                Rlgl.UpdateVertexBuffer(entry.Vbo, data, bytes, 0);
                return;
            }
            Free(entry);
            entry.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(entry.Vao);
            entry.Vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
            entry.Capacity = bytes;
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Puts the points in a fixed pseudo-random order (the same for the same count), so every first part is an even sample.</summary>
    public static void Shuffle(Span<Vector3> points)
    {
        var random = new Random(points.Length); // seeded: the same cloud gets the same order every upload
        for (var i = points.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (points[i], points[j]) = (points[j], points[i]);
        }
    }

    private static void Free(Entry entry)
    {
        if (entry.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(entry.Vbo);
        Rlgl.UnloadVertexArray(entry.Vao);
        entry.Vao = entry.Vbo = 0;
        entry.Capacity = 0;
    }

    private sealed class Entry
    {
        public uint Vao, Vbo;
        public int Capacity, Count, Version, LastUsed;
    }
}
