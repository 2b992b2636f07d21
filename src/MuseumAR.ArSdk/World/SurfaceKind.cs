namespace MuseumAR.ArSdk.World;

/// <summary>What a surface of the hall is; the sparse sampler finds more features on detailed kinds, and only floors carry a walking visitor.</summary>
public enum SurfaceKind
{
    /// <summary>Floor: the walkable space lies above it.</summary>
    Floor,
    /// <summary>A plain ceiling.</summary>
    Ceiling,
    /// <summary>A plain plastered wall.</summary>
    Wall,
    /// <summary>A painting's frame.</summary>
    Frame,
    /// <summary>A painting's picture.</summary>
    Picture,
    /// <summary>A plinth that carries an exhibit.</summary>
    Plinth,
    /// <summary>A sculpture or any other exhibit.</summary>
    Sculpture,
    /// <summary>A bench for visitors.</summary>
    Bench,
    /// <summary>Anything else the file holds: seen and in the way, but nothing in particular.</summary>
    Other,
}
