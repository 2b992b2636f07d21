using MuseumAR.App.Demos;

namespace SurfaceTracking_ImageTarget;

/// <summary>The panel of the SurfaceTracking_ImageTarget scene (see <see cref="TrackingPanel"/>; its member data says how it differs).</summary>
public sealed class UIController : TrackingPanel
{
    /// <summary>Makes the panel.</summary>
    public UIController() : base(TrackingMember.SurfaceWithImageTarget) { }
}
