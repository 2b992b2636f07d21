using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>device move X Y Z YAW PITCH S: starts moving the device to a pose in a straight line over S seconds, and goes on at once.</summary>
public sealed class DeviceMoveVerb() : DeviceVerb<DeviceMoveVerb.Args>("device move", "device move X Y Z YAW PITCH S", "starts moving the device there in a straight line over S seconds")
{
    /// <summary>The pose to reach and the seconds the move takes.</summary>
    public sealed record Args(Vector3 Position, float Yaw, float Pitch, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Position.X), ScriptText.Number(args.Position.Y),
        ScriptText.Number(args.Position.Z), ScriptText.Number(args.Yaw), ScriptText.Number(args.Pitch), ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var (position, yaw, pitch) = DevicePoseVerb.ReadPose(args);
        return new(position, yaw, pitch, args.NonNegative("S"));
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) =>
        HallScripting.Sdk(run).Device.MoveTo(args.Position, args.Yaw, args.Pitch, (float)args.Seconds);
}
