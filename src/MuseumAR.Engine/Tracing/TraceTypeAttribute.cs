namespace MuseumAR.Engine.Tracing;

/// <summary>The "type" a trace line of this event carries ("scene", "media-scan").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TraceTypeAttribute(string name) : Attribute
{
    /// <summary>The type's name in the trace.</summary>
    public string Name { get; } = name;
}
