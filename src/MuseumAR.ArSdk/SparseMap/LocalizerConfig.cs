namespace MuseumAR.ArSdk.SparseMap;

/// <summary>The settings of a worker's localizer.</summary>
public sealed class LocalizerConfig
{
    /// <summary>How the localizer keeps at it.</summary>
    public LocalizationMode LocalizationMode = LocalizationMode.UntilSuccess;
}
