using MuseumAR.Engine.Core;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The edit view's controller as far as the view manager needs it: it is handed the map session
/// of the open edit view. The prop strip, dragger and layout saving are built on top of it.
/// </summary>
public class EditViewController : Component
{
    /// <summary>The map session of the open edit view; its first map is the one edited.</summary>
    protected MapSession? mapSession;

    /// <summary>Works on the session the view manager opened; the session has at least one map.</summary>
    public virtual void SetMapSession(MapSession session) => mapSession = session;
}
