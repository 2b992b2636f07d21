namespace MuseumAR.ArSdk.Sensing;

/// <summary>How the simulated device senses the hall.</summary>
public enum SensingMode
{
    /// <summary>Every pose and point is the hall's truth: right for planning a layout.</summary>
    Exact,
    /// <summary>Like a phone, modelled: noisy feature points, drifting motion tracking, localization by matching features (docs/sensing.md).</summary>
    Device,
    /// <summary>From the camera image: features detected in the picture, visual-inertial tracking, maps triangulated from the poses it estimated, localization by descriptor matching and PnP (docs/sensing.md).</summary>
    Vision,
}
