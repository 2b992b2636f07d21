using System.Numerics;
using MuseumAR.Engine.Automation;

namespace MuseumAR.Engine.Tests.Automation;

/// <summary>A simulated place that records what scripts ask of it; its frame is the session's moved by (10, 0, 0).</summary>
public sealed class FakePlace : ISimulatedPlace
{
    public readonly List<string> Calls = new();
    public bool Moving;

    public (Vector3 Position, float YawDegrees, float PitchDegrees) DevicePose { get; set; }

    public void SetDevicePose(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        Calls.Add($"pose {position} {yawDegrees} {pitchDegrees}");
        DevicePose = (position, yawDegrees, pitchDegrees);
    }

    public void MoveDevice(Vector3 position, float yawDegrees, float pitchDegrees, float seconds) { Calls.Add($"move {position} {yawDegrees} {pitchDegrees} {seconds}"); Moving = true; }
    public bool StartRoute(string name) { Calls.Add($"route {name}"); Moving = name == "scan"; return name == "scan"; }
    public bool DeviceMoving => Moving;
    public void SetCloudLatency(float seconds) => Calls.Add($"latency {seconds}");
    public void SetCloudOffline(bool offline) => Calls.Add(offline ? "offline" : "online");
    public void FailNextCloudRequests(int count) => Calls.Add($"fail {count}");
    public Vector3 ToPlaceFrame(Vector3 sessionWorld) => sessionWorld + new Vector3(10, 0, 0);
}
