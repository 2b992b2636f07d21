using System.Runtime.CompilerServices;

namespace MuseumAR.Engine.Core;

/// <summary>
/// A static of the app that belongs to one app run (a single instance, a remembered directory):
/// each run of <see cref="EngineRuntime.Current"/> sees its own value, which starts as the type's
/// default, so neither a later run nor one running beside it sees another's. Thread-safe.
/// </summary>
public sealed class RunStatic<T>
{
    private readonly ConditionalWeakTable<EngineRuntime, Box> values = new();

    /// <summary>The value of the current run; the default when it has none or when no run belongs to this thread of control.</summary>
    public T Value
    {
        get => EngineRuntime.CurrentOrNull is { } run && values.TryGetValue(run, out var box) ? box.Value : default!;
        set => values.AddOrUpdate(EngineRuntime.Current, new Box(value));
    }

    private sealed record Box(T Value);
}
