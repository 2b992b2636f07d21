/*
 * Turns lifecycle calls into "Tag.call" lines in Journal; recorders given the same list show the
 * order of calls across objects, and the two callbacks let a test act from inside a first frame or
 * a frame.
 */
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "?";
    public Action<Recorder>? EachFrame;
    public Action<Recorder>? FirstFrame;

    protected internal override void OnCreated() => Journal.Add($"{Tag}.created");
    protected internal override void OnEnabled() => Journal.Add($"{Tag}.enabled");
    /// <summary>
    /// The line is added before the callback runs, so whatever the callback causes is journaled
    /// after it.
    /// </summary>
    protected internal override void OnFirstFrame() { Journal.Add($"{Tag}.first"); FirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Journal.Add($"{Tag}.frame"); EachFrame?.Invoke(this); }
    protected internal override void OnDisabled() => Journal.Add($"{Tag}.disabled");
    protected internal override void OnDestroyed() => Journal.Add($"{Tag}.destroyed");
}
