using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>frames N: runs N frames.</summary>
public sealed class FramesVerb() : ScriptVerb<FramesVerb.Args>("frames", "frames N", "runs N frames")
{
    /// <summary>How many frames.</summary>
    public sealed record Args(int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Frames("N"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        for (var i = 0; i < args.Count; i++) run.Frame();
    }
}
