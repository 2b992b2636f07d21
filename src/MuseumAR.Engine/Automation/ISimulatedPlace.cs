using System.Numerics;

namespace MuseumAR.Engine.Automation;

/// <summary>
/// What scripts may do to the simulated place and map service beyond the app's own input: the AR
/// SDK installs it on the runtime. Poses are in the place's own frame; degrees; yaw 0 looks toward −Z.
/// </summary>
public interface ISimulatedPlace
{
    /// <summary>Puts the device at a pose at once.</summary>
    void SetDevicePose(Vector3 position, float yawDegrees, float pitchDegrees);

    /// <summary>Starts moving the device in a straight line to a pose over the seconds given.</summary>
    void MoveDevice(Vector3 position, float yawDegrees, float pitchDegrees, float seconds);

    /// <summary>Starts following a named route; false when the place has no route of that name.</summary>
    bool StartRoute(string name);

    /// <summary>True while a move or route is under way.</summary>
    bool DeviceMoving { get; }

    /// <summary>Where the device is now, in the place's own frame: position in metres, yaw and pitch in degrees (the form SetDevicePose takes).</summary>
    (Vector3 Position, float YawDegrees, float PitchDegrees) DevicePose { get; }

    /// <summary>The map service answers after this many seconds of game time.</summary>
    void SetCloudLatency(float seconds);

    /// <summary>The map service refuses everything (true) or works again (false).</summary>
    void SetCloudOffline(bool offline);

    /// <summary>The map service fails the next N requests.</summary>
    void FailNextCloudRequests(int count);

    /// <summary>Converts a world position of the current session into the place's own frame.</summary>
    Vector3 ToPlaceFrame(Vector3 sessionWorld);
}
