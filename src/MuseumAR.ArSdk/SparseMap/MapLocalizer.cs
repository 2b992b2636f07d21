namespace MuseumAR.ArSdk.SparseMap;

/// <summary>A worker's localizer: starts and stops localizing against the worker's attached maps.</summary>
public sealed class MapLocalizer
{
    private readonly SparseMapWorker worker;

    internal MapLocalizer(SparseMapWorker worker) => this.worker = worker;

    /// <summary>True between start and stop.</summary>
    public bool IsLocalizing { get; private set; }

    internal bool OnceTried { get; set; }

    /// <summary>Starts localizing against the attached maps.</summary>
    public void StartLocalization()
    {
        IsLocalizing = true;
        OnceTried = false;
        worker.RestartChecks();
    }

    /// <summary>Stops localizing; a localized map is let go (its stop-localized event is raised).</summary>
    public void StopLocalization()
    {
        IsLocalizing = false;
        worker.LetGoLocalizedMap();
    }
}
