using MuseumAR.App.Demos;

namespace SurfaceTracking;

/// <summary>The panel of the SurfaceTracking scene (see <see cref="TrackingPanel"/>; its member data says how it differs).</summary>
public sealed class UIController : TrackingPanel
{
    /// <summary>Makes the panel.</summary>
    public UIController() : base(TrackingMember.SurfaceOnly) { }
}
