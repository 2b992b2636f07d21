namespace MuseumAR.ArSdk.World;

/// <summary>What a surface of the hall is; the sparse sampler finds more features on detailed kinds.</summary>
public enum SurfaceKind
{
    /// <summary>The wooden floor.</summary>
    Floor,
    /// <summary>The plain ceiling.</summary>
    Ceiling,
    /// <summary>A plain plastered wall.</summary>
    Wall,
    /// <summary>A painting's gilt frame.</summary>
    Frame,
    /// <summary>A painting's picture.</summary>
    Picture,
    /// <summary>A stone plinth.</summary>
    Plinth,
    /// <summary>A sculpture on a plinth.</summary>
    Sculpture,
}
