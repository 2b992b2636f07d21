using System.Diagnostics;
using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using Raylib_cs;
using EngineColor = MuseumAR.Engine.Rendering.Color;
using EngineMaterial = MuseumAR.Engine.Rendering.Material;
using EngineMesh = MuseumAR.Engine.Rendering.Mesh;
using EngineTexture = MuseumAR.Engine.Rendering.Texture;
using EngineTexture2D = MuseumAR.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Draws the engine's frame with Raylib into a render target of the screen's size: each camera's
/// world (meshes, point clouds, see-through meshes), after-render hooks, then — when the window
/// shows it — the interface at the window's own scale. Captures read the screen target with the
/// interface drawn in at screen size.
/// </summary>
internal sealed unsafe class WindowRenderer : IRenderBackend, IDisposable
{
    /// <summary>Points one cloud draws at most; above it a stable subset is drawn (software GL draws about 5M points/s).</summary>
    public const int DefaultPointBudget = 150_000;

    private readonly int screenWidth, screenHeight;
    private readonly RenderTexture2D screen;
    private readonly Shader meshShader, pointShader;
    private readonly int litLocation, pointMvpLocation, pointColorLocation;
    private RlMaterial material;
    private readonly RlTexture whiteTexture;
    private readonly TextureCache textures = new();
    private readonly MeshCache meshes = new();
    private readonly PointCloudCache clouds;
    private readonly RenderTargetCache targets = new();
    private readonly FontSet fonts;
    private readonly UiPainter painter;
    private readonly RenderList list = new();
    private readonly List<UiDrawCommand> ui = new();
    private readonly List<(MeshRenderer Renderer, EngineMesh Mesh, float Distance)> seeThrough = new();
    private readonly Dictionary<long, RenderTexture> cameraImages = new();
    private bool uiOnScreenTarget;
    private int frame;

    /// <summary>Sets up the screen target, the shaders and the fonts; the window must be open.</summary>
    public WindowRenderer(int screenWidth, int screenHeight, string assetsDirectory, int pointBudget = DefaultPointBudget)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        screen = Raylib.LoadRenderTexture(screenWidth, screenHeight);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        meshShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        litLocation = Raylib.GetShaderLocation(meshShader, "lit");
        pointShader = Raylib.LoadShaderFromMemory(Shaders.PointVertex, Shaders.PointFragment);
        pointMvpLocation = Raylib.GetShaderLocation(pointShader, "mvp");
        pointColorLocation = Raylib.GetShaderLocation(pointShader, "pointColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = meshShader;
        whiteTexture = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        clouds = new PointCloudCache(pointBudget);
        fonts = new FontSet(assetsDirectory);
        painter = new UiPainter(fonts, textures);
    }

    /// <summary>When true each phase waits for the GPU, so the timings say where the time goes (statistics only).</summary>
    public bool WaitForGpu { get; set; }

    /// <summary>Time spent drawing the cameras in the last frame.</summary>
    public TimeSpan WorldTime { get; private set; }

    /// <summary>Time spent drawing the interface in the last presented frame.</summary>
    public TimeSpan UiTime { get; private set; }

    /// <summary>Time spent submitting point clouds in the last frame (CPU side).</summary>
    public TimeSpan PointSubmitTime { get; private set; }

