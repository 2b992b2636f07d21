using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;

namespace MuseumAR.App.Demos;

/// <summary>
/// One press of a centre-mode button: the mode steps to the next value (modulo the number of
/// modes), and each step is written to the session at once, until the mode is one the rule stops
/// at. All steps happen within the one call.
/// </summary>
public static class CenterModeSwitch
{
    /// <summary>Steps from a mode; <paramref name="write"/> sees every mode written, the last one being the result.</summary>
    public static CenterMode Step(CenterMode current, CenterModeRule rule, Action<CenterMode> write)
    {
        var mode = current;
        // Every rule stops somewhere, so one full turn through the modes always ends the loop.
        for (var i = 0; i < ArValueNames.CenterModeCount; i++)
        {
            mode = (CenterMode)(((int)mode + 1) % ArValueNames.CenterModeCount);
            write(mode);
            if (rule.StopsAt(mode)) return mode;
        }
        throw new InvalidOperationException($"the centre-mode rule {rule} stops at no mode");
    }

    /// <summary>Steps the session's centre mode; at "SpecificTarget" a target-setting rule makes <paramref name="target"/> the centre target.</summary>
    public static CenterMode Step(ArSession session, CenterModeRule rule, ImageTargetController? target) =>
        Step(session.CenterMode, rule, mode =>
        {
            session.CenterMode = mode;
            if (rule.SetsTargetAtSpecific && mode == CenterMode.SpecificTarget) session.CenterTarget = target;
        });
}
