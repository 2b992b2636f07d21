using System.Text.Json.Serialization;

namespace MuseumAR.MapService.Health;

/// <summary>A health answer: "ok" (ready) or "live", and each readiness check's state.</summary>
public sealed record HealthJson(string Status, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Dictionary<string, string>? Checks);
