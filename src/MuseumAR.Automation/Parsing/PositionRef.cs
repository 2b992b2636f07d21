using System.Numerics;

namespace MuseumAR.Automation.Parsing;

/// <summary>A POSITION: a screen pixel "@X,Y" (origin bottom-left) or a target whose place on screen is used.</summary>
public sealed record PositionRef(Vector2? Pixel, TargetRef? Target)
{
    /// <summary>The position as the script wrote it.</summary>
    public override string ToString() => Target?.Text ?? FormattableString.Invariant($"@{Pixel!.Value.X},{Pixel.Value.Y}");
}
