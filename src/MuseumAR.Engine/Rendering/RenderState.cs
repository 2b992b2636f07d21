using MuseumAR.Engine.Files;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// The rendering state of one run that outlives a frame: the active render target and the screen
/// captures asked for, which are written once the frame has been drawn.
/// </summary>
public sealed class RenderState
{
    private readonly EngineRuntime runtime;
    private readonly List<string> pendingScreenshots = new();
    private RenderTexture? blankImage;

    private RenderState(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.FrameEnded += WritePendingScreenshots;
    }

    /// <summary>The state of a run, made the first time it is asked for.</summary>
    public static RenderState Of(EngineRuntime runtime)
    {
        var state = runtime.Services.Find<RenderState>();
        if (state is null)
        {
            state = new RenderState(runtime);
            runtime.Services.Set(state);
        }
        return state;
    }

    /// <summary>The render target pixel reads come from; null for the screen.</summary>
    public RenderTexture? ActiveTarget { get; set; }

    /// <summary>Copies a texture over the whole destination (null: the screen), scaled to fit.</summary>
    public void Blit(Texture source, RenderTexture? destination) => runtime.Renderer.Blit(runtime, source, destination, null);

    /// <summary>Draws a texture over the whole destination (null: the screen) through a material, whose main texture becomes the source.</summary>
    public void Blit(Texture source, RenderTexture? destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.MainTexture = source;
        runtime.Renderer.Blit(runtime, source, destination, material);
    }

    /// <summary>
    /// Reads pixels of the active render target (the screen when none is active) from the area
    /// (pixels, origin bottom-left) into a texture at (destX, destY). Call <see cref="Texture2D.Apply"/>
    /// afterwards, as for any change.
    /// </summary>
    public void ReadPixels(Texture2D into, Rect area, int destX, int destY) => runtime.Renderer.ReadPixels(runtime, ActiveTarget, area, into, destX, destY);

    /// <summary>The shared material of that name, or null (with an error in this run's log) when there is none.</summary>
    public Material? LoadMaterial(string name)
    {
        if (Material.Find(name) is { } material) return material;
        runtime.Log.Error($"There is no material named '{name}' (materials: {string.Join(", ", Material.Names)})");
        return null;
    }

    /// <summary>The enabled cameras, in the order they were enabled (kept by the cameras themselves).</summary>
    public List<Camera> EnabledCameras { get; } = new();

    /// <summary>The files asked for this frame, not yet written.</summary>
    public IReadOnlyList<string> PendingScreenshots => pendingScreenshots;

    /// <summary>Asks for the screen as a PNG file at the end of the frame; a relative name goes inside the persistent data directory.</summary>
    public void CaptureScreenshot(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("a screen capture needs a file name", nameof(fileName));
        pendingScreenshots.Add(Path.IsPathRooted(fileName) ? fileName : Path.Combine(runtime.App.PersistentDataPath, fileName));
    }

    /// <summary>A render texture of a size that holds no picture: what a camera renders into where nothing draws (a backend that draws nothing).</summary>
    public RenderTexture BlankImage(int width, int height)
    {
        if (blankImage is null || blankImage.Width != width || blankImage.Height != height)
            blankImage = new RenderTexture(width, height) { Name = "CameraImage" };
        return blankImage;
    }

    /// <summary>Reads the whole screen, as the renderer shows it now, into a new RGB texture.</summary>
    public Texture2D ReadScreen()
    {
        var screen = new Texture2D(runtime.Screen.Width, runtime.Screen.Height, TextureFormat.Rgb24) { Name = "Screen" };
        runtime.Renderer.ReadPixels(runtime, null, new Rect(0, 0, screen.Width, screen.Height), screen, 0, 0);
        screen.Apply();
        return screen;
    }

    private void WritePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0) return;
        byte[] png;
        var screen = ReadScreen();
        try { png = screen.EncodeToPng(); }
        finally { screen.Destroy(); }
        foreach (var path in pendingScreenshots)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder is not null) runtime.Files.CreateDirectory(folder);
                runtime.Files.Replace(path, png);
            }
            catch (Exception e) when (FileFailure.Is(e) || e is ArgumentException or NotSupportedException)
            {
                runtime.Log.Error($"Writing the screen capture '{path}' failed: {e.Message}");
            }
        }
        pendingScreenshots.Clear();
    }
}
