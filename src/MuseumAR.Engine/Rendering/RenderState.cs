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

    /// <summary>A render texture of a size that holds no picture: what a camera renders into where nothing draws.</summary>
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                runtime.Log.Error($"Writing the screen capture '{path}' failed: {e.Message}");
            }
        }
        pendingScreenshots.Clear();
    }
}
