using MuseumAR.App.Demos;

namespace MapBuilding_Sparse_Dense;

/// <summary>
/// The demo that builds a sparse map and a dense mesh together; its switch button chooses whether
/// drags put the cube on the point cloud or on the mesh (see <see cref="MapBuildingPanel"/>).
/// </summary>
public sealed class MapBuilding_Sparse_DenseSample : MapBuildingPanel
{
    /// <summary>Makes the component.</summary>
    public MapBuilding_Sparse_DenseSample() : base(withDense: true) { }

    /// <summary>Switches the drags between the sparse point cloud and the dense mesh; the cube and its location stay as they are.</summary>
    public void SwitchMoveLocation() => InvertMoveLocation();
}
