using System.Collections.Concurrent;
using System.Reflection;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation;

/// <summary>
/// How an event type is written: its trace type and its members in declaration order, read once
/// per type. A type without a <see cref="TraceTypeAttribute"/>, or whose members would repeat a
/// name on the line (its own, or frame, time and type that every line starts with), is refused.
/// </summary>
internal sealed class TraceEventShape
{
    private static readonly ConcurrentDictionary<Type, TraceEventShape> Shapes = new();
    private static readonly string[] LineMembers = ["frame", "time", "type"];

    private TraceEventShape(Type type)
    {
        Type = type.GetCustomAttribute<TraceTypeAttribute>()?.Name
               ?? throw new InvalidOperationException($"the trace event {type.Name} has no [TraceType] naming its lines' type");
        var members = new List<Member>();
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            var name = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
            if (LineMembers.Contains(name) || members.Exists(m => m.Name == name))
                throw new InvalidOperationException($"the trace event {type.Name} has a member '{name}', a name its line already has (frame, time, type{string.Concat(members.Select(m => ", " + m.Name))})");
            var how = p.GetCustomAttribute<TraceMemberAttribute>();
            members.Add(new Member(name, p, how?.OmitWhenNull ?? false, how?.DataPath ?? false));
        }
        Members = members;
    }

    /// <summary>The line's type.</summary>
    public string Type { get; }

    /// <summary>The members after frame, time and type, in order.</summary>
    public IReadOnlyList<Member> Members { get; }

    /// <summary>The shape of an event's type.</summary>
    public static TraceEventShape Of(TraceEvent e) => Shapes.GetOrAdd(e.GetType(), static t => new TraceEventShape(t));

    /// <summary>One member: its name on the line, where its value comes from, and how it is written.</summary>
    internal sealed record Member(string Name, PropertyInfo Property, bool OmitWhenNull, bool DataPath);
}
