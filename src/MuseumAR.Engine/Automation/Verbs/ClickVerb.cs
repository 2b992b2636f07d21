namespace MuseumAR.Engine.Automation.Verbs;

/// <summary>click POSITION: the left mouse button down for one frame, up in the next, with the mouse alone.</summary>
public sealed class ClickVerb : MouseClickVerb
{
    /// <inheritdoc />
    public override string Name => "click";

    /// <inheritdoc />
    public override string Usage => "click POSITION";

    /// <inheritdoc />
    public override string Summary => "the left mouse button down for one frame, up in the next, at POSITION";

    /// <inheritdoc />
    protected override int Button => 0;
}
