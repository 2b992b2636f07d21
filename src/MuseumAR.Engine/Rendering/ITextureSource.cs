namespace MuseumAR.Engine.Rendering;

/// <summary>Anything whose current picture can be drawn on a mesh or an image view (textures, video players).</summary>
public interface ITextureSource
{
    /// <summary>The picture to draw now, or null when there is none yet.</summary>
    Texture2D? CurrentTexture { get; }
}
