using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Input;

namespace MuseumAR.ArSdk.Device;

/// <summary>
/// The phone in the visitor's hand: a camera pose in the hall's frame. Keys walk and turn it (W/A/S/D
/// walk, faster with Shift held, Q/E down/up, arrow keys and a right-button drag look, Home back to the start pose); scripts
/// set poses, straight moves and routes, which take precedence over the keys while they run. A walk
/// stays in the hall's walkable space: above its floors, at eye height, clear of walls, plinths and
/// benches. While a text input has the keyboard the keys are the text's, not the walk's.
/// Each scene (each sample) starts with the device at the start pose, unless a script placed it
/// since the last scene began: a pose set for the scene about to open is kept.
/// </summary>
public sealed class HallDevice
{
    private readonly Hall hall;
    private readonly Vector3 startPosition;
    private readonly float startYaw, startPitch;
    private Vector2? lastDragMouse;
    private Motion? motion;
    private bool placedForScene;

    internal HallDevice(Hall hall)
    {
        this.hall = hall;
        (startPosition, startYaw, startPitch) = (hall.Start.Position, hall.Start.Yaw, hall.Start.Pitch);
        Position = startPosition;
        Yaw = startYaw;
        Pitch = startPitch;
    }

    /// <summary>Walking speed in metres per second.</summary>
    public float WalkSpeed { get; set; } = 1.2f;

    /// <summary>How many times faster the walk (and the climb) goes while a Shift key is held: across a big gallery at a run.</summary>
    public float ShiftFactor { get; set; } = 3f;

    /// <summary>Speed of going down and up in metres per second.</summary>
    public float ClimbSpeed { get; set; } = 0.6f;

    /// <summary>Turning speed of the arrow keys in degrees per second.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>Degrees turned per pixel of a right-button drag.</summary>
    public float DragDegreesPerPixel { get; set; } = 0.15f;

    /// <summary>Position of the camera in the hall's frame.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Heading in degrees; 0 looks toward −Z, positive turns left.</summary>
    public float Yaw { get; private set; }

    /// <summary>Tilt in degrees; positive looks up.</summary>
    public float Pitch { get; private set; }

    /// <summary>The camera's placement in the hall (looking along its local −Z).</summary>
    public Pose Pose => new(Position, Rotation(Yaw, Pitch));

    /// <summary>Speed of the last update in metres per second.</summary>
    public float LinearSpeed { get; private set; }

    /// <summary>Turning rate of the last update in degrees per second.</summary>
    public float AngularSpeed { get; private set; }

    /// <summary>True while a scripted move or route runs.</summary>
    public bool Moving => motion is not null;

