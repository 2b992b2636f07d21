using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>device pose X Y Z YAW PITCH: puts the device at a pose at once.</summary>
public sealed class DevicePoseVerb() : DeviceVerb<DevicePoseVerb.Args>("device pose", "device pose X Y Z YAW PITCH", "puts the simulated device at this pose in the simulated place: metres; degrees; yaw 0 looks toward −Z, positive yaw turns left; pitch positive looks up")
{
    /// <summary>A pose: position in metres, yaw and pitch in degrees.</summary>
    public sealed record Args(Vector3 Position, float Yaw, float Pitch);

    /// <summary>The device's pose now, as this verb would set it; null when the run has no simulated place.</summary>
    public static Args? Current(EngineRuntime runtime) =>
        HallSense.Find(runtime)?.Device is { } d ? new Args(d.Position, d.Yaw, d.Pitch) : null;

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Position.X), ScriptText.Number(args.Position.Y),
        ScriptText.Number(args.Position.Z), ScriptText.Number(args.Yaw), ScriptText.Number(args.Pitch));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var (position, yaw, pitch) = ReadPose(args);
        return new(position, yaw, pitch);
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Device.SetPose(args.Position, args.Yaw, args.Pitch);

    internal static (Vector3 Position, float Yaw, float Pitch) ReadPose(ArgReader args)
    {
        var x = (float)args.Number("X");
        var y = (float)args.Number("Y");
        var z = (float)args.Number("Z");
        var yaw = (float)args.Number("YAW");
        var pitch = (float)args.Number("PITCH");
        return (new Vector3(x, y, z), yaw, pitch);
    }
}
