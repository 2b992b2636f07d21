namespace MuseumAR.Engine.Rendering;

/// <summary>What a material does to its main texture when drawn over a whole target.</summary>
public enum FullScreenPass
{
    /// <summary>Copies the texture unchanged.</summary>
    Copy,
    /// <summary>Mirrors the texture left to right.</summary>
    MirrorHorizontal,
}