    /// <summary>Uploads so far: textures, meshes, point clouds.</summary>
    public (int Textures, int Meshes, int PointClouds) Uploads => (textures.Uploads, meshes.Uploads, clouds.Uploads);

    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime)
    {
        var start = Stopwatch.GetTimestamp();
        if (++frame % 120 == 0) Sweep();
        PointSubmitTime = TimeSpan.Zero;
        list.Collect(runtime);
        foreach (var camera in list.Cameras)
            if (camera.TargetTexture is not null) RenderCameraNow(camera);
        if (list.ScreenCamera is { } main) RenderCameraNow(main);
        else
        {
            Raylib.BeginTextureMode(screen);
            Raylib.ClearBackground(RlColor.Black);
            Raylib.EndTextureMode();
        }
        if (WaitForGpu) GlNative.Finish();
        WorldTime = Stopwatch.GetElapsedTime(start);
        runtime.Ui.CollectDrawCommands(ui);
        uiOnScreenTarget = false;
    }

    /// <inheritdoc />
    public void RenderCamera(EngineRuntime runtime, Camera camera)
    {
        list.Collect(runtime);
        RenderCameraNow(camera);
    }

    /// <inheritdoc />
    public void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, EngineTexture2D into, int destX, int destY)
    {
        BlankPixels.Read(area, into, destX, destY);
        RenderTexture2D gpu;
        if (source is null)
        {
            DrawUiOnScreenTarget();
            gpu = screen;
        }
        else if (source.IsGone || !targets.TryGet(source, out gpu)) return; // never drawn into: it reads as blank
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        try { CopyPixels(image, area, into, destX, destY, opaque: source is null); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <inheritdoc />
    public void Blit(EngineRuntime runtime, EngineTexture source, RenderTexture? destination, EngineMaterial? material)
    {
        RlTexture? from = source switch
        {
            EngineTexture2D picture => textures.Get(picture, frame),
            RenderTexture target when !target.IsGone && targets.TryGet(target, out var gpu) => gpu.Texture,
            _ => null,
        };
        var to = destination is null ? screen : targets.GetOrCreate(destination);
        Raylib.BeginTextureMode(to);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // a copy replaces the pixels, alpha included
        if (from is not { } texture) Raylib.ClearBackground(RlColor.Black);
        else
        {
            var mirror = material?.Pass == FullScreenPass.MirrorHorizontal;
            // Negative height keeps row order (row 0 stays the bottom); negative width mirrors.
            var sourceRect = new Rectangle(0, 0, mirror ? -texture.Width : texture.Width, -texture.Height);
            var tint = RlConvert.ToRl(material?.Color ?? EngineColor.White);
            Raylib.DrawTexturePro(texture, sourceRect, new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, tint);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the frame in the window: the screen scaled into the letterbox, then the interface at the window's scale.</summary>
    public void Present(Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // the screen is opaque: its alpha must not darken it
        Raylib.DrawTexturePro(screen.Texture, new Rectangle(0, 0, screenWidth, -screenHeight),
            new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        var start = Stopwatch.GetTimestamp();
        if (!uiOnScreenTarget)
        {
            Raylib.BeginScissorMode((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
            painter.Paint(ui, box, frame);
            Raylib.EndScissorMode();
        }
        if (WaitForGpu) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
        UiTime = Stopwatch.GetElapsedTime(start);
        Raylib.EndDrawing();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        textures.Dispose();
        meshes.Dispose();
        clouds.Dispose();
        targets.Dispose();
        fonts.Dispose();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        Raylib.UnloadMaterial(material); // also unloads the mesh shader
        Raylib.UnloadShader(pointShader);
        Raylib.UnloadRenderTexture(screen);
    }

    private void Sweep()
    {
        textures.Sweep(frame);
        meshes.Sweep(frame);
        clouds.Sweep(frame);
        targets.Sweep();
    }

    // The interface is part of the screen's picture: a capture gets it drawn in at screen size.
    private void DrawUiOnScreenTarget()
    {
        if (uiOnScreenTarget) return;
        Raylib.BeginTextureMode(screen);
        painter.Paint(ui, new Letterbox(1, 0, 0, screenWidth, screenHeight), frame);
        Raylib.EndTextureMode();
        uiOnScreenTarget = true;
    }

    private void RenderCameraNow(Camera camera)
    {
        if (!camera.HasAfterRenderHooks)
        {
            DrawWorld(camera, camera.TargetTexture is { } target ? targets.GetOrCreate(target) : screen);
            return;
        }
        var image = CameraImage(camera.PixelWidth, camera.PixelHeight);
        DrawWorld(camera, targets.GetOrCreate(image));
        camera.RunAfterRenderHooks(image, camera.TargetTexture);
    }

    private RenderTexture CameraImage(int width, int height)
    {
        var key = ((long)width << 32) | (uint)height;
        if (!cameraImages.TryGetValue(key, out var image) || image.IsGone)
        {
            image = new RenderTexture(width, height) { Name = "CameraImage" };
            cameraImages[key] = image;
        }
        return image;
    }

    private void DrawWorld(Camera camera, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlConvert.ToRl(camera.Background));
        Rlgl.DrawRenderBatchActive();
        var view = camera.ViewMatrix;
        var projection = GlPerspective(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11); // row-vector memory order is GL's column-major order
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();

        seeThrough.Clear();
        var eye = camera.Transform.Position;
        foreach (var (renderer, mesh) in list.Meshes)
        {
            if (renderer.Color.A < 0.999f) seeThrough.Add((renderer, mesh, Vector3.DistanceSquared(renderer.Transform.Position, eye)));
            else DrawMesh(renderer, mesh);
        }
        var submit = Stopwatch.GetTimestamp();
        var viewProjection = view * projection;
        foreach (var cloud in list.PointClouds) DrawPoints(cloud, viewProjection);
        PointSubmitTime += Stopwatch.GetElapsedTime(submit);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance)); // far to near
            Rlgl.DisableDepthMask();
            foreach (var (renderer, mesh, _) in seeThrough) DrawMesh(renderer, mesh);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private void DrawMesh(MeshRenderer renderer, EngineMesh mesh)
    {
        if (meshes.Get(mesh, frame) is not { } gpu) return;
        var picture = renderer.Texture?.CurrentTexture is { } t ? textures.Get(t, frame) : null;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = picture ?? whiteTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(renderer.Color);
        var lit = renderer.Lit ? 1 : 0;
        Raylib.SetShaderValue(meshShader, litLocation, &lit, ShaderUniformDataType.Int);
        if (renderer.Wireframe) Rlgl.EnableWireMode();
        Raylib.DrawMesh(gpu, material, RlConvert.ToRl(renderer.Transform.LocalToWorldMatrix));
        if (renderer.Wireframe) Rlgl.DisableWireMode();
    }

    private void DrawPoints(PointCloudRenderer cloud, Matrix4x4 viewProjection)
    {
        var (vao, count) = clouds.Get(cloud, frame);
        if (count == 0) return;
        var mvp = RlConvert.ToRl(cloud.Transform.LocalToWorldMatrix * viewProjection);
        var color = new Vector4(cloud.Color.R, cloud.Color.G, cloud.Color.B, cloud.Color.A);
        Rlgl.EnableShader(pointShader.Id);
        Rlgl.SetUniformMatrix(pointMvpLocation, mvp);
        Rlgl.SetUniform(pointColorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
        GlNative.PointSize(Math.Max(1f, cloud.PointSize));
        Rlgl.EnableVertexArray(vao);
        GlNative.DrawArrays(GlNative.Points, 0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // OpenGL's clip depth runs from -1 to 1 (System.Numerics' perspective is 0 to 1).
    private static Matrix4x4 GlPerspective(Camera camera)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float n = camera.NearClip, far = camera.FarClip;
        return new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (n - far), -1,
            0, 0, 2 * far * n / (n - far), 0);
    }

    private static void CopyPixels(Image image, Rect area, EngineTexture2D into, int destX, int destY, bool opaque)
    {
        var src = (byte*)image.Data;
        int ax = (int)MathF.Round(area.X), ay = (int)MathF.Round(area.Y);
        int w = (int)MathF.Round(area.Width), h = (int)MathF.Round(area.Height);
        var bpp = into.BytesPerPixel;
        var data = into.Data;
        for (var y = 0; y < h; y++)
        {
            int sy = ay + y, ty = destY + y;
            if (sy < 0 || sy >= image.Height || ty < 0 || ty >= into.Height) continue;
            for (var x = 0; x < w; x++)
            {
                int sx = ax + x, tx = destX + x;
                if (sx < 0 || sx >= image.Width || tx < 0 || tx >= into.Width) continue;
                var s = src + (sy * image.Width + sx) * 4;
                var t = (ty * into.Width + tx) * bpp;
                data[t] = s[0];
                data[t + 1] = s[1];
                data[t + 2] = s[2];
                if (bpp == 4) data[t + 3] = opaque ? (byte)255 : s[3];
            }
        }
    }
}
