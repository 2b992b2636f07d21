using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// Walks the active canvases in draw order, lays out every rectangle (grids and scrolling areas
/// first, then their children), and lists the enabled graphics in draw order with their screen
/// rectangles and clips. Drawing and hit tests both read that list. Allocation-free once its lists
/// have grown to the interface's size.
/// </summary>
internal sealed class UiLayoutPass
{
    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();

    internal UiLayoutPass(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The enabled graphics of the last pass, in draw order (later on top).</summary>
    public List<Graphic> Drawn { get; } = new();

    /// <summary>The top-level canvases of the last pass in draw order, each with where its graphics end in <see cref="Drawn"/>.</summary>
    public List<(Canvas Canvas, int End)> Roots { get; } = new();

    public void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Run()
    {
        Drawn.Clear();
        roots.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && !HasEnabledCanvasAbove(c.SceneObject)) roots.Add(c);
        SortRoots();
        var screen = RectTransform.ScreenRect(runtime);
        Roots.Clear();
        foreach (var c in roots)
        {
            Visit(c.SceneObject, screen, UiMapping.Identity, default, false);
            Roots.Add((c, Drawn.Count));
        }
    }

    /// <summary>
    /// The topmost hit-testable graphic under a screen point, or null. A graphic faded out by a
    /// cross-fade takes no pointers (a flash overlay must not swallow taps once it is gone); one
    /// whose own colour is transparent still does (an invisible touch area).
    /// </summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (var i = Drawn.Count - 1; i >= 0; i--)
        {
            var g = Drawn[i];
            if (!g.RaycastTarget || g.FadeAlpha <= 0) continue;
            var r = g.screenRect;
            if (r.Width <= 0 || r.Height <= 0 || !r.Contains(p)) continue;
            if (g.clipped && !g.clip.Contains(p)) continue;
            return g;
        }
        return null;
    }

    private void Visit(SceneObject obj, Rect parentLayout, UiMapping parentMap, Rect clip, bool clipped)
    {
        if (!obj.ActiveSelf) return;
        RectTransform? rt = null;
        GridLayout? grid = null;
        ScrollArea? scroll = null;
        Canvas? canvas = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rt ??= r; break;
                case GridLayout g when g.IsActiveAndEnabled: grid ??= g; break;
                case ScrollArea s when s.IsActiveAndEnabled: scroll ??= s; break;
                case Canvas c: canvas ??= c; break;
            }
        }
        if (canvas is not null && !canvas.IsActiveAndEnabled) return;

        Rect layout;
        UiMapping map;
        if (canvas is not null) { layout = RectTransform.ScreenRect(runtime); map = UiMapping.Identity; }
        else if (rt is not null) rt.Compute(parentLayout, parentMap, out layout, out map);
        else { layout = parentLayout; map = parentMap; }
        var onScreen = map.Apply(layout);

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.screenRect = onScreen;
            g.clip = clip;
            g.clipped = clipped;
            g.drawScale = MathF.Abs(map.Scale.Y);
            Drawn.Add(g);
        }

        grid?.ApplyTo(layout);
        if (scroll is not null)
        {
            scroll.KeepCovering(layout);
            clip = clipped ? Intersect(clip, onScreen) : onScreen;
            clipped = true;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject, layout, map, clip, clipped);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool HasEnabledCanvasAbove(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    // Insertion sort: there are few canvases, and it allocates nothing.
    private void SortRoots()
    {
        for (var i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            var j = i - 1;
            while (j >= 0 && Compare(roots[j], c) > 0)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Orders two transforms as a depth-first walk of the scene meets them.</summary>
    internal int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is the other's ancestor, which comes first
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
