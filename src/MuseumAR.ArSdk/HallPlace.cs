using System.Numerics;
using MuseumAR.Engine.Automation;

namespace MuseumAR.ArSdk;

/// <summary>What scripts may do to the hall and the map service: move the device, follow routes, change the network.</summary>
public sealed class HallPlace : ISimulatedPlace
{
    private readonly HallSense sdk;

    internal HallPlace(HallSense sdk) => this.sdk = sdk;

    /// <inheritdoc />
    public void SetDevicePose(Vector3 position, float yawDegrees, float pitchDegrees) => sdk.Device.SetPose(position, yawDegrees, pitchDegrees);

    /// <inheritdoc />
    public void MoveDevice(Vector3 position, float yawDegrees, float pitchDegrees, float seconds) => sdk.Device.MoveTo(position, yawDegrees, pitchDegrees, seconds);

    /// <inheritdoc />
    public bool StartRoute(string name)
    {
        if (sdk.Hall.FindRoute(name) is not { } route) return false;
        sdk.Device.Follow(route);
        return true;
    }

    /// <inheritdoc />
    public bool DeviceMoving => sdk.Device.Moving;

    /// <inheritdoc />
    public (Vector3 Position, float YawDegrees, float PitchDegrees) DevicePose => (sdk.Device.Position, sdk.Device.Yaw, sdk.Device.Pitch);

    /// <inheritdoc />
    public void SetCloudLatency(float seconds) => sdk.Network.LatencySeconds = Math.Max(0, seconds);

    /// <inheritdoc />
    public void SetCloudOffline(bool offline) => sdk.Network.Offline = offline;

    /// <inheritdoc />
    public void FailNextCloudRequests(int count) => sdk.Network.FailNext(count);

    /// <inheritdoc />
    public Vector3 ToPlaceFrame(Vector3 sessionWorld) =>
        sdk.CurrentSession is { } s ? s.WorldToHall(sessionWorld) : sessionWorld;
}
