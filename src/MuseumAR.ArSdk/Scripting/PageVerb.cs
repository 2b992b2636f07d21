using MuseumAR.Automation;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A verb of the "page" family: what the visitor draws on a colouring page of the hall.</summary>
public abstract class PageVerb<TArgs>(string name, string usage, string summary) : ScriptVerb<TArgs>(name, usage, summary) where TArgs : notnull
{
    /// <inheritdoc />
    public override string FamilyRole => "what the visitor draws on a colouring page";

    /// <summary>A colour of three channels 0..1, read as the colour condition reads them.</summary>
    internal static Engine.Rendering.Color ReadColour(Automation.Parsing.ArgReader args)
    {
        var r = Channel(args, "R");
        var g = Channel(args, "G");
        var b = Channel(args, "B");
        return new Engine.Rendering.Color(r, g, b, 1);
    }

    /// <summary>A share 0..1 (a place across the page, a colour's channel).</summary>
    internal static float Channel(Automation.Parsing.ArgReader args, string what)
    {
        var value = args.Number(what);
        if (!(value >= 0 && value <= 1)) throw args.Error($"{what} must lie between 0 and 1, got {value}");
        return (float)value;
    }

    /// <summary>Runs a change of the page, turning a page the hall lacks into the script's error.</summary>
    internal static void Change(ScriptContext run, Action<World.PageColours> change)
    {
        try { change(HallScripting.Sdk(run).Pages); }
        catch (ArgumentException e) { throw run.Error(e.Message); }
    }
}
