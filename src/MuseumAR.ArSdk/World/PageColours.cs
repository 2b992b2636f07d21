using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// What the visitor has drawn on the hall's colouring pages: the simulated place's one state that
/// a visitor's hand changes. Each page keeps its printed picture (the line drawing, or a page that
/// came already coloured in the hall's file) and a layer of crayon laid over it as a crayon lies on
/// paper: the picture seen is the print times the crayon, so a crayon colours the paper and leaves
/// the printed lines dark. The picture the hall shows is kept up to date, so the camera image (and
/// the window) see every stroke. Pages keep their colours for the rest of the run, across scenes,
/// as a real page would.
/// </summary>
public sealed class PageColours
{
    private readonly Dictionary<string, Page> pages = new(StringComparer.Ordinal);

    internal PageColours(Hall hall)
    {
        foreach (var p in hall.Paintings)
            if (p.IsColouringPage) pages.Add(p.Name, new Page(p));
    }

    /// <summary>The names of the hall's colouring pages, in the hall's order.</summary>
    public IEnumerable<string> Names => pages.Keys;

    /// <summary>The picture the hall shows for a painting: a colouring page's as coloured so far, else null (the painting's own).</summary>
    public Texture2D? PictureOf(Painting painting) => pages.TryGetValue(painting.Name, out var page) ? page.Seen : null;

    /// <summary>
    /// Fills the paper around a point of a page (u to the right, v up, each 0..1) with a crayon
    /// colour, as far as the printed lines enclose it; false (nothing changes) when the point lies
    /// on a line or off the page. Throws <see cref="ArgumentException"/> for a page the hall lacks.
    /// </summary>
    public bool Fill(string page, float u, float v, Color colour) => Find(page).Fill(u, v, colour);

    /// <summary>Lays crayon in a round stroke about a point of a page (u, v 0..1; the radius a share of the page's width).</summary>
    public void Brush(string page, float u, float v, float radius, Color colour) => Find(page).Brush(u, v, radius, colour);

    /// <summary>Takes every crayon stroke off a page.</summary>
    public void Clear(string page) => Find(page).Clear();

    private Page Find(string name) => pages.TryGetValue(name, out var page) ? page
        : throw new ArgumentException(pages.Count == 0 ? $"the hall has no colouring page (there is no '{name}')" : $"the hall has no colouring page '{name}' (its pages: {string.Join(", ", pages.Keys)})", nameof(name));

    private sealed class Page
    {
        private readonly byte[] print;
        private readonly byte[] crayon;
        private readonly int width, height, bpp;
        private readonly int[] stack;

        public Page(Painting painting)
        {
            var picture = painting.Picture;
            (width, height, bpp) = (picture.Width, picture.Height, picture.BytesPerPixel);
            print = (byte[])picture.Data.Clone();
            crayon = new byte[width * height * 3];
            Array.Fill(crayon, (byte)255);
            stack = new int[width * height];
            Seen = new Texture2D(width, height, picture.Format) { Name = "Page " + painting.Name };
            print.CopyTo(Seen.Data, 0);
            Seen.Apply();
        }

        public Texture2D Seen { get; }

        // Paper a fill spreads over: what is not a printed line (a light texel of the print).
        private bool IsPaper(int i) => print[i * bpp] * 77 + print[i * bpp + 1] * 150 + print[i * bpp + 2] * 29 >= 128 * 256;

        public bool Fill(float u, float v, Color colour)
        {
            if (!(u >= 0 && u <= 1 && v >= 0 && v <= 1)) return false;
            int x = Math.Min(width - 1, (int)(u * width)), y = Math.Min(height - 1, (int)(v * height));
            var start = y * width + x;
            if (!IsPaper(start)) return false;
            var (r, g, b) = (Color.ToByte(colour.R), Color.ToByte(colour.G), Color.ToByte(colour.B));
            var seen = new bool[width * height];
            var top = 0;
            stack[top++] = start;
            seen[start] = true;
            while (top > 0)
            {
                var i = stack[--top];
                Lay(i, r, g, b);
                int px = i % width, py = i / width;
                if (px > 0) Push(i - 1);
                if (px < width - 1) Push(i + 1);
                if (py > 0) Push(i - width);
                if (py < height - 1) Push(i + width);
            }
            Seen.Apply();
            return true;

            void Push(int j)
            {
                if (seen[j] || !IsPaper(j)) return;
                seen[j] = true;
                stack[top++] = j;
            }
        }

        public void Brush(float u, float v, float radius, Color colour)
        {
            var (r, g, b) = (Color.ToByte(colour.R), Color.ToByte(colour.G), Color.ToByte(colour.B));
            float cx = u * width, cy = v * height, reach = Math.Max(0.5f, radius * width);
            int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(width - 1, (int)(cx + reach));
            int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(height - 1, (int)(cy + reach));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy <= reach * reach) Lay(y * width + x, r, g, b);
                }
            Seen.Apply();
        }

        public void Clear()
        {
            Array.Fill(crayon, (byte)255);
            print.CopyTo(Seen.Data, 0);
            Seen.Apply();
        }

        // The crayon at a texel (rows from the bottom, as the picture's), and the print seen through it.
        private void Lay(int i, byte r, byte g, byte b)
        {
            crayon[3 * i] = r;
            crayon[3 * i + 1] = g;
            crayon[3 * i + 2] = b;
            var o = i * bpp;
            var data = Seen.Data;
            data[o] = (byte)((print[o] * r + 127) / 255);
            data[o + 1] = (byte)((print[o + 1] * g + 127) / 255);
            data[o + 2] = (byte)((print[o + 2] * b + 127) / 255);
        }
    }
}
