namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// The software renderer's copies of engine textures: taken when first drawn, taken again only
/// when the texture's version changes, dropped once the texture is destroyed or has gone unused for
/// a while (so a run that makes textures as it goes does not keep them all).
/// </summary>
public sealed class TextureStore
{
    private const int UnusedDraws = 300;

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> stale = new();
    private int pass;

    /// <summary>The store of a run, shared by everything there that draws in software, made the first time it is asked for.</summary>
    public static TextureStore Of(EngineRuntime runtime)
    {
        var store = runtime.Services.Find<TextureStore>();
        if (store is null)
        {
            store = new TextureStore();
            runtime.Services.Set(store);
        }
        return store;
    }

    /// <summary>Copies taken so far (a test sees that an unchanged texture is not copied again).</summary>
    public int Loads { get; private set; }

    /// <summary>The copy of a texture, brought up to date; null for a destroyed one.</summary>
    public SoftwareTexture? Get(Texture2D texture)
    {
        if (texture.IsGone) return null;
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries.Add(texture, entry);
        }
        if (entry.Texture.SourceVersion != texture.Version || entry.Texture.Width != texture.Width || entry.Texture.Height != texture.Height)
        {
            entry.Texture.Load(texture);
            Loads++;
        }
        entry.LastUsed = pass;
        return entry.Texture;
    }

    /// <summary>Marks the start of a drawing pass; every few hundred passes, copies not used since are dropped.</summary>
    public void BeginPass()
    {
        if (++pass % 120 != 0) return;
        stale.Clear();
        foreach (var (texture, entry) in entries)
            if (texture.IsGone || pass - entry.LastUsed > UnusedDraws) stale.Add(texture);
        foreach (var texture in stale) entries.Remove(texture);
    }

    private sealed class Entry
    {
        public readonly SoftwareTexture Texture = new();
        public int LastUsed;
    }
}