    /// <summary>The camera rotation of a heading and tilt.</summary>
    public static Quaternion Rotation(float yawDegrees, float pitchDegrees) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f) *
                             Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f));

    /// <summary>Where the visitor starts: position, yaw and pitch in the hall's frame (Home and each new scene come back here).</summary>
    public (Vector3 Position, float Yaw, float Pitch) StartPose => (startPosition, startYaw, startPitch);

    /// <summary>Puts the device at a pose at once (ends any move); the pose holds across the next scene load.</summary>
    public void SetPose(Vector3 position, float yaw, float pitch)
    {
        Place(position, yaw, pitch);
        placedForScene = true;
    }

    /// <summary>Puts the device back at the start pose at once (ends any move), as the Home key does.</summary>
    public void ReturnToStart() => Place(startPosition, startYaw, startPitch);

    /// <summary>A scene is about to be built: the device starts it at the start pose, unless placed since the last one began.</summary>
    internal void SceneStarting()
    {
        if (!placedForScene) ReturnToStart();
        placedForScene = false;
    }

    private void Place(Vector3 position, float yaw, float pitch)
    {
        motion = null;
        Position = position;
        Yaw = yaw;
        Pitch = ClampPitch(pitch);
    }

    /// <summary>Moves in a straight line to a pose over some seconds of game time.</summary>
    public void MoveTo(Vector3 position, float yaw, float pitch, float seconds)
    {
        if (seconds <= 0)
        {
            SetPose(position, yaw, pitch);
            return;
        }
        var route = new DeviceRoute("move", new[]
        {
            new DeviceRoute.Keyframe(0, Position, Yaw, Pitch),
            new DeviceRoute.Keyframe(seconds, position, yaw, ClampPitch(pitch)),
        });
        motion = new Motion(route);
        placedForScene = true;
    }

    /// <summary>Follows a route from its start.</summary>
    public void Follow(DeviceRoute route)
    {
        motion = new Motion(route);
        placedForScene = true;
        var (p, y, t) = route.Sample(0);
        Position = p;
        Yaw = y;
        Pitch = t;
    }

    /// <summary>Advances the device by one frame: Home, then a running move or route, else the keys (when <paramref name="keyboard"/>: no text input has them) and the mouse.</summary>
    internal void Update(float dt, InputState input, bool keyboard = true)
    {
        var (p0, y0, t0) = (Position, Yaw, Pitch);
        if (keyboard && input.GetKeyDown(Key.Home)) ReturnToStart();
        if (motion is { } m)
        {
            m.Elapsed += dt;
            var (p, y, t) = m.Route.Sample(m.Elapsed);
            Position = p;
            Yaw = y;
            Pitch = t;
            if (m.Elapsed >= m.Route.Duration) motion = null;
        }
        else
        {
            Steer(dt, input, keyboard);
        }
        if (dt > 0)
        {
            LinearSpeed = Vector3.Distance(p0, Position) / dt;
            AngularSpeed = (MathF.Abs(Yaw - y0) + MathF.Abs(Pitch - t0)) / dt;
        }
    }

    private void Steer(float dt, InputState input, bool keyboard)
    {
        float Axis(Key plus, Key minus) => keyboard ? (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f) : 0f;
        Yaw += Axis(Key.Left, Key.Right) * TurnSpeed * dt;
        Pitch = ClampPitch(Pitch + Axis(Key.Up, Key.Down) * TurnSpeed * dt);
        if (input.GetMouseButton(1))
        {
            var mouse = input.MousePosition;
            if (lastDragMouse is { } last)
            {
                var d = mouse - last;
                Yaw -= d.X * DragDegreesPerPixel;
                Pitch = ClampPitch(Pitch + d.Y * DragDegreesPerPixel);
            }
            lastDragMouse = mouse;
        }
        else lastDragMouse = null;

        var forward = Axis(Key.W, Key.S);
        var strafe = Axis(Key.D, Key.A);
        var climb = Axis(Key.E, Key.Q);
        if (forward == 0 && strafe == 0 && climb == 0) return;
        var yawRad = Yaw * MathF.PI / 180f;
        var ahead = new Vector3(-MathF.Sin(yawRad), 0, -MathF.Cos(yawRad));
        var right = new Vector3(-ahead.Z, 0, ahead.X);
        var pace = keyboard && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) ? ShiftFactor : 1f;
        var step = (ahead * forward + right * strafe) * (WalkSpeed * pace * dt) + Vector3.UnitY * (climb * ClimbSpeed * pace * dt);
        // Each axis on its own, so a walk along a wall slides instead of sticking.
        TryMove(new Vector3(step.X, 0, 0));
        TryMove(new Vector3(0, 0, step.Z));
        TryMove(new Vector3(0, step.Y, 0));
    }

    private void TryMove(Vector3 step)
    {
        if (step == Vector3.Zero) return;
        var next = Position + step;
        if (Blocked(next)) return;
        Position = next;
    }

    /// <summary>True when a visitor's eyes cannot be at a point: outside the hall's walkable space (see <see cref="Hall.IsWalkable"/>).</summary>
    public bool Blocked(Vector3 p) => !hall.IsWalkable(p);

    private static float ClampPitch(float pitch) => Math.Clamp(pitch, -85f, 85f);

    private sealed class Motion(DeviceRoute route)
    {
        public DeviceRoute Route { get; } = route;
        public float Elapsed;
    }
}
