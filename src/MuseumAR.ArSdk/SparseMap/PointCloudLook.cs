using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>How a map's point cloud is drawn. A value: read it, change it, assign it back to the controller.</summary>
public struct PointCloudLook
{
    /// <summary>The colour points are drawn in.</summary>
    public Color StartColor;

    /// <summary>Point size in screen pixels.</summary>
    public float StartSize;

    /// <summary>The look of a new controller: light grey points of 4 pixels.</summary>
    public static PointCloudLook Default => new() { StartColor = new Color(0.85f, 0.85f, 0.85f, 1f), StartSize = 4f };
}
