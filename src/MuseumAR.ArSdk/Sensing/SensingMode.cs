namespace MuseumAR.ArSdk.Sensing;

/// <summary>How the simulated device senses the hall.</summary>
public enum SensingMode
{
    /// <summary>Every pose and point is the hall's truth: right for planning a layout.</summary>
    Exact,
    /// <summary>Like a phone: noisy feature points, drifting motion tracking, localization by matching features (docs/sensing.md).</summary>
    Device,
}
