using MuseumAR.Engine.Rendering.Software.Ui;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// The engine's own renderer, in managed code on the main thread: what the window draws, drawn into
/// pictures in memory (<see cref="SceneDrawer"/>, then the interface through an
/// <see cref="IUiLayerPainter"/>). A frame costs nothing until something asks for pixels: the screen
/// is drawn once per frame when first read (a capture, a pixel read, a screenshot), from the scene as
/// it stands then. Cameras that draw into render textures, and a screen camera with after-render
/// hooks, draw in the frame's render step, since their pictures are the point.
/// </summary>
public sealed class SoftwareRenderer : IRenderBackend
{
    private IUiLayerPainter? ui;
    private readonly Dictionary<RenderTexture, RasterTarget> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> gone = new();
    private readonly List<UiDrawCommand> commands = new();
    private SceneDrawer? drawer;
    private RasterTarget? screen;
    private RenderTexture? cameraImage;
    private bool screenHasWorld, screenHasUi;

    /// <summary>Makes a renderer that paints the interface with <paramref name="ui"/> (by default the engine's painter with the run's fonts).</summary>
    public SoftwareRenderer(IUiLayerPainter? ui = null) => this.ui = ui;

    /// <summary>Times the screen was drawn (world and interface), for tests that a frame nobody reads costs nothing.</summary>
    public int ScreenDraws { get; private set; }

    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime)
    {
        screenHasWorld = screenHasUi = false;
        if (targets.Count > 0) ForgetDestroyedTargets();
        var cameras = RenderState.Of(runtime).EnabledCameras;
        var onScreen = ScreenCamera(cameras);
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not null || (camera == onScreen && camera.HasAfterRenderHooks)) RenderNow(runtime, camera);
        }
    }

    /// <inheritdoc />
    public void RenderCamera(EngineRuntime runtime, Camera camera) => RenderNow(runtime, camera);

    /// <inheritdoc />
    public void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, Texture2D into, int destX, int destY)
    {
        BlankPixels.Read(area, into, destX, destY);
        PixelBuffer? picture;
        if (source is null) picture = Screen(runtime).Picture;
        else if (source.IsGone || !targets.TryGetValue(source, out var target)) return; // never drawn into: it reads as blank
        else picture = target.Picture;
        PixelCopy.Read(picture, area, into, destX, destY, opaque: source is null);
    }

    /// <inheritdoc />
    public void Blit(EngineRuntime runtime, Texture source, RenderTexture? destination, Material? material)
    {
        RasterTarget to;
        if (destination is null)
        {
            to = ScreenTarget(runtime);
            screenHasWorld = true;
            screenHasUi = false;
        }
        else to = Target(destination);
        var mirror = material?.Pass == FullScreenPass.MirrorHorizontal;
        var tint = material?.Color ?? Color.White;
        switch (source)
        {
            case Texture2D { IsGone: false } picture: PixelCopy.Blit(picture, to.Picture, mirror, tint); break;
            case RenderTexture { IsGone: false } texture when targets.TryGetValue(texture, out var from): PixelCopy.Blit(from.Picture, to.Picture, mirror, tint); break;
            default: to.Picture.Fill(PixelBuffer.Pack(0, 0, 0)); break;
        }
        if (!ReferenceEquals(to.Colour, to.Picture.Pixels)) to.Picture.Pixels.AsSpan().CopyTo(to.Colour); // keep a narrow target's wider copy in step
    }

    /// <summary>The screen as it shows now: this frame's world with the interface painted over, drawn the first time it is asked for in a frame.</summary>
    public PixelBuffer ReadScreen(EngineRuntime runtime) => Screen(runtime).Picture;

    private RasterTarget Screen(EngineRuntime runtime)
    {
        var target = ScreenTarget(runtime);
        if (!screenHasWorld)
        {
            if (ScreenCamera(RenderState.Of(runtime).EnabledCameras) is { IsGone: false } camera) DrawWorld(runtime, camera, target);
            else target.Clear(PixelBuffer.Pack(0, 0, 0));
            target.Resolve();
            screenHasWorld = true;
            ScreenDraws++;
        }
        if (!screenHasUi)
        {
            ui ??= new SoftwareUiPainter(UiFonts.Of(runtime));
            runtime.Ui.CollectDrawCommands(commands);
            ui.Paint(commands, target.Picture);
            screenHasUi = true;
        }
        return target;
    }

    private RasterTarget ScreenTarget(EngineRuntime runtime)
    {
        if (screen is null || screen.Width != runtime.Screen.Width || screen.Height != runtime.Screen.Height)
            screen = new RasterTarget(new PixelBuffer(runtime.Screen.Width, runtime.Screen.Height));
        return screen;
    }

    private RasterTarget Target(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var target))
        {
            target = new RasterTarget(new PixelBuffer(texture.Width, texture.Height));
            target.Clear(PixelBuffer.Pack(0, 0, 0));
            targets.Add(texture, target);
        }
        return target;
    }

    // A camera's own render: into its target texture; or, for the screen, into the camera image its
    // hooks receive (they bring it to the screen), else straight onto the screen.
    private void RenderNow(EngineRuntime runtime, Camera camera)
    {
        if (!camera.HasAfterRenderHooks)
        {
            if (camera.TargetTexture is { } texture)
            {
                var target = Target(texture);
                DrawWorld(runtime, camera, target);
                target.Resolve();
                PaintCameraCanvases(runtime, camera, target.Picture);
            }
            else
            {
                var target = ScreenTarget(runtime);
                DrawWorld(runtime, camera, target);
                target.Resolve();
                screenHasWorld = true;
                screenHasUi = false;
            }
            return;
        }
        var image = CameraImage(camera.PixelWidth, camera.PixelHeight);
        var into = Target(image);
        DrawWorld(runtime, camera, into);
        into.Resolve();
        if (camera.TargetTexture is null)
        {
            // The hooks bring the picture to the screen; what they do not bring stays black.
            ScreenTarget(runtime).Clear(PixelBuffer.Pack(0, 0, 0));
            screenHasWorld = true;
            screenHasUi = false;
        }
        camera.RunAfterRenderHooks(image, camera.TargetTexture);
    }

    // The canvases the camera's own pictures show, over its world in a texture it renders into.
    private void PaintCameraCanvases(EngineRuntime runtime, Camera camera, PixelBuffer picture)
    {
        runtime.Ui.CollectDrawCommands(commands, camera);
        if (commands.Count == 0) return;
        ui ??= new SoftwareUiPainter(UiFonts.Of(runtime));
        ui.Paint(commands, picture);
    }

    private void DrawWorld(EngineRuntime runtime, Camera camera, RasterTarget target)
    {
        drawer ??= new SceneDrawer(TextureStore.Of(runtime));
        drawer.Clear();
        drawer.Collect(runtime.TopLevelObjects);
        drawer.Draw(target, CameraProjection.Of(camera, target.Width, target.Height), camera.Background);
    }

    private RenderTexture CameraImage(int width, int height)
    {
        if (cameraImage is null || cameraImage.IsGone || cameraImage.Width != width || cameraImage.Height != height)
        {
            if (cameraImage is not null) targets.Remove(cameraImage);
            cameraImage = new RenderTexture(width, height) { Name = "CameraImage" };
        }
        return cameraImage;
    }

    private static Camera? ScreenCamera(List<Camera> cameras)
    {
        Camera? first = null;
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is not null) continue;
            if (camera.IsMain) return camera;
            first ??= camera;
        }
        return first;
    }

    private void ForgetDestroyedTargets()
    {
        gone.Clear();
        foreach (var texture in targets.Keys)
            if (texture.IsGone) gone.Add(texture);
        foreach (var texture in gone) targets.Remove(texture);
    }
}
