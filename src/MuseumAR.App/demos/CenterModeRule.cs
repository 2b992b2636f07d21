using MuseumAR.ArSdk.Session;

namespace MuseumAR.App.Demos;

/// <summary>
/// How a panel's centre-mode button steps: the modes it may stop at, and whether reaching
/// "SpecificTarget" makes the panel's image target the session's centre target.
/// </summary>
public sealed class CenterModeRule
{
    private readonly bool[] stops;

    private CenterModeRule(string name, bool setsTargetAtSpecific, params CenterMode[] stopModes)
    {
        Name = name;
        SetsTargetAtSpecific = setsTargetAtSpecific;
        stops = new bool[ArValueNames.CenterModeCount];
        foreach (var m in stopModes) stops[(int)m] = true;
    }

    /// <summary>Panels without an image target: the button toggles between "Camera" and "WorldRoot".</summary>
    public static CenterModeRule CameraOrWorldRoot { get; } = new(nameof(CameraOrWorldRoot), false, CenterMode.Camera, CenterMode.WorldRoot);

    /// <summary>Panels with an image target: the button cycles "FirstTarget" to "WorldRoot", skipping "ExternalControl".</summary>
    public static CenterModeRule AllButExternalControl { get; } = new(nameof(AllButExternalControl), true,
        CenterMode.FirstTarget, CenterMode.Camera, CenterMode.SpecificTarget, CenterMode.WorldRoot);

    /// <summary>The rule's name (for messages and tests).</summary>
    public string Name { get; }

    /// <summary>True when reaching "SpecificTarget" sets the session's centre target to the panel's image target.</summary>
    public bool SetsTargetAtSpecific { get; }

    /// <summary>True when the button stops at this mode.</summary>
    public bool StopsAt(CenterMode mode) => (int)mode >= 0 && (int)mode < stops.Length && stops[(int)mode];

    /// <inheritdoc />
    public override string ToString() => Name;
}
