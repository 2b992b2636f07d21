using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MuseumAR.Desktop.Window.Text;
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

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Draws the engine's frame with Raylib. The screen camera's world (meshes, point clouds,
/// see-through meshes) is drawn at the size the window shows it, and the interface over it at the
/// window's own scale, so nothing is drawn at a size nobody sees. Whatever reads the screen (a
/// capture, a pixel read, an after-render hook) gets it at the screen's full size: the world drawn
/// again at that size with the interface drawn in, once per frame and only when asked.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "It measures its own drawing in real time, for the point budget and the frame-time figures; nothing of the game reads it.")]
internal sealed unsafe class WindowRenderer : IRenderBackend, IDisposable
{
    private readonly int screenWidth, screenHeight;
    private RenderTexture2D full, display;
    private bool fullHasWorld, fullHasUi;
    private Camera? screenCamera;
    private readonly Shader meshShader, instancedShader, pointShader;
    private readonly int lightLocation, pointMvpLocation, pointColorLocation;
    private readonly int instancedMvpLocation, instancedColorLocation, instancedTextureLocation, instancedLightLocation;
    private RlMaterial material;
    private uint instanceBuffer;
    private int instanceCapacity;
    private readonly RlTexture whiteTexture;
    private readonly TextureCache textures = new(), surfaceTextures = new(levels: true);
    private readonly MeshCache meshes = new();
    private readonly PointCloudCache clouds;
    private readonly RenderTargetCache targets = new();
    private readonly FontSet fonts;
    private readonly UiPainter painter;
    private readonly RenderList list = new();
    private readonly List<UiDrawCommand> ui = new(), cameraUi = new();
    private readonly List<(MeshRenderer Renderer, EngineMesh Mesh, float Distance)> seeThrough = new();
    private readonly MeshBatches batches = new();
    private readonly Dictionary<long, RenderTexture> cameraImages = new();
    private readonly PointBudget budget;
    private int frame, pointsDrawn;

    /// <summary>Sets up the screen target, the shaders and the fonts; the window must be open.</summary>
    public WindowRenderer(int screenWidth, int screenHeight, string assetsDirectory, PointBudget? pointBudget = null)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        KeepsFreedMemory = NativeHeap.KeepFreedMemory();
        meshShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        lightLocation = Raylib.GetShaderLocation(meshShader, "light");
        pointShader = Raylib.LoadShaderFromMemory(Shaders.PointVertex, Shaders.PointFragment);
        pointMvpLocation = Raylib.GetShaderLocation(pointShader, "mvp");
        pointColorLocation = Raylib.GetShaderLocation(pointShader, "pointColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = meshShader;
        instancedShader = Raylib.LoadShaderFromMemory(Shaders.InstancedMeshVertex, Shaders.MeshFragment);
        instancedMvpLocation = Raylib.GetShaderLocation(instancedShader, "mvp");
        instancedColorLocation = Raylib.GetShaderLocation(instancedShader, "colDiffuse");
        instancedTextureLocation = Raylib.GetShaderLocation(instancedShader, "texture0");
        instancedLightLocation = Raylib.GetShaderLocation(instancedShader, "light");
        whiteTexture = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        budget = pointBudget ?? new PointBudget();
        clouds = new PointCloudCache(budget.Floor);
        fonts = new FontSet(assetsDirectory);
        painter = new UiPainter(fonts, textures);
    }

    /// <summary>Text measured with the fonts this renderer draws with, at a window scale the caller tells.</summary>
    public ITextMeasure TextMeasure(Func<float> windowScale) => new WindowTextMeasure(fonts, windowScale);

    /// <summary>True when the C heap keeps freed memory (the software GL's per-frame blocks stay paged in).</summary>
    public bool KeepsFreedMemory { get; }

    /// <summary>When true each phase waits for the GPU, so the timings say where the time goes (statistics only).</summary>
    public bool WaitForGpu { get; set; }

    /// <summary>Time spent drawing the cameras in the last frame.</summary>
    public TimeSpan WorldTime { get; private set; }

    /// <summary>Time spent drawing the interface in the last presented frame.</summary>
    public TimeSpan UiTime { get; private set; }

    /// <summary>Time spent submitting point clouds in the last frame (CPU side).</summary>
    public TimeSpan PointSubmitTime { get; private set; }

    /// <summary>Points drawn in the last frame, over every cloud and camera.</summary>
    public int PointsDrawn => pointsDrawn;

    /// <summary>Draw calls of meshes in the last frame, over every camera (an instanced draw counts once).</summary>
    public int MeshDraws { get; private set; }

    /// <summary>The fewest alike opaque meshes drawn in one instanced call; fewer are drawn one by one (int.MaxValue: all of them, to compare).</summary>
    internal int BatchFrom { get; set; } = 2;

    /// <summary>Whether meshes wholly outside a camera's view are left out (false: all are sent, to compare).</summary>
    internal bool LeavesOutUnseen { get; set; } = true;

    /// <summary>Whether a mesh small on screen is drawn as its coarser stand-in (<see cref="EngineMesh.Coarser"/>; false: always whole, to compare).</summary>
    internal bool UsesStandIns { get; set; } = true;

    /// <summary>The most points one cloud draws now.</summary>
    public int PointBudget => budget.Current;

    /// <summary>The size the window shows the screen at, in window pixels; the world is drawn at this size.</summary>
    public (int Width, int Height) DisplaySize { get; set; }

    /// <summary>Uploads so far: textures, meshes, point clouds.</summary>
    public (int Textures, int Meshes, int PointClouds) Uploads => (textures.Uploads + surfaceTextures.Uploads, meshes.Uploads, clouds.Uploads);

    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime)
    {
        var start = Stopwatch.GetTimestamp();
        if (++frame % 120 == 0) Sweep();
        PointSubmitTime = TimeSpan.Zero;
        pointsDrawn = 0;
        MeshDraws = 0;
        fullHasWorld = fullHasUi = false;
        list.Collect(runtime);
        screenCamera = list.ScreenCamera;
        foreach (var camera in list.Cameras)
            if (camera.TargetTexture is not null) RenderCameraNow(runtime, camera);
        var shown = Display();
        if (screenCamera is null) TextureCopy.Clear(shown);
        else if (!screenCamera.HasAfterRenderHooks) DrawWorld(screenCamera, shown, (float)shown.Texture.Height / screenHeight);
        else
        {
            // The hooks bring the image to the full-size screen; the window shows that, scaled.
            RenderCameraNow(runtime, screenCamera);
            TextureCopy.Draw(Full().Texture, shown);
        }
        if (WaitForGpu) GlNative.Finish();
        WorldTime = Stopwatch.GetElapsedTime(start);
        budget.Observe(pointsDrawn, PointSubmitTime.TotalMilliseconds);
        runtime.Ui.CollectDrawCommands(ui);
    }

    /// <inheritdoc />
    public void RenderCamera(EngineRuntime runtime, Camera camera)
    {
        list.Collect(runtime);
        RenderCameraNow(runtime, camera);
    }

    /// <inheritdoc />
    public void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, EngineTexture2D into, int destX, int destY)
    {
        BlankPixels.Read(area, into, destX, destY);
        RenderTexture2D gpu;
        if (source is null) gpu = FullScreenWithUi();
        else if (source.IsGone || !targets.TryGet(source, out gpu)) return; // never drawn into: it reads as blank
        TextureCopy.Read(gpu, area, into, destX, destY, opaque: source is null);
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
        var to = destination is null ? Full() : targets.GetOrCreate(destination);
        if (destination is null) { fullHasWorld = true; fullHasUi = false; }
        TextureCopy.Draw(from, to, mirror: material?.Pass == FullScreenPass.MirrorHorizontal, RlConvert.ToRl(material?.Color ?? EngineColor.White));
    }

    /// <summary>The fonts the interface is drawn with, for the window's own drawings.</summary>
    public FontSet Fonts => fonts;

    /// <summary>When set, the next <see cref="EndPresent"/> writes the window as it shows, overlay included, to this PNG file.</summary>
    public string? WindowCapturePath { get; set; }

    /// <summary>Shows the frame in the window at once (<see cref="BeginPresent"/> then <see cref="EndPresent"/>).</summary>
    public void Present(Letterbox box)
    {
        BeginPresent(box);
        EndPresent();
    }

    /// <summary>Starts showing the frame in the window: the world in the letterbox, then the interface at the window's scale. The window's own drawings go after it, before <see cref="EndPresent"/>.</summary>
    public void BeginPresent(Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // the world is opaque: its alpha must not darken it
        var shown = Display().Texture;
        Raylib.DrawTexturePro(shown, new Rectangle(0, 0, shown.Width, -shown.Height),
            new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        var start = Stopwatch.GetTimestamp();
        painter.Paint(ui, box, frame, intoRenderTarget: false, Raylib.GetScreenHeight());
        if (WaitForGpu) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
        UiTime = Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Ends the frame's drawing and puts it on the window (and into <see cref="WindowCapturePath"/> when set).</summary>
    public void EndPresent()
    {
        if (WindowCapturePath is { } path)
        {
            WindowCapturePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, path)) throw new IOException($"cannot write the window's picture to '{path}'");
            }
            finally { Raylib.UnloadImage(image); }
        }
        Raylib.EndDrawing();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        textures.Dispose();
        surfaceTextures.Dispose();
        meshes.Dispose();
        clouds.Dispose();
        targets.Dispose();
        fonts.Dispose();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        Raylib.UnloadMaterial(material); // also unloads the mesh shader
        Raylib.UnloadShader(instancedShader);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        Raylib.UnloadShader(pointShader);
        if (full.Id != 0) Raylib.UnloadRenderTexture(full);
        if (display.Id != 0) Raylib.UnloadRenderTexture(display);
    }

    private void Sweep()
    {
        textures.Sweep(frame);
        surfaceTextures.Sweep(frame);
        meshes.Sweep(frame);
        clouds.Sweep(frame);
        targets.Sweep();
    }

    // The screen at its full size, as a capture sees it: this frame's world with the interface drawn in.
    private RenderTexture2D FullScreenWithUi()
    {
        var target = Full();
        if (!fullHasWorld)
        {
            if (screenCamera is { IsGone: false } camera) DrawWorld(camera, target, 1f);
            else TextureCopy.Clear(target);
            fullHasWorld = true;
        }
        if (!fullHasUi)
        {
            Raylib.BeginTextureMode(target);
            painter.Paint(ui, new Letterbox(1, 0, 0, screenWidth, screenHeight), frame, intoRenderTarget: true, screenHeight);
            Raylib.EndTextureMode();
            fullHasUi = true;
        }
        return target;
    }

    private RenderTexture2D Full()
    {
        if (full.Id == 0)
        {
            full = Raylib.LoadRenderTexture(screenWidth, screenHeight);
            Raylib.SetTextureFilter(full.Texture, TextureFilter.Bilinear);
        }
        return full;
    }

    private RenderTexture2D Display()
    {
        var (w, h) = DisplaySize;
        if (w <= 0 || h <= 0) (w, h) = (screenWidth, screenHeight);
        if (display.Id != 0 && display.Texture.Width == w && display.Texture.Height == h) return display;
        if (display.Id != 0) Raylib.UnloadRenderTexture(display);
        display = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(display.Texture, TextureFilter.Bilinear);
        return display;
    }

    // A camera's own render at full size: into its target texture, or into the full-size screen.
    private void RenderCameraNow(EngineRuntime runtime, Camera camera)
    {
        if (!camera.HasAfterRenderHooks)
        {
            if (camera.TargetTexture is { } target)
            {
                var gpu = targets.GetOrCreate(target);
                DrawWorld(camera, gpu, 1f);
                PaintCameraCanvases(runtime, camera, gpu);
            }
            else
            {
                DrawWorld(camera, Full(), 1f);
                fullHasWorld = true;
                fullHasUi = false;
            }
            return;
        }
        var image = CameraImage(camera.PixelWidth, camera.PixelHeight);
        DrawWorld(camera, targets.GetOrCreate(image), 1f);
        camera.RunAfterRenderHooks(image, camera.TargetTexture);
    }

    // The canvases the camera's own pictures show, over its world in a texture it renders into.
    private void PaintCameraCanvases(EngineRuntime runtime, Camera camera, RenderTexture2D target)
    {
        runtime.Ui.CollectDrawCommands(cameraUi, camera);
        if (cameraUi.Count == 0) return;
        Raylib.BeginTextureMode(target);
        painter.Paint(cameraUi, new Letterbox(1, 0, 0, target.Texture.Width, target.Texture.Height), frame, intoRenderTarget: true, target.Texture.Height);
        Raylib.EndTextureMode();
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

    private void DrawWorld(Camera camera, RenderTexture2D target, float pointScale)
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
        batches.Clear();
        var eye = camera.Transform.Position;
        var viewProjection = view * projection;
        var frustum = new ViewFrustum(viewProjection);
        // Pixels on this target per unit of size at unit distance: how large a mesh shows.
        var focal = target.Texture.Height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        foreach (var (renderer, whole) in list.Meshes)
        {
            var world = renderer.Transform.LocalToWorldMatrix;
            var (centre, radius, size) = ViewFrustum.BoundingSphere(whole, world);
            if (LeavesOutUnseen && !frustum.MayShow(centre, radius)) continue;
            var mesh = UsesStandIns ? StandIn(whole, size * focal / MathF.Max(Vector3.Distance(centre, eye), camera.NearClip)) : whole;
            if (renderer.Color.A < 0.999f) seeThrough.Add((renderer, mesh, Vector3.DistanceSquared(renderer.Transform.Position, eye)));
            else batches.Add(LookOf(renderer, mesh), renderer, RlConvert.ToRl(world));
        }
        // Opaque meshes that look alike go in one draw; the depth test makes the order of the rest immaterial.
        for (var i = 0; i < batches.Count; i++) DrawBatch(batches[i], viewProjection);
        var submit = Stopwatch.GetTimestamp();
        foreach (var cloud in list.PointClouds) DrawPoints(cloud, viewProjection, pointScale);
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

    // The coarsest stand-in the mesh has for its size on screen in pixels, else the mesh itself.
    private static EngineMesh StandIn(EngineMesh mesh, float pixels)
    {
        while (mesh.Coarser is { } coarser && pixels <= mesh.CoarserWithin) mesh = coarser;
        return mesh;
    }

    private MeshBatch.Look LookOf(MeshRenderer renderer, EngineMesh mesh)
    {
        var picture = renderer.Texture?.CurrentTexture is { } t ? surfaceTextures.Get(t, frame) : null;
        return new MeshBatch.Look(mesh, picture?.Id ?? 0, renderer.Color, LightOf(renderer), renderer.Wireframe, renderer.DoubleSided);
    }

    // The mesh shaders' light: the surface's share of full light, or below 0 for a mesh drawn unlit.
    private static float LightOf(MeshRenderer renderer) => renderer.Lit ? Math.Clamp(renderer.Light, 0f, 1f) : -1f;

    private void DrawMesh(MeshRenderer renderer, EngineMesh mesh) => DrawMesh(renderer, mesh, RlConvert.ToRl(renderer.Transform.LocalToWorldMatrix));

    private void DrawMesh(MeshRenderer renderer, EngineMesh mesh, Matrix4x4 transform)
    {
        if (meshes.Get(mesh, frame) is not { } gpu) return;
        MeshDraws++;
        var picture = renderer.Texture?.CurrentTexture is { } t ? surfaceTextures.Get(t, frame) : null;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = picture ?? whiteTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(renderer.Color);
        var light = LightOf(renderer);
        Raylib.SetShaderValue(meshShader, lightLocation, &light, ShaderUniformDataType.Float);
        if (renderer.Wireframe) Rlgl.EnableWireMode();
        if (renderer.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu, material, transform);
        if (renderer.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (renderer.Wireframe) Rlgl.DisableWireMode();
    }

    // Each member in a draw of its own, as without batches (they share the look of the first).
    private void DrawAlone(MeshBatch batch)
    {
        for (var i = 0; i < batch.Count; i++) DrawMesh(batch.First, batch.Shared.Mesh, batch.Transforms[i]);
    }

    // A batch of one is drawn as a mesh alone; a larger one in one instanced draw of the same look.
    private void DrawBatch(MeshBatch batch, Matrix4x4 viewProjection)
    {
        var look = batch.Shared;
        if (batch.Count < BatchFrom)
        {
            if (batch.Count == 1) DrawMesh(batch.First, look.Mesh, batch.Transforms[0]);
            else DrawAlone(batch);
            return;
        }
        if (meshes.Get(look.Mesh, frame) is not { } gpu) return;
        MeshDraws++;
        batch.PrepareInstances();
        var picture = batch.First.Texture?.CurrentTexture is { } t ? surfaceTextures.Get(t, frame) : null;
        // As Raylib gives a mesh drawn alone its colour: the bytes of the renderer's colour, over 255.
        var c = RlConvert.ToRl(look.Color);
        var color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        var light = look.Light;
        Rlgl.EnableShader(instancedShader.Id);
        Rlgl.SetUniformMatrix(instancedMvpLocation, RlConvert.ToRl(viewProjection));
        Rlgl.SetUniform(instancedColorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(instancedLightLocation, &light, (int)ShaderUniformDataType.Float, 1);
        var unit = 0;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture((picture ?? whiteTexture).Id);
        Rlgl.SetUniform(instancedTextureLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        if (look.Wireframe) Rlgl.EnableWireMode();
        if (look.DoubleSided) Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(gpu.VaoId);
        fixed (InstanceData* data = batch.Instances) FillInstanceBuffer(data, batch.Count);
        for (var i = 0; i < 7; i++)
        {
            var location = (uint)(Shaders.InstanceLocation + i);
            // Four columns of the matrix, then three of the normal matrix.
            Rlgl.SetVertexAttribute(location, i < 4 ? 4 : 3, RlFloat, false, InstanceData.Stride, i < 4 ? i * 16 : 64 + (i - 4) * 12);
            Rlgl.SetVertexAttributeDivisor(location, 1);
            Rlgl.EnableVertexAttribute(location);
        }
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, batch.Count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, batch.Count);
        for (var i = 0; i < 7; i++) Rlgl.DisableVertexAttribute((uint)(Shaders.InstanceLocation + i));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        if (look.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (look.Wireframe) Rlgl.DisableWireMode();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private const int RlFloat = 0x1406; // GL_FLOAT

    // One buffer for every instanced draw, grown when a batch needs more room, filled again for each.
    private void FillInstanceBuffer(InstanceData* data, int count)
    {
        var bytes = count * InstanceData.Stride;
        if (count > instanceCapacity)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(count, 2 * instanceCapacity);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceData.Stride, true);
        }
        Rlgl.EnableVertexBuffer(instanceBuffer);
        Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
    }

    private void DrawPoints(PointCloudRenderer cloud, Matrix4x4 viewProjection, float pointScale)
    {
        var (vao, stored) = clouds.Get(cloud, frame);
        var count = Math.Min(stored, budget.Current);
        if (count == 0) return;
        pointsDrawn += count;
        var mvp = RlConvert.ToRl(cloud.Transform.LocalToWorldMatrix * viewProjection);
        var color = new Vector4(cloud.Color.R, cloud.Color.G, cloud.Color.B, cloud.Color.A);
        Rlgl.EnableShader(pointShader.Id);
        Rlgl.SetUniformMatrix(pointMvpLocation, mvp);
        Rlgl.SetUniform(pointColorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
        GlNative.PointSize(Math.Max(1f, cloud.PointSize * pointScale));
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
}
