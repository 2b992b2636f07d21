using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>page fill NAME U V R G B: colours the part of a colouring page that the printed lines enclose around a point.</summary>
public sealed class PageFillVerb() : PageVerb<PageFillVerb.Args>("page fill", "page fill NAME U V R G B",
    "colours the part of the colouring page NAME that its printed lines enclose around the point U, V (0..1 from the page's bottom-left corner) with the crayon R G B (0..1); a point on a line is an error")
{
    /// <summary>The page, the point and the colour.</summary>
    public sealed record Args(string Page, float U, float V, Color Colour);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Page), ScriptText.Number(args.U), ScriptText.Number(args.V),
        ScriptText.Number(args.Colour.R), ScriptText.Number(args.Colour.G), ScriptText.Number(args.Colour.B));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"), Channel(args, "U"), Channel(args, "V"), ReadColour(args));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => Change(run, pages =>
    {
        if (!pages.Fill(args.Page, args.U, args.V, args.Colour))
            throw run.Error($"the point {ScriptText.Number(args.U)}, {ScriptText.Number(args.V)} of page '{args.Page}' lies on a printed line: there is nothing to fill there");
    });
}
