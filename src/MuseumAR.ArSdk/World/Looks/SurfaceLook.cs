using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World.Looks;

/// <summary>How a kind of surface looks: a texture that repeats every <see cref="Tile"/> metres over its faces, and the colour it means on average.</summary>
public sealed record SurfaceLook(Texture2D Texture, float Tile);
