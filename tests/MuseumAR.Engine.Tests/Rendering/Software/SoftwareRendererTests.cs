using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Rendering.Software;

public sealed class SoftwareRendererTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [Fact]
    public void A_point_of_a_mesh_is_drawn_on_the_pixel_the_camera_projects_it_to()
    {
        using var scene = new RasterScene(96, 64);
        scene.Camera.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 2);
        scene.Camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, -0.15f, 0);
        var at = new Vector3(0.5f, 1.0f, -1.5f);
        scene.Add("Dot", BuiltInMeshes.Cube, Red, at, scale: new Vector3(0.05f));
        var screen = scene.Frame();
        var expected = scene.Camera.WorldToScreenPoint(at);
        var (sx, sy, n) = (0f, 0f, 0);
        for (var y = 0; y < screen.Height; y++)
            for (var x = 0; x < screen.Width; x++)
                if (RasterScene.Rgb(screen, x, y).R > 128) { sx += x + 0.5f; sy += y + 0.5f; n++; }
        Assert.True(n > 0, "the cube should show");
        Assert.True(MathF.Abs(sx / n - expected.X) < 0.75f && MathF.Abs(sy / n - expected.Y) < 0.75f,
            $"the cube's pixels should centre on ({expected.X:0.0}, {expected.Y:0.0}) where the camera projects it, found ({sx / n:0.0}, {sy / n:0.0})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearer_surface_hides_the_farther_whichever_is_drawn_first(bool nearFirst)
    {
        using var scene = new RasterScene();
        if (nearFirst) scene.Add("Near", BuiltInMeshes.Quad, Red, new Vector3(0, 0, -2));
        scene.Add("Far", BuiltInMeshes.Quad, Blue, new Vector3(0, 0, -3), scale: new Vector3(6));
        if (!nearFirst) scene.Add("Near", BuiltInMeshes.Quad, Red, new Vector3(0, 0, -2));
        var screen = scene.Frame();
        Assert.Equal((255, 0, 0), RasterScene.Rgb(screen, 32, 24));
        Assert.Equal((0, 0, 255), RasterScene.Rgb(screen, 2, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_surface_seen_from_behind_shows_only_when_it_is_double_sided(bool doubleSided)
    {
        using var scene = new RasterScene();
        var back = scene.Add("Back", BuiltInMeshes.Quad, Red, new Vector3(0, 0, -2), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0));
        back.DoubleSided = doubleSided;
        Assert.Equal(doubleSided ? (255, 0, 0) : (0, 0, 0), RasterScene.Rgb(scene.Frame(), 32, 24));
    }

    [Fact]
    public void A_floor_running_under_and_behind_the_camera_is_cut_at_the_near_plane_and_fills_the_view_below_the_horizon()
    {
        using var scene = new RasterScene();
        scene.Camera.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        scene.Add("Floor", BuiltInMeshes.Plane, Red, Vector3.Zero, scale: new Vector3(100, 1, 100));
        var screen = scene.Frame();
        for (var x = 0; x < 64; x++)
        {
            Assert.Equal((255, 0, 0), RasterScene.Rgb(screen, x, 0));
            Assert.Equal((255, 0, 0), RasterScene.Rgb(screen, x, 22));
            Assert.Equal((0, 0, 0), RasterScene.Rgb(screen, x, 25));
        }
    }

    // A checkerboard on a floor seen at a slant: the cell under a pixel is the cell where the ray
    // through the pixel meets the floor, which only perspective-correct interpolation gets right.
    [Fact]
    public void A_texture_on_a_surface_seen_at_a_slant_follows_the_perspective()
    {
        using var scene = new RasterScene(128, 96);
        scene.Camera.Transform.LocalPosition = new Vector3(0, 1, 0);
        scene.Camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.5f, 0);
        const int cells = 8;
        var checker = new Texture2D(64, 64, TextureFormat.Rgb24);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) checker.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? Color.White : Color.Black);
        checker.Apply();
        var floor = scene.Add("Floor", BuiltInMeshes.Plane, Color.White, new Vector3(0, 0, -4), scale: new Vector3(0.8f, 1, 0.8f));
        floor.Texture = checker;
        var screen = scene.Frame();

        var checkedPixels = 0;
        for (var py = 0; py < 96; py += 3)
            for (var px = 0; px < 128; px += 3)
            {
                var ray = scene.Camera.ScreenPointToRay(new Vector2(px + 0.5f, py + 0.5f));
                if (ray.Direction.Y >= 0) continue;
                var hit = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
                // The plane is 8 m across, laid with u along x and v along z (its two widest axes).
                float u = (hit.X + 4) / 8, v = (hit.Z + 4 + 4) / 8;
                float cu = u * cells, cv = v * cells;
                if (u is <= 0 or >= 1 || v is <= 0 or >= 1) continue;
                if (MathF.Abs(cu - MathF.Round(cu)) < 0.15f || MathF.Abs(cv - MathF.Round(cv)) < 0.15f) continue; // near a cell's edge
                var white = ((int)cu + (int)cv) % 2 == 0;
                var found = RasterScene.Rgb(screen, px, py).R;
                Assert.True(white ? found > 200 : found < 55, $"pixel ({px}, {py}) sees the floor at u {u:0.000}, v {v:0.000}: expected {(white ? "white" : "black")}, found {found}");
                checkedPixels++;
            }
        Assert.True(checkedPixels > 200, $"only {checkedPixels} pixels could be checked");
    }

    [Fact]
    public void A_lit_surface_is_its_colour_times_the_light_it_gets_and_an_unlit_one_its_colour()
    {
        using var scene = new RasterScene();
        var colour = new Color(0.8f, 0.6f, 0.4f);
        var lit = scene.Add("Lit", BuiltInMeshes.Quad, colour, new Vector3(-0.5f, 0, -2), lit: true);
        scene.Add("Unlit", BuiltInMeshes.Quad, colour, new Vector3(0.5f, 0, -2));
        var screen = scene.Frame();
        var factor = Lighting.Factor(Vector3.UnitZ); // the quad faces the camera, along +Z
        Assert.True(factor < 0.95f, "the light should darken a wall facing south");
        Near(colour * factor, RasterScene.Rgb(screen, 22, 24), "the lit quad");
        Near(colour, RasterScene.Rgb(screen, 42, 24), "the unlit quad");
        Assert.True(lit.Lit);
    }

    private static void Near(Color expected, (int R, int G, int B) found, string what) =>
        Assert.True(Math.Abs(Color.ToByte(expected.R) - found.R) <= 1 && Math.Abs(Color.ToByte(expected.G) - found.G) <= 1 && Math.Abs(Color.ToByte(expected.B) - found.B) <= 1,
            $"{what} should be {expected}, found {found}");

    [Fact]
    public void A_see_through_surface_mixes_with_what_lies_behind_it()
    {
        using var scene = new RasterScene();
        scene.Add("Back", BuiltInMeshes.Quad, Blue, new Vector3(0, 0, -3), scale: new Vector3(4));
        scene.Add("Glass", BuiltInMeshes.Quad, new Color(1, 0, 0, 0.5f), new Vector3(0, 0, -2));
        var (r, g, b) = RasterScene.Rgb(scene.Frame(), 32, 24);
        Assert.InRange(r, 125, 131);
        Assert.Equal(0, g);
        Assert.InRange(b, 125, 131);
    }

    [Fact]
    public void A_point_cloud_draws_squares_of_its_point_size_where_its_points_land()
    {
        using var scene = new RasterScene();
        var obj = scene.Runtime.CreateObject("Cloud");
        var cloud = obj.AddComponent<PointCloudRenderer>();
        cloud.Color = Red;
        cloud.PointSize = 4;
        var at = new Vector3(0.2f, -0.1f, -3);
        cloud.SetPoints(new[] { at }, 1);
        var screen = scene.Frame();
        var expected = scene.Camera.WorldToScreenPoint(at);
        var lit = 0;
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                if (RasterScene.Rgb(screen, x, y).R == 255)
                {
                    lit++;
                    Assert.True(MathF.Abs(x + 0.5f - expected.X) <= 2 && MathF.Abs(y + 0.5f - expected.Y) <= 2, $"pixel ({x}, {y}) is outside the point's square around ({expected.X}, {expected.Y})");
                }
        Assert.Equal(16, lit);
    }

    [Fact]
    public void A_frame_nobody_reads_is_not_drawn_and_a_read_draws_the_screen_once_per_frame()
    {
        using var scene = new RasterScene();
        scene.Add("Quad", BuiltInMeshes.Quad, Red, new Vector3(0, 0, -2));
        scene.Frame().Destroy();
        scene.Runtime.RunFrame(1 / 60.0);
        scene.Runtime.RunFrame(1 / 60.0);
        Assert.Equal(1, scene.Renderer.ScreenDraws);
        var a = scene.Runtime.Rendering.ReadScreen();
        var b = scene.Runtime.Rendering.ReadScreen();
        Assert.Equal(2, scene.Renderer.ScreenDraws);
        Assert.Equal(a.Data, b.Data);
    }

    [Fact]
    public void A_camera_with_a_render_texture_draws_into_it_and_reads_come_from_it_while_it_is_the_active_target()
    {
        using var scene = new RasterScene();
        scene.Add("Quad", BuiltInMeshes.Quad, Red, new Vector3(0, 0, -2), scale: new Vector3(10));
        var texture = new RenderTexture(16, 8);
        var second = scene.Runtime.CreateObject("Second").AddComponent<Camera>();
        second.Background = Blue;
        second.TargetTexture = texture;
        second.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0); // looking away from the quad
        scene.Runtime.RunFrame(1 / 60.0);
        var into = new Texture2D(16, 8, TextureFormat.Rgb24);
        scene.Runtime.Rendering.ActiveTarget = texture;
        scene.Runtime.Rendering.ReadPixels(into, new Rect(0, 0, 16, 8), 0, 0);
        Assert.All(Enumerable.Range(0, 16 * 8), i => Assert.Equal(Blue, into.GetPixel(i % 16, i / 16)));
        scene.Runtime.Rendering.ActiveTarget = null;
        Assert.Equal((255, 0, 0), RasterScene.Rgb(scene.Runtime.Rendering.ReadScreen(), 32, 24));
    }

    [Fact]
    public void An_after_render_hook_receives_the_camera_picture_and_what_it_copies_to_the_screen_is_what_the_screen_shows()
    {
        using var scene = new RasterScene();
        scene.Add("Left", BuiltInMeshes.Quad, Red, new Vector3(-0.6f, 0, -2), scale: new Vector3(1, 2, 1));
        var hook = scene.Camera.SceneObject.AddComponent<MirrorHook>();
        var screen = scene.Frame();
        Assert.NotNull(hook.Seen);
        Assert.Equal((255, 0, 0), RasterScene.Rgb(hook.Seen!, 16, 24));   // the camera's own picture: red on the left
        Assert.Equal((0, 0, 0), RasterScene.Rgb(hook.Seen!, 48, 24));
        Assert.Equal((255, 0, 0), RasterScene.Rgb(screen, 48, 24));        // the screen: mirrored by the hook
        Assert.Equal((0, 0, 0), RasterScene.Rgb(screen, 16, 24));
    }

    private sealed class MirrorHook : Component, IAfterRenderHook
    {
        public Texture2D? Seen;

        public void OnAfterRender(RenderTexture source, RenderTexture? destination)
        {
            var rendering = Runtime.Rendering;
            Seen = new Texture2D(source.Width, source.Height, TextureFormat.Rgb24);
            rendering.ActiveTarget = source;
            rendering.ReadPixels(Seen, new Rect(0, 0, source.Width, source.Height), 0, 0);
            rendering.ActiveTarget = null;
            rendering.Blit(source, destination, new Material(Material.Find("Sample_MirrorTexture")!));
        }
    }

    [Fact]
    public void A_canvas_shown_in_a_camera_pictures_is_drawn_into_its_renders_into_a_texture_and_others_are_not()
    {
        using var scene = new RasterScene();
        Panel(scene, "Shown", new Color(0, 1, 0), scene.Camera, new Vector2(0, 0), new Vector2(0.5f, 1));
        Panel(scene, "ScreenOnly", Red, null, new Vector2(0.5f, 0), new Vector2(1, 1));
        var photo = new RenderTexture(64, 48);
        scene.Camera.TargetTexture = photo;
        scene.Camera.Render();
        scene.Camera.TargetTexture = null;
        var picture = new Texture2D(64, 48, TextureFormat.Rgb24);
        scene.Runtime.Rendering.ActiveTarget = photo;
        scene.Runtime.Rendering.ReadPixels(picture, new Rect(0, 0, 64, 48), 0, 0);
        scene.Runtime.Rendering.ActiveTarget = null;
        Assert.Equal((0, 255, 0), RasterScene.Rgb(picture, 10, 24));
        Assert.Equal((0, 0, 0), RasterScene.Rgb(picture, 50, 24));   // the camera's own background: the screen's canvas is not in its picture

        var screen = scene.Frame();
        Assert.Equal((0, 255, 0), RasterScene.Rgb(screen, 10, 24)); // the screen shows both, each once
        Assert.Equal((255, 0, 0), RasterScene.Rgb(screen, 50, 24));
    }

    private static void Panel(RasterScene scene, string name, Color colour, Camera? shownBy, Vector2 anchorMin, Vector2 anchorMax)
    {
        var canvas = scene.Runtime.CreateObject(name);
        canvas.AddComponent<Canvas>().Camera = shownBy;
        var panel = scene.Runtime.CreateObject(name + "Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().Color = colour;
    }
}
