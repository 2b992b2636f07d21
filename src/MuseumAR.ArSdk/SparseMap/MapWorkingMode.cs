namespace MuseumAR.ArSdk.SparseMap;

/// <summary>What a sparse-map worker does.</summary>
public enum MapWorkingMode
{
    /// <summary>Builds a new map (a builder controller is attached).</summary>
    Build,
    /// <summary>Localizes against attached maps.</summary>
    Localize,
}
