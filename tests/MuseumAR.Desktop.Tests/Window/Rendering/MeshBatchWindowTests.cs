using System.Numerics;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window.Rendering;

/// <summary>
/// Opaque meshes that look alike are drawn in one instanced call, those out of view not at all and
/// small ones as their coarser stand-ins, and the picture is the one drawn whole, mesh by mesh.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeshBatchWindowTests : WindowRunTests
{
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f), Stone = new(0.78f, 0.76f, 0.72f);

    // A field of props as the edit view has them: boxes and balls stretched, turned and tilted every
    // way (the normals must turn with them), two colours, lit and unlit, a wireframe, a see-through one.
    private static void Field(EngineRuntime rt)
    {
        var camera = rt.CreateObject("MainCamera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.Transform.Position = new Vector3(0, 2.5f, 6);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, -0.3f, 0);
        var random = new Random(5);
        for (var i = 0; i < 120; i++)
        {
            var part = rt.CreateObject("Part" + i);
            part.AddComponent<MeshFilter>().Mesh = i % 3 == 0 ? BuiltInMeshes.Sphere : BuiltInMeshes.Cube;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Color = i % 2 == 0 ? Wood : Stone;
            renderer.Lit = i % 7 != 0;
            renderer.Wireframe = i == 11;
            if (i == 13) renderer.Color = Stone with { A = 0.5f };
            part.Transform.Position = new Vector3(i % 12 - 5.5f, 0.2f + i / 12 % 3 * 0.9f, -(i / 36) * 1.5f);
            part.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            part.Transform.LocalScale = new Vector3(0.2f + random.NextSingle() * 0.6f, 0.1f + random.NextSingle() * 0.7f, 0.2f + random.NextSingle() * 0.3f);
        }
        // Balls far off, a few pixels to a few dozen across: drawn as the sphere's coarser stand-ins.
        for (var i = 0; i < 60; i++)
        {
            var ball = rt.CreateObject("Ball" + i);
            ball.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Sphere;
            ball.AddComponent<MeshRenderer>().Color = i % 2 == 0 ? Wood : Stone;
            ball.Transform.Position = new Vector3(i % 10 - 4.5f, 1.5f + i / 10 * 0.4f, -6 - i % 7 * 1.5f);
            ball.Transform.LocalScale = new Vector3(0.03f + i % 9 * 0.04f);
        }
    }

    private HostSettings FieldSettings() => new()
    {
        Engine = new EngineOptions { DataDirectory = Data.Path, FirstScene = "Field", ScreenWidth = 540, ScreenHeight = 960, Now = new DateTime(2024, 5, 1, 10, 0, 0) },
        FixedStep = true,
    };

    private static ImageResult Capture(WindowHost host, EngineRuntime runtime, string name)
    {
        runtime.Rendering.CaptureScreenshot(name);
        host.RunFrame(feedInput: false);
        return PngPixels.Decode(Path.Combine(runtime.App.PersistentDataPath, name), ColorComponents.RedGreenBlueAlpha);
    }

    [DisplayFact]
    public void A_field_of_alike_props_takes_a_few_draws_and_looks_as_it_does_drawn_prop_by_prop_unseen_ones_included()
    {
        var settings = FieldSettings();
        using var host = new WindowHost(settings);
        var runtime = host.Attach(new EngineRuntime(settings.Engine, new SceneRegistry().Add("Field", Field)));
        runtime.LoadScene("Field");
        host.RunFrame(feedInput: false);

        var batched = Capture(host, runtime, "batched.png");
        host.RunFrame(feedInput: false); // a frame nobody captures draws the world once
        // Two meshes by two colours by lit or not, the wireframe and the see-through one alone, the balls in
        // two colours as the sphere or one of its two stand-ins: at most sixteen draws, not 180.
        Assert.InRange(host.Renderer.MeshDraws, 4, 16);

        host.Renderer.BatchFrom = int.MaxValue;
        host.Renderer.LeavesOutUnseen = false;
        host.Renderer.UsesStandIns = false;
        var alone = Capture(host, runtime, "alone.png");
        host.RunFrame(feedInput: false);
        Assert.Equal(180, host.Renderer.MeshDraws);

        var differing = 0;
        var largest = 0;
        for (var i = 0; i < batched.Data.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(batched.Data[i] - alone.Data[i]), Math.Max(Math.Abs(batched.Data[i + 1] - alone.Data[i + 1]), Math.Abs(batched.Data[i + 2] - alone.Data[i + 2])));
            largest = Math.Max(largest, d);
            if (d > 2) differing++;
        }
        var pixels = batched.Data.Length / 4;
        var colours = new HashSet<int>();
        for (var i = 0; i < batched.Data.Length; i += 4) colours.Add(batched.Data[i] << 16 | batched.Data[i + 1] << 8 | batched.Data[i + 2]);
        Assert.True(colours.Count > 200, $"the field looks empty: {colours.Count} colours"); // lit faces at many angles
        Assert.True(differing <= pixels / 1000, $"{differing} of {pixels} pixels differ by more than 2 levels (largest {largest}) between batched and prop-by-prop drawing");
    }
}
