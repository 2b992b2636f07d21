namespace MuseumAR.Engine.Tracing;

/// <summary>How one member of a trace event is written, when not as its plain value.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class TraceMemberAttribute : Attribute
{
    /// <summary>Leave the member out of the line when it is null (a torch request's period is written only where given).</summary>
    public bool OmitWhenNull { get; init; }

    /// <summary>The member is a path, or paths: one inside the data directory is written relative to it.</summary>
    public bool DataPath { get; init; }
}
