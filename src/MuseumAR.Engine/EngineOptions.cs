using System.Collections.Immutable;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Engine;

/// <summary>How a runtime is set up: the command line's options, as the engine needs them.</summary>
public sealed record EngineOptions
{
    /// <summary>Root of every directory the app uses.</summary>
    public string DataDirectory { get; init; } = DataDirectories.DefaultRoot();

    /// <summary>The app's shipped content (streaming assets).</summary>
    public string AssetsDirectory { get; init; } = DataDirectories.FindAssets();

    /// <summary>What the engine reports it runs on.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The fixed frame step in seconds (always used headless and with a script).</summary>
    public double Step { get; init; } = 1.0 / 60.0;

    /// <summary>Local date and time at start; null for the machine's clock.</summary>
    public DateTime? Now { get; init; }

    /// <summary>Seed of every random choice of the simulation.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>When true each frame waits for the background jobs queued before it, so runs repeat exactly.</summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>The first scene; null for the app's default.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Options of the layers above the engine, one record per type; the engine carries them to the layer unread.</summary>
    public ImmutableDictionary<Type, object> LayerOptions { get; init; } = ImmutableDictionary<Type, object>.Empty;

    /// <summary>A layer's options of type <typeparamref name="T"/>, or its defaults when none were given.</summary>
    public T Layer<T>() where T : class, new() => LayerOptions.TryGetValue(typeof(T), out var o) ? (T)o : new T();

    /// <summary>These options with a layer's options of type <typeparamref name="T"/> set (replacing any given before).</summary>
    public EngineOptions WithLayer<T>(T options) where T : class =>
        this with { LayerOptions = LayerOptions.SetItem(typeof(T), options ?? throw new ArgumentNullException(nameof(options))) };
}
