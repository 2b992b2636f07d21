using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>device look X Y Z: turns the device where it stands to face a point of the hall (a painting, a sculpture), at once.</summary>
public sealed class DeviceLookVerb() : DeviceVerb<DeviceLookVerb.Args>("device look", "device look X Y Z", "turns the device where it stands to face the point (X, Y, Z) of the simulated place (the centre of P1 is -3 1.6 -4.5), as far as it tilts (85° up or down); ends a move")
{
    /// <summary>The point to face, in the hall's frame (metres).</summary>
    public sealed record Args(Vector3 Point);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Number(args.Point.X), ScriptText.Number(args.Point.Y), ScriptText.Number(args.Point.Z));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var x = (float)args.Number("X");
        var y = (float)args.Number("Y");
        var z = (float)args.Number("Z");
        return new(new Vector3(x, y, z));
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var device = HallScripting.Sdk(run).Device;
        // A point too near the camera has no direction to face.
        if (Vector3.Distance(device.Position, args.Point) < 1e-3f)
            throw run.Error($"the device stands at ({ScriptText.Number(args.Point.X)}, {ScriptText.Number(args.Point.Y)}, {ScriptText.Number(args.Point.Z)}), so it has no direction to face there");
        var (yaw, pitch) = DeviceRoutes.LookAt(device.Position, args.Point);
        device.SetPose(device.Position, yaw, pitch);
    }
}
