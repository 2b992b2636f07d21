using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Snapshot;

/// <summary>An interface object's rectangle on screen as [x, y, width, height] in screen pixels (origin bottom-left), in place of a world position it does not have.</summary>
public sealed class RectMember() : SnapshotMember("rect", 150)
{
    /// <inheritdoc />
    public override object? Read(EngineRuntime runtime, SceneObject obj) =>
        UiProbe.ScreenRect(obj) is { } r ? new[] { r.X, r.Y, r.Width, r.Height } : null;
}
