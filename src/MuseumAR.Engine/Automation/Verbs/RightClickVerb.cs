namespace MuseumAR.Engine.Automation.Verbs;

/// <summary>right-click POSITION: the right mouse button down for one frame, up in the next.</summary>
public sealed class RightClickVerb : MouseClickVerb
{
    /// <inheritdoc />
    public override string Name => "right-click";

    /// <inheritdoc />
    public override string Usage => "right-click POSITION";

    /// <inheritdoc />
    public override string Summary => "the right mouse button down for one frame, up in the next, at POSITION";

    /// <inheritdoc />
    protected override int Button => 1;
}
