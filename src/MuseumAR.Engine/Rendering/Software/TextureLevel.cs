namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Which level of a texture is read, its size and its row stride.</summary>
internal readonly struct TextureLevel
{
    public readonly int Level, Width, Height, Stride;

    private TextureLevel(int level, int width, int height, int stride)
    {
        Level = level;
        Width = width;
        Height = height;
        Stride = stride;
    }

    public static TextureLevel For(SoftwareTexture texture, int level) =>
        new(level, texture.LevelWidth(level), texture.LevelHeight(level), texture.LevelStride(level));
}
