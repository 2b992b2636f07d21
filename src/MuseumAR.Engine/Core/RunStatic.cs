using System.Runtime.CompilerServices;

namespace MuseumAR.Engine.Core;

/// <summary>
/// A static of the app that belongs to one app run (a single instance, a remembered directory):
/// each run sees its own value, which starts as the type's default or, for a static made with a
/// first value, as what that makes from the run on its first read; so neither a later run nor one
/// running beside it sees another's. The run is that of the calling thread of control (the one
/// whose frame it runs, or a thread or task it started). Thread-safe.
/// </summary>
public sealed class RunStatic<T>
{
    private readonly ConditionalWeakTable<EngineRuntime, Box> values = new();
    private readonly ConditionalWeakTable<EngineRuntime, Box>.CreateValueCallback? first;

    /// <summary>A static whose value starts as the type's default in every run.</summary>
    public RunStatic() { }

    /// <summary>
    /// A static whose value in a run is made from that run on its first read: how a static entry of
    /// the app takes what it needs from the run it serves (its files, its log, its folder) once.
    /// </summary>
    public RunStatic(Func<EngineRuntime, T> first)
    {
        ArgumentNullException.ThrowIfNull(first);
        this.first = run => new Box(first(run));
    }

    /// <summary>The value of the calling thread's run; throws when no run belongs to the thread of control.</summary>
    public T Value
    {
        get
        {
            var run = EngineRuntime.CurrentOrNull ?? throw NoRun("read");
            if (values.TryGetValue(run, out var box)) return box.Value;
            return first is null ? default! : values.GetValue(run, first).Value;
        }
        set => values.AddOrUpdate(EngineRuntime.CurrentOrNull ?? throw NoRun("set"), new Box(value));
    }

    private static InvalidOperationException NoRun(string what) =>
        new($"a per-run static of type {typeof(T).Name} was {what} outside an app run: no engine runtime belongs to this thread of control (use it from a run's frame, or from a thread or task the run started)");

    private sealed record Box(T Value);
}
