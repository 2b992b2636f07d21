using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Scenes.Demos;

/// <summary>
/// The scene of a map-building demo: the session whose worker builds a sparse map while the user
/// walks (and, with the dense mesh, a dense-mesh builder), the cube with its gesture controller and
/// the status panel. The panel component sits on "UIController".
/// </summary>
public static class MapBuildingDemoScene
{
    /// <summary>Builds the scene around a panel; <paramref name="withDense"/> adds the dense mesh.</summary>
    public static TPanel Build<TPanel>(EngineRuntime rt, string title, bool withDense) where TPanel : MapBuildingPanel, new()
    {
        UiBuilder.MainCamera(rt);
        var session = DemoScenery.Session(rt);
        DemoScenery.SparseMapBuilding(session);
        if (withDense) DemoScenery.DenseMesh(session);
        // The cube floats a metre in front of the visitor until a drag puts it on the map; it has no
        // collider, so the ray casts of the dense placement meet the mesh behind it, not the cube.
        var cube = DemoScenery.DemoObject(rt, new Vector3(0, -0.2f, -1f), 0.2f, new Color(0.98f, 0.62f, 0.2f, 1f));

        var canvas = DemoScenery.Canvas(rt);
        var panel = rt.CreateObject("UIController").AddComponent<TPanel>();
        // Device sensing adds the inlier line: the panel grows by it.
        var inlierLine = HallSense.Find(rt)?.Sensing == SensingMode.Device ? 1 : 0;
        panel.Status = DemoScenery.StatusPanel(canvas, title, (withDense ? 9 : 8) + inlierLine);
        panel.Session = session;
        panel.TouchControl = cube;
        return panel;
    }
}
