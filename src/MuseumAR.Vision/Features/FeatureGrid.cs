namespace MuseumAR.Vision.Features;

/// <summary>
/// The keypoints of a feature set in cells of a grid over the image, for finding those near a
/// point: matching by projection looks only where a point is expected. Rebuilt for each set;
/// nothing is allocated once it has grown.
/// </summary>
public sealed class FeatureGrid
{
    private readonly int cellSize;
    private int cols, rows;
    private int[] starts = Array.Empty<int>();
    private int[] items = Array.Empty<int>();
    private FeatureSet? set;

    /// <summary>A grid of square cells of a size in pixels.</summary>
    public FeatureGrid(int cellSize = 16) => this.cellSize = Math.Max(1, cellSize);

    /// <summary>Indexes a set's keypoints.</summary>
    public void Build(FeatureSet features)
    {
        set = features;
        var (w, h) = features.ImageSize;
        cols = Math.Max(1, (w + cellSize - 1) / cellSize);
        rows = Math.Max(1, (h + cellSize - 1) / cellSize);
        if (starts.Length < cols * rows + 1) starts = new int[cols * rows + 1];
        var n = features.Count;
        if (items.Length < n) items = new int[Math.Max(n, 2 * items.Length)];
        starts.AsSpan(0, cols * rows + 1).Clear();
        var keys = features.Keypoints;
        for (var i = 0; i < n; i++) starts[CellOf(keys[i]) + 1]++;
        for (var c = 0; c < cols * rows; c++) starts[c + 1] += starts[c];
        // Fill each cell in index order (a counting sort), using the next cell's start as a cursor.
        Span<int> cursor = cols * rows <= 4096 ? stackalloc int[cols * rows] : new int[cols * rows];
        starts.AsSpan(0, cols * rows).CopyTo(cursor);
        for (var i = 0; i < n; i++) items[cursor[CellOf(keys[i])]++] = i;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the indices of keypoints within <paramref name="radius"/>
    /// pixels of (x, y) whose level lies within [<paramref name="minLevel"/>, <paramref name="maxLevel"/>],
    /// in index order per cell; returns how many (at most the span's length).
    /// </summary>
    public int Near(float x, float y, float radius, int minLevel, int maxLevel, Span<int> into)
    {
        if (set is null) return 0;
        var keys = set.Keypoints;
        int c0 = Math.Max(0, (int)Math.Floor((x - radius) / cellSize)), c1 = Math.Min(cols - 1, (int)Math.Floor((x + radius) / cellSize));
        int r0 = Math.Max(0, (int)Math.Floor((y - radius) / cellSize)), r1 = Math.Min(rows - 1, (int)Math.Floor((y + radius) / cellSize));
        var n = 0;
        var r2 = radius * radius;
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
            {
                var cell = r * cols + c;
                for (var k = starts[cell]; k < starts[cell + 1]; k++)
                {
                    var i = items[k];
                    ref readonly var kp = ref keys[i];
                    if (kp.Level < minLevel || kp.Level > maxLevel) continue;
                    float dx = kp.X - x, dy = kp.Y - y;
                    if (dx * dx + dy * dy > r2) continue;
                    if (n == into.Length) return n;
                    into[n++] = i;
                }
            }
        return n;
    }

    private int CellOf(in Keypoint k)
    {
        var c = Math.Clamp((int)(k.X / cellSize), 0, cols - 1);
        var r = Math.Clamp((int)(k.Y / cellSize), 0, rows - 1);
        return r * cols + c;
    }
}
