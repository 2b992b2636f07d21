using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.Engine.Core;

/// <summary>The one presence test of the engine: a null or destroyed object tests as missing.</summary>
public static class Presence
{
    /// <summary>True when the reference is set and the object it names has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.gone;
}
