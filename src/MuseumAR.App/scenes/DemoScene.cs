using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes;

/// <summary>A small scene that shows the engine working: a camera and a spinning cube.</summary>
public static class DemoScene
{
    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        var camera = rt.CreateObject("MainCamera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.Transform.Position = new System.Numerics.Vector3(0, 1.5f, 3);
        var cube = rt.CreateObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        cube.AddComponent<MeshRenderer>().Color = new Color(0.2f, 0.58f, 0.99f);
        cube.AddComponent<Spin>();
        cube.Transform.Position = new System.Numerics.Vector3(0, 1.5f, 0);
    }
}
