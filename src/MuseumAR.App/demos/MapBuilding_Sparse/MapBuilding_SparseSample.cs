using MuseumAR.App.Demos;

namespace MapBuilding_Sparse;

/// <summary>The sparse map-building demo: the cube snaps to points of the sparse point cloud (see <see cref="MapBuildingPanel"/>).</summary>
public sealed class MapBuilding_SparseSample : MapBuildingPanel
{
    /// <summary>Makes the component.</summary>
    public MapBuilding_SparseSample() : base(withDense: false) { }
}
