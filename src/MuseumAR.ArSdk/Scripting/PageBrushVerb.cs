using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>page brush NAME U V RADIUS R G B: lays a round crayon stroke on a colouring page.</summary>
public sealed class PageBrushVerb() : PageVerb<PageBrushVerb.Args>("page brush", "page brush NAME U V RADIUS R G B",
    "lays a round stroke of the crayon R G B (0..1) on the colouring page NAME about the point U, V (0..1 from the page's bottom-left corner), RADIUS a share of the page's width, as a mouse's middle button paints in the window")
{
    /// <summary>The page, the point, the radius and the colour.</summary>
    public sealed record Args(string Page, float U, float V, float Radius, Color Colour);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Page), ScriptText.Number(args.U), ScriptText.Number(args.V),
        ScriptText.Number(args.Radius), ScriptText.Number(args.Colour.R), ScriptText.Number(args.Colour.G), ScriptText.Number(args.Colour.B));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"), Channel(args, "U"), Channel(args, "V"), Channel(args, "RADIUS"), ReadColour(args));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => Change(run, pages => pages.Brush(args.Page, args.U, args.V, args.Radius, args.Colour));
}
