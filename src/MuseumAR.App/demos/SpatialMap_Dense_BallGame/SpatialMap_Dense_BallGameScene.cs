using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using SpatialMap_Dense_BallGame;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene "SpatialMap_Dense_BallGame": the dense mesh is built while the user walks, a tap
/// throws a ball from the camera, and two switches show the mesh and make it transparent.
/// </summary>
public static class SpatialMap_Dense_BallGameScene
{
    /// <summary>The title of its status panel and launcher button.</summary>
    public const string Title = "Dense Mesh Ball Game";

    // A white band around the ball's equator, just outside its surface, so its spin shows as it rolls.
    private static readonly Mesh Stripe = MakeBand(24, 30f);

    /// <summary>The ball: a red 12 cm sphere of 100 g with a white stripe, that bounces a little.</summary>
    public static readonly Template Ball = new("Ball", root =>
    {
        root.Transform.LocalScale = new Vector3(0.12f);
        root.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Sphere;
        root.AddComponent<MeshRenderer>().Color = new Color(0.98f, 0.36f, 0.3f, 1f);
        var stripe = root.Runtime.CreateObject("Stripe");
        stripe.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        stripe.AddComponent<MeshFilter>().Mesh = Stripe;
        stripe.AddComponent<MeshRenderer>().Color = new Color(0.96f, 0.94f, 0.88f, 1f);
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Bounciness = 0.4f;
        collider.Friction = 0.6f;
        root.AddComponent<Rigidbody>().Mass = 0.1f;
    });

    // The part of a sphere of diameter 1.01 within the given latitude of its equator (y = 0), open at both rims.
    private static Mesh MakeBand(int slices, float latitudeDegrees)
    {
        const int Rows = 4;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var edge = latitudeDegrees * MathF.PI / 180;
        for (var i = 0; i <= Rows; i++)
        {
            var phi = MathF.PI / 2 - edge + 2 * edge * i / Rows;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.505f);
            }
        }
        for (var i = 0; i < Rows; i++)
            for (var j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                indices.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh("BallStripe", vertices.ToArray(), indices.ToArray(), vertices.Select(Vector3.Normalize).ToArray());
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        DemoScenery.DenseMesh(session);

        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<UIController>();
        panel.Status = DemoScenery.StatusPanel(canvas, Title, 7);
        panel.Session = session;
        panel.Ball = Ball;
        DemoScenery.BottomToggle(canvas, "RenderMesh", "Show Mesh", true, 0, 2).OnValueChanged.AddListener(panel.RenderMesh);
        DemoScenery.BottomToggle(canvas, "TransparentMesh", "Transparent", false, 1, 2).OnValueChanged.AddListener(panel.TransparentMesh);
    }
}
