namespace MuseumAR.ArSdk.Targets;

/// <summary>
/// A tracker that looks for its targets in the camera image, in three steps a frame: it takes
/// what it needs on the main thread (<see cref="Prepare"/>), searches the frame's features on the
/// SDK's worker thread (<see cref="Search"/>), and hands what it found to its controllers on the
/// main thread again (<see cref="Apply"/>), where found and lost are raised.
/// </summary>
internal interface ITargetSearch
{
    /// <summary>Main thread, before the job: takes this frame's wanted targets; false when it looks for nothing.</summary>
    bool Prepare(TargetFrame frame);

    /// <summary>Worker thread: searches the frame's features (nothing of the scene may be touched).</summary>
    void Search(TargetFrame frame);

    /// <summary>Main thread, at the frame's dispatch: applies what <see cref="Search"/> found.</summary>
    void Apply(TargetFrame frame);

    /// <summary>Main thread: the camera sees nothing (no pose, or no camera at all): everything found is lost.</summary>
    void LoseAll();
}
