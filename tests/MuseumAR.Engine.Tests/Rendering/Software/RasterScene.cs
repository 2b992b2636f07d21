using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Rendering.Software;

/// <summary>A runtime drawn by the software renderer, with a main camera at the origin looking along −Z, and helpers to place meshes and read pixels.</summary>
public sealed class RasterScene : IDisposable
{
    private readonly EngineFixture fixture;

    public RasterScene(int width = 64, int height = 48)
    {
        fixture = new EngineFixture(options: new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Renderer = new SoftwareRenderer();
        Runtime.Renderer = Renderer;
        var obj = Runtime.CreateObject("MainCamera");
        Camera = obj.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.Background = Color.Black;
    }

    public EngineRuntime Runtime => fixture.Runtime;
    public SoftwareRenderer Renderer { get; }
    public Camera Camera { get; }

    public MeshRenderer Add(string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, bool lit = false)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.Color = color;
        r.Lit = lit;
        return r;
    }

    /// <summary>Runs a frame and reads the whole screen.</summary>
    public Texture2D Frame()
    {
        fixture.Frame();
        return Runtime.Rendering.ReadScreen();
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>Each pixel as (r, g, b).</summary>
    public static (int R, int G, int B) Rgb(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));
    }
}
