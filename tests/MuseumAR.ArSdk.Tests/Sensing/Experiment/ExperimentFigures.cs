using System.Globalization;
using MuseumAR.ArSdk.Sensing;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// The experiment's figures for one hall and mode, computed from the outcomes of its views and
/// walks, and printed as rows of docs/sensing.md's tables. Recall is the share of the standing views
/// whose first localization, within the window, put the camera within a position and a rotation
/// threshold of the truth (a view that did not localize counts against it), as the relocalization
/// benchmarks count it. Quantiles are of the views that localized.
/// </summary>
public sealed class ExperimentFigures(string hall, SensingMode mode, ExperimentSize size, int props, IReadOnlyList<ViewOutcome> outcomes, IReadOnlyList<DriftWalk> drift)
{
    /// <summary>The benchmarks' thresholds, metres and degrees: (5 cm, 5°), the AR benchmark's tightest (10 cm, 1°), (25 cm, 2°) and (50 cm, 5°).</summary>
    public static readonly (float Metres, float Degrees)[] Thresholds = { (0.05f, 5f), (0.10f, 1f), (0.25f, 2f), (0.5f, 5f) };

    public string Hall => hall;
    public SensingMode Mode => mode;
    public IReadOnlyList<ViewOutcome> Outcomes => outcomes;
    public IReadOnlyList<DriftWalk> DriftWalks => drift;

    public IEnumerable<ViewOutcome> Of(ViewSet set) => outcomes.Where(o => o.View.Set == set);

    private IEnumerable<ViewOutcome> Localized(ViewSet set) => Of(set).Where(o => o.Localized);

    /// <summary>The share of a set's views that localized within the window.</summary>
    public float LocalizedShare(ViewSet set) => Share(Of(set), o => o.Localized);

    /// <summary>How many of a set's views localized within the window.</summary>
    public int LocalizedCount(ViewSet set) => Localized(set).Count();

    /// <summary>The share of a set's views (the standing ones unless told) localized within a threshold.</summary>
    public float Recall(float metres, float degrees, ViewSet set = ViewSet.Standing) => Share(Of(set), o => o.Localized && o.PositionError <= metres && o.RotationError <= degrees);

    /// <summary>A quantile of the camera's position error (metres) over the standing views that localized.</summary>
    public float Position(double q) => Quantile(Localized(ViewSet.Standing).Select(o => o.PositionError), q);

    /// <summary>A quantile of the camera's rotation error (degrees) over the standing views that localized.</summary>
    public float Rotation(double q) => Quantile(Localized(ViewSet.Standing).Select(o => o.RotationError), q);

    /// <summary>A quantile of the seconds from a session's start to its first localization, over the standing views that localized.</summary>
    public float Seconds(double q) => Quantile(Localized(ViewSet.Standing).Select(o => o.Seconds), q);

    /// <summary>A quantile of the displacement (metres) of a prop placed in one session and seen in another, over the standing views that localized (those with a prop to judge: a mode that placed none has none); <paramref name="later"/> half a second after.</summary>
    public float Displacement(double q, bool later = false) => Quantile(Localized(ViewSet.Standing).Select(o => later ? o.PropErrorLater : o.PropError).Where(e => !float.IsNaN(e)), q);

    /// <summary>A quantile of the drift walks' end error as a share of the distance walked.</summary>
    public float DriftShare(double q) => Quantile(drift.Select(w => w.Share), q);

    /// <summary>The rows this run adds to the tables, and a line of what did not localize.</summary>
    public IEnumerable<string> Rows()
    {
        var standing = Of(ViewSet.Standing).Count();
        var recalls = string.Join(" | ", Thresholds.Select(t => Percent(Recall(t.Metres, t.Degrees))));
        yield return $"Localization ({size.Name} set, {props} props): | {hall} | {mode} | {LocalizedCount(ViewSet.Standing)}/{standing} | {recalls} | {Cm(Position(0.5))} / {Cm(Position(0.95))} | {Deg(Rotation(0.5))} / {Deg(Rotation(0.95))} | {S(Seconds(0.5))} / {S(Seconds(0.95))} |";
        yield return $"Sessions: | {hall} | {mode} | {Cm(Displacement(0.5))} / {Cm(Displacement(0.95))} / {Cm(Displacement(1))} | {Cm(Displacement(0.5, true))} / {Cm(Displacement(0.95, true))} | {Percent(DriftShare(0.5), 2)} ({Percent(DriftShare(0), 2)}–{Percent(DriftShare(1), 2)}) over {(drift.Count == 0 ? 0 : drift[0].Walked):0.0} m, {drift.Count} walks |";
        var anywhere = string.Join(" | ", Thresholds.Select(t => Percent(Recall(t.Metres, t.Degrees, ViewSet.Anywhere))));
        yield return $"From anywhere: | {hall} | {mode} | {LocalizedCount(ViewSet.Anywhere)}/{Of(ViewSet.Anywhere).Count()} | {anywhere} |";
        var failing = string.Join(" | ", new[] { ViewSet.Paintings, ViewSet.BlankWall, ViewSet.Floor, ViewSet.DarkPainting }.Select(s => $"{LocalizedCount(s)}/{Of(s).Count()}"));
        yield return $"Views that should and should not localize: | {hall} | {mode} | {failing} |";
        var missed = Of(ViewSet.Standing).Where(o => !o.Localized).OrderBy(o => o.FeaturesOfTheMap).Select(o => $"{o.FeaturesOfTheMap}/{o.Matches}/{o.Inliers}").ToArray();
        if (missed.Length > 0) yield return $"  standing views that did not localize (features of the map found / matched / inliers): {string.Join(" ", missed)}";
    }

    private static float Share(IEnumerable<ViewOutcome> views, Func<ViewOutcome, bool> holds)
    {
        var all = views.ToArray();
        return all.Length == 0 ? float.NaN : all.Count(holds) / (float)all.Length;
    }

    private static float Quantile(IEnumerable<float> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? float.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];
    }

    private static string Cm(float metres) => float.IsNaN(metres) ? "-" : (metres * 100).ToString("0.00", CultureInfo.InvariantCulture) + " cm";
    private static string Deg(float degrees) => float.IsNaN(degrees) ? "-" : degrees.ToString("0.00", CultureInfo.InvariantCulture) + "°";
    private static string S(float seconds) => float.IsNaN(seconds) ? "-" : seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
    private static string Percent(float share, int decimals = 0) => float.IsNaN(share) ? "-" : (share * 100).ToString(decimals == 0 ? "0" : "0.00", CultureInfo.InvariantCulture) + " %";
}
