using System.Numerics;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>One seeded view of the experiment: which set it belongs to, and where the device stands and looks (hall frame; degrees).</summary>
public readonly record struct ExperimentView(ViewSet Set, Vector3 At, float Yaw, float Pitch);

/// <summary>The kinds of view the experiment asks the sensing to localize from.</summary>
public enum ViewSet
{
    /// <summary>
    /// A visitor standing about where the scan walked and looking about where it looked (up to a
    /// metre off its route, 30° off its heading), at a part of the hall it mapped: the queries of the
    /// recall figures, as a benchmark's queries are taken where its map was made.
    /// </summary>
    Standing,
    /// <summary>A visitor standing anywhere, looking anywhere, at a part of the hall the scan mapped.</summary>
    Anywhere,
    /// <summary>Close to a painting and facing it, the picture filling much of the view: these should localize.</summary>
    Paintings,
    /// <summary>A plain wall from 0.8 m, nothing else in view: these must never localize.</summary>
    BlankWall,
    /// <summary>Looking down at the floor: these must never localize.</summary>
    Floor,
    /// <summary>The paintings' views with every picture darkened to 5 % of full light: these must never localize.</summary>
    DarkPainting,
}
