using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Demos;

/// <summary>
/// The component of a map-building demo: the status text every frame, pinch scaling of the cube
/// through its gesture controller, and one-finger drags that put the cube on the sparse point
/// cloud or, in the scene that builds both, on the dense mesh. The sparse-only scene is this
/// panel without the dense mesh.
/// </summary>
public abstract class MapBuildingPanel : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The gesture controller on the cube; the cube is the object that carries it.</summary>
    public TouchGestureController? TouchControl;

    private readonly StatusText text = new();
    private readonly bool withDense;
    private MotionTrackingCamera? vioCamera;
    private SparseMapWorker? sparse;
    private DenseMeshBuilder? dense;
    private Camera? mainCamera;
    private bool onSparse;
    private bool onDense;
    private bool moveOnSparse = true;

    /// <summary>Makes the panel; <paramref name="withDense"/> for the scene that also builds the dense mesh.</summary>
    protected MapBuildingPanel(bool withDense) => this.withDense = withDense;

    /// <summary>The cube location text: where the last placement put the cube, else "Air" once the worker tracks, else "-".</summary>
    public static string CubeLocation(bool onSparse, bool onDense, MotionTrackingStatus? workerStatus)
    {
        if (onSparse) return "On Sparse Spatial Map";
        if (onDense) return "On Dense Spatial Map";
        return workerStatus is { } s && s != MotionTrackingStatus.NotTracking ? "Air" : StatusLines.Missing;
    }

    /// <summary>Which surface a drag targets (the switch button inverts it).</summary>
    protected void InvertMoveLocation() => moveOnSparse = !moveOnSparse;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Session.IsAlive())
        {
            vioCamera = Session!.GetComponentInChildren<MotionTrackingCamera>();
            sparse = Session.GetComponentInChildren<SparseMapWorker>();
            if (withDense) dense = Session.GetComponentInChildren<DenseMeshBuilder>();
        }
        GestureSwitches.ScaleOnly.TurnOn(TouchControl);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
        Drag();
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        StatusLines.SparsePointCount(text, sparse);
        // With device sensing, how many inliers the worker's match against the map it builds had.
        StatusLines.Inliers(text, sparse);
        if (withDense) StatusLines.DenseBlockCount(text, dense);
        var workerStatus = sparse.IsAlive() ? sparse.TrackingStatus : (MotionTrackingStatus?)null;
        text.Line().Append("Cube Location: ").Append(CubeLocation(onSparse, onDense, workerStatus));
        text.Line("");
        text.Line("Gesture Instruction");
        if (withDense)
            text.Line().Append('\t').Append("Move to ").Append(moveOnSparse ? "Sparse Spatial Map Point" : "Dense Spatial Map Mesh").Append(": One Finger Move");
        else
            text.HelpLine("Move to Sparse Spatial Map Point: One Finger Move");
        text.HelpLine("Scale: Two Finger Pinch");
        return text.Finish();
    }

    private void Drag()
    {
        if (!OneFingerDrag.TryGet(Runtime, out var touch) || !TouchControl.IsAlive()) return;
        var cube = TouchControl!.Transform;
        if (!withDense || moveOnSparse) PlaceOnSparse(cube, touch.Position);
        else PlaceOnDense(cube, touch.Position);
    }

    private void PlaceOnSparse(Transform cube, Vector2 pixel)
    {
        var point = OneFingerDrag.Normalize(Runtime, pixel);
        var map = sparse.IsAlive() ? sparse.LocalizedMap : null;
        if (!map.IsAlive()) return;
        var hits = map.HitTest(point);
        if (hits.Count == 0) return;
        onSparse = true;
        onDense = false;
        cube.Position = map.Transform.TransformPoint(hits[0]);
    }

    private void PlaceOnDense(Transform cube, Vector2 pixel)
    {
        if (!mainCamera.IsAlive() || !mainCamera.IsActiveAndEnabled) mainCamera = Runtime.MainCamera;
        if (mainCamera is null) return;
        if (!Runtime.Physics.Raycast(mainCamera.ScreenPointToRay(pixel), out var hit)) return;
        onSparse = false;
        onDense = true;
        cube.Position = hit.Point;
    }
}
