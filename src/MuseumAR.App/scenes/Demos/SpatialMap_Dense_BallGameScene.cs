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

    /// <summary>The ball: a 12 cm sphere of 100 g that bounces a little.</summary>
    public static readonly Template Ball = new("Ball", root =>
    {
        root.Transform.LocalScale = new Vector3(0.12f);
        root.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Sphere;
        root.AddComponent<MeshRenderer>().Color = new Color(0.98f, 0.36f, 0.3f, 1f);
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Bounciness = 0.4f;
        collider.Friction = 0.6f;
        root.AddComponent<Rigidbody>().Mass = 0.1f;
    });

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        DemoScenery.MainCamera(rt);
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
