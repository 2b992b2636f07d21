using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>
/// hall-above NAME Y: every object named NAME (any number of them, none included) stands at or
/// above height Y in the hall's own frame — for many objects of one name at once, such as balls.
/// </summary>
public sealed class HallAboveCondition() : ScriptCondition<HallAboveCondition.Args>("hall-above", "hall-above NAME Y", "every object named NAME (if any) is at least Y metres high in the simulated place's own frame")
{
    /// <summary>The objects' name and the least height, metres.</summary>
    public sealed record Args(string Name, double Height);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Name), ScriptText.Number(args.Height));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"), args.Number("Y"));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var sdk = HallScripting.Sdk(check);
        var count = 0;
        var lowest = double.PositiveInfinity;
        foreach (var obj in check.Runtime.AllObjects())
        {
            if (obj.Name != args.Name) continue;
            count++;
            lowest = Math.Min(lowest, HallScripting.ToHall(sdk, obj.Transform.Position).Y);
        }
        if (count == 0) return new(true, $"no object named {Show.Text(args.Name)}");
        return new(lowest >= args.Height, $"{count} object(s), the lowest at y = {Show.Number(lowest)}");
    }
}
