using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>device moving|still: the device is following a device move or route, or not.</summary>
public sealed class DeviceCondition() : ScriptCondition<DeviceCondition.Args>("device", "device moving|still", "the device is following a `device move` or `device route`, or not")
{
    /// <summary>Whether the device should be moving.</summary>
    public sealed record Args(bool Moving);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Moving ? "moving" : "still");

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Choice("moving|still", "moving", "still") == "moving");

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var moving = HallScripting.Sdk(check).Device.Moving;
        return new(moving == args.Moving, moving ? "the device is moving" : "the device is still");
    }
}
