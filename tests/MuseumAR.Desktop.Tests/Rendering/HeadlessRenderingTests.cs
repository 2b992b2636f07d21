using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Rendering;

/// <summary>What the rendering model answers without a window: the software renderer's pictures (black where no camera draws), hooks that run, files written at the end of the frame.</summary>
public sealed class HeadlessRenderingTests : IDisposable
{
    private readonly TempDataDirectory data = new();
    private readonly EngineRuntime runtime;
    private readonly HeadlessHost host;

    public HeadlessRenderingTests()
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = data.Path, ScreenWidth = 64, ScreenHeight = 96 }, new SceneRegistry());
        host = new HeadlessHost(runtime);
    }

    public void Dispose() => data.Dispose();

    /// <summary>A capture in the style of the create view's: mirrored into a render texture, read back as RGB.</summary>
    private sealed class Capture : Component, IAfterRenderHook
    {
        public List<(RenderTexture Source, RenderTexture? Destination)> Calls { get; } = new();
        public Texture2D? Picture;

        public void OnAfterRender(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            Runtime.Rendering.Blit(source, destination);
            var target = new RenderTexture(Runtime.Screen.Width, Runtime.Screen.Height, 0);
            Runtime.Rendering.Blit(source, target, new Material(Runtime.Rendering.LoadMaterial("Sample_MirrorTexture")!));
            Runtime.Rendering.ActiveTarget = target;
            Picture = new Texture2D(Runtime.Screen.Width, Runtime.Screen.Height, TextureFormat.Rgb24);
            Runtime.Rendering.ReadPixels(Picture, new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height), 0, 0);
            Picture.Apply();
            Runtime.Rendering.ActiveTarget = null;
            Runtime.Destroy(target);
            Runtime.Destroy(this);
        }
    }

    [Fact]
    public void Reading_pixels_without_a_window_gives_opaque_black_of_the_asked_size()
    {
        var texture = new Texture2D(10, 8);
        texture.Fill(new Color(1, 0, 0, 0.5f));

        runtime.Rendering.ReadPixels(texture, new Rect(0, 0, 6, 4), 2, 1);

        Assert.Equal(Color.Black, texture.GetPixel(2, 1));
        Assert.Equal(Color.Black, texture.GetPixel(7, 4));
        Assert.Equal(new Color(1, 0, 0, 0.5f), texture.GetPixel(1, 1), ColorComparer.Instance); // outside the area: untouched
        Assert.Equal(new Color(1, 0, 0, 0.5f), texture.GetPixel(8, 4), ColorComparer.Instance);
        Assert.Equal(new Color(1, 0, 0, 0.5f), texture.GetPixel(2, 5), ColorComparer.Instance);
    }

    [Fact]
    public void An_area_reaching_past_the_texture_reads_only_what_fits()
    {
        var texture = new Texture2D(4, 4, TextureFormat.Rgb24);
        texture.Fill(Color.White);
        runtime.Rendering.ReadPixels(texture, new Rect(0, 0, 100, 100), 2, 2);
        Assert.Equal(Color.White, texture.GetPixel(1, 1));
        Assert.Equal(Color.Black, texture.GetPixel(3, 3));
    }

    [Fact]
    public void An_after_render_hook_on_the_main_camera_gets_a_screen_sized_image_once_and_reads_the_camera_picture()
    {
        var camera = runtime.CreateObject("MainCamera");
        var lens = camera.AddComponent<Camera>();
        lens.IsMain = true;
        var capture = camera.AddComponent<Capture>();

        host.RunFrames(3);

        var (source, destination) = Assert.Single(capture.Calls);
        Assert.Equal((64, 96), (source.Width, source.Height));
        Assert.Null(destination);
        Assert.NotNull(capture.Picture);
        Assert.Equal((64, 96), (capture.Picture!.Width, capture.Picture.Height));
        // Nothing stands before the camera: its picture is its background, every pixel.
        var background = new[] { Color.ToByte(lens.Background.R), Color.ToByte(lens.Background.G), Color.ToByte(lens.Background.B) };
        for (var i = 0; i < capture.Picture.Data.Length; i += 3) Assert.Equal(background, capture.Picture.Data[i..(i + 3)]);
        Assert.Null(runtime.Rendering.ActiveTarget);
        Assert.Null(camera.GetComponent<Capture>());
    }

    [Fact]
    public void A_camera_with_a_target_texture_renders_into_it_and_its_hooks_get_that_destination()
    {
        var target = new RenderTexture(32, 16);
        var camera = runtime.CreateObject("Side");
        var cam = camera.AddComponent<Camera>();
        cam.TargetTexture = target;
        var capture = camera.AddComponent<Capture>();

        host.RunFrames(1);

        var (source, destination) = Assert.Single(capture.Calls);
        Assert.Same(target, destination);
        Assert.Equal((32, 16), (source.Width, source.Height));
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void A_screen_capture_is_written_at_the_end_of_the_frame_as_a_screen_sized_black_png()
    {
        var path = Path.Combine(runtime.App.PersistentDataPath, "shot.png");
        var written = new List<string>();
        runtime.Files.Changed += c => written.Add(c.Path);
        var asker = runtime.CreateObject("Asker").AddComponent<AskForCapture>();
        var existedWhenAsked = true;
        asker.Asked = () => existedWhenAsked = File.Exists(path);

        host.RunFrames(1);

        Assert.False(existedWhenAsked);
        Assert.True(File.Exists(path));
        Assert.Single(written, p => p.EndsWith("shot.png", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((64, 96), (image.Width, image.Height));
        for (var i = 0; i < image.Data.Length; i += 4)
            Assert.Equal((0, 0, 0, 255), (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]));
    }

    private sealed class AskForCapture : Component
    {
        public Action? Asked;
        private bool done;

        protected override void OnFrame()
        {
            if (done) return;
            done = true;
            Runtime.Rendering.CaptureScreenshot("shot.png");
            Asked?.Invoke();
        }
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_logged_and_the_run_goes_on()
    {
        runtime.Files.FailNext(MuseumAR.Engine.Files.FileOperation.Write, "shot.png", "disk full");
        var errors = new List<string>();
        runtime.Log.Written += e => { if (e.Level == LogLevel.Error) errors.Add(e.Text); };
        runtime.Rendering.CaptureScreenshot("shot.png");

        host.RunFrames(2);

        Assert.Contains(errors, e => e.Contains("shot.png") && e.Contains("disk full"));
        Assert.Empty(RenderState.Of(runtime).PendingScreenshots);
    }

    [Fact]
    public void Materials_load_by_name_and_an_unknown_name_is_an_error_in_the_log()
    {
        var errors = new List<string>();
        runtime.Log.Written += e => { if (e.Level == LogLevel.Error) errors.Add(e.Text); };

        Assert.Equal(FullScreenPass.MirrorHorizontal, runtime.Rendering.LoadMaterial("Sample_MirrorTexture")!.Pass);
        Assert.Null(runtime.Rendering.LoadMaterial("NoSuchMaterial"));
        Assert.Contains(errors, e => e.Contains("NoSuchMaterial") && e.Contains("Sample_MirrorTexture"));
    }

    [Fact]
    public void A_copied_material_changes_apart_from_the_shared_one()
    {
        var shared = runtime.Rendering.LoadMaterial("Sample_MirrorTexture")!;
        var copy = new Material(shared);
        copy.MainTexture = new RenderTexture(4, 4);
        Assert.NotSame(shared.MainTexture, copy.MainTexture);
    }

    [Fact]
    public void Destroying_a_render_texture_through_the_runtime_makes_it_missing_at_once()
    {
        var target = new RenderTexture(8, 8);
        runtime.Destroy(target);
        Assert.False(target.IsAlive());
    }

    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(10, -1, 24)]
    [InlineData(10, 10, 8)]
    public void A_render_texture_refuses_a_bad_size_or_depth(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public static readonly ColorComparer Instance = new();
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f;
        public int GetHashCode(Color c) => 0;
    }
}
