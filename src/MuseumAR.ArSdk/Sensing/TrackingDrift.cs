using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Motion tracking as a phone does it: the pose it reports is its own sum of each frame's measured
/// motion, and each metre walked and each degree turned adds error to it. Gravity is measured, so
/// tilt never drifts; position and heading do. Position: each metre walked adds
/// <see cref="DeviceSensing.DriftPerMetre"/> in a direction that wanders slowly (a fixed bias would
/// cancel on a walk that comes back, a phone's does not). Heading: each degree turned adds a scale
/// error fixed for the session plus a small random walk, and the heading's error turns every later
/// step. A localization against a map sets the pose anew (<see cref="Correct"/>), and drift starts
/// again from there. All in the session's frame, gravity-aligned.
/// </summary>
internal sealed class TrackingDrift
{
    private readonly DeviceSensing sensing;
    private readonly Random random;
    private readonly float metreError;
    private readonly float yawScaleError;
    private Vector3 direction;
    private Vector3 truePosition;
    private float trueYaw;
    private Vector3 position;
    private float yaw;
    private float pitch;

    public TrackingDrift(DeviceSensing sensing, int seed)
    {
        this.sensing = sensing;
        random = new Random(seed);
        // A phone's drift rate varies from session to session around its typical value.
        metreError = sensing.DriftPerMetre * Math.Clamp(1f + 0.25f * Gaussian.Next(random), 0.3f, 1.7f);
        yawScaleError = sensing.YawDriftPerDegree * Gaussian.Next(random);
        direction = RandomDirection();
    }

    /// <summary>The pose motion tracking reports, in the session's frame.</summary>
    public Pose Estimate => new(position, HallDevice.Rotation(yaw, pitch));

    /// <summary>Metres walked since the start.</summary>
    public float Walked { get; private set; }

    /// <summary>Degrees turned since the start.</summary>
    public float Turned { get; private set; }

    /// <summary>Reported heading minus true heading, in degrees.</summary>
    public float HeadingError => yaw - trueYaw;

    /// <summary>Starts tracking at a true pose: the estimate is the truth.</summary>
    public void Start(Vector3 atPosition, float atYaw, float atPitch)
    {
        (truePosition, trueYaw) = (atPosition, atYaw);
        (position, yaw, pitch) = (atPosition, atYaw, atPitch);
    }

    /// <summary>Tracks one frame's motion to a true pose and returns the pose it reports.</summary>
    public Pose Advance(Vector3 toPosition, float toYaw, float toPitch)
    {
        var step = toPosition - truePosition;
        var metres = step.Length();
        var turn = toYaw - trueYaw;
        while (turn > 180) turn -= 360;
        while (turn <= -180) turn += 360;

        // The heading already wrong turns the step as the tracker integrates it.
        var turnedStep = Vector3.Transform(step, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw - trueYaw) * MathF.PI / 180f));
        if (metres > 0)
        {
            var wander = sensing.DriftWander * MathF.Sqrt(metres);
            direction = Vector3.Normalize(direction + new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random)) * wander);
        }
        position += turnedStep + direction * (metreError * metres);
        var degrees = MathF.Abs(turn);
        yaw += turn * (1 + yawScaleError) + (degrees > 0 ? sensing.YawWalk * MathF.Sqrt(degrees) * Gaussian.Next(random) : 0);
        pitch = toPitch;

        (truePosition, trueYaw) = (toPosition, trueYaw + turn);
        Walked += metres;
        Turned += degrees;
        return Estimate;
    }

    /// <summary>Sets the reported pose to <paramref name="correction"/> ∘ the current one (a turn about gravity and a shift: what a localization found).</summary>
    public void Correct(Pose correction)
    {
        position = correction.TransformPoint(position);
        var forward = Vector3.Transform(-Vector3.UnitZ, correction.Rotation);
        yaw += MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI;
    }

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random));
            if (v.LengthSquared() > 1e-6f) return Vector3.Normalize(v);
        }
    }
}
