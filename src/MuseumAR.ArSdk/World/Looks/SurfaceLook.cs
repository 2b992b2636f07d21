using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World.Looks;

/// <summary>How a kind of surface looks: a grey texture, times the surface's colour, that repeats every <see cref="Tile"/> metres over its faces.</summary>
public sealed record SurfaceLook(Texture2D Texture, float Tile);
