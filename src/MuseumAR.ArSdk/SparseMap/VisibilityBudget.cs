namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// What one frame may spend on checking which map points the camera sees: rays (the dear part),
/// point tests (a point or a grid cell against the view) and checks begun. Maps share it in turn.
/// </summary>
internal struct VisibilityBudget
{
    /// <summary>Ray casts against the hall one frame may spend: the dear part of seeing a point.</summary>
    public const int RaysPerFrame = 600;

    /// <summary>Point and cell tests a frame.</summary>
    public const int TestsPerFrame = 40_000;

    /// <summary>Checks begun a frame.</summary>
    public const int StartsPerFrame = 24;

    private int rays, tests, starts;

    /// <summary>A frame's budget.</summary>
    public static VisibilityBudget PerFrame() => Of(RaysPerFrame, TestsPerFrame, StartsPerFrame);

    /// <summary>A budget of these amounts.</summary>
    public static VisibilityBudget Of(int rays, int tests, int starts) => new() { rays = rays, tests = tests, starts = starts };

    /// <summary>True once nothing more can be tested this frame.</summary>
    public readonly bool Exhausted => rays <= 0 || tests <= 0;

    /// <summary>True while another check may begin.</summary>
    public readonly bool CanStart => starts > 0 && !Exhausted;

    /// <summary>A check begins, testing this many grid cells against the view.</summary>
    public void NoteStart(int cellsTested)
    {
        starts--;
        tests -= cellsTested;
    }

    /// <summary>Takes one point test; false when none is left.</summary>
    public bool TakeTest()
    {
        if (tests <= 0) return false;
        tests--;
        return true;
    }

    /// <summary>Gives back a test taken for a point that could not be finished.</summary>
    public void ReturnTest() => tests++;

    /// <summary>Takes one ray; false when none is left.</summary>
    public bool TakeRay()
    {
        if (rays <= 0) return false;
        rays--;
        return true;
    }
}
