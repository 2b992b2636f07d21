using System.Collections;
using System.Numerics;
using MuseumAR.App.Demos;
using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

namespace SpatialMap_Dense_BallGame;

/// <summary>
/// The ball game's panel: the status text every frame, a ball thrown from the camera on every tap
/// that is not on the interface, at most <see cref="MaxBallCount"/> balls alive (the oldest goes
/// first), each ball removed after <see cref="BallLifetime"/> seconds, and the two mesh switches.
/// The component owns the balls it makes and destroys them itself.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The ball template; it carries a rigid body.</summary>
    public Template? Ball;

    /// <summary>Most balls alive at once.</summary>
    public int MaxBallCount = 30;

    /// <summary>Seconds a ball lives.</summary>
    public float BallLifetime = 15.0f;

    private static readonly string[] HelpLines = { "Shoot Ball: Tap Screen" };
    private static readonly Vector3 WorldUp = new(0, 1, 0);

    private readonly StatusText text = new();
    private readonly List<SceneObject> balls = new();
    private Color meshColor;
    private MotionTrackingCamera? vioCamera;
    private DenseMeshBuilder? dense;
    private Camera? mainCamera;

    /// <summary>The live balls, oldest first.</summary>
    internal IReadOnlyList<SceneObject> Balls => balls;

    /// <summary>Shows or hides the dense mesh (an on/off switch of the scene).</summary>
    public void RenderMesh(bool show)
    {
        if (dense.IsAlive()) dense.RenderMesh = show;
    }

    /// <summary>Makes the dense mesh fully transparent, or gives it back the colour it had on the first frame (an on/off switch of the scene).</summary>
    public void TransparentMesh(bool trans)
    {
        if (dense.IsAlive()) dense.MeshColor = trans ? new Color(0, 0, 0, 0) : meshColor;
    }

    /// <summary>The frame task that ends one ball's life; a ball the limit already removed is left alone.</summary>
    public IEnumerator Kill(SceneObject ball, float lifetime)
    {
        yield return Wait.Seconds(lifetime);
        if (balls.Remove(ball)) Runtime.Destroy(ball);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (!Session.IsAlive()) return;
        vioCamera = Session.GetComponentInChildren<MotionTrackingCamera>();
        dense = Session.GetComponentInChildren<DenseMeshBuilder>();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (dense.IsAlive()) meshColor = dense.MeshColor;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
        Shoot();
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.DeviceType(text, vioCamera);
        StatusLines.TrackingStatus(text, Session);
        StatusLines.DenseBlockCount(text, dense);
        text.Line().Append("Ball Count: ").Append(balls.Count).Append('/').Append(MaxBallCount);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }

    private void Shoot()
    {
        var input = Runtime.Input;
        if (!input.GetMouseButtonDown(0) || input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (Runtime.Ui.IsPointerOverUi(touch.FingerId)) return;
        if (!mainCamera.IsAlive() || !mainCamera.IsActiveAndEnabled) mainCamera = Runtime.MainCamera;
        if (mainCamera is null || Ball is null) return;
        var ray = mainCamera.ScreenPointToRay(touch.Position);

        var ball = Runtime.Instantiate(Ball);
        ball.Transform.SetPositionAndRotation(mainCamera.Transform.Position, mainCamera.Transform.Rotation);
        if (ball.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AddForce(ray.Direction * 15 + WorldUp * 5);
        }

        if (balls.Count > 0 && balls.Count == MaxBallCount)
        {
            Runtime.Destroy(balls[0]);
            balls.RemoveAt(0);
        }
        balls.Add(ball);
        StartTask(Kill(ball, BallLifetime));
    }
}
