using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Engine.Tests.Rendering.Software;

public sealed class SoftwareTextureTests
{
    [Fact]
    public void Each_level_halves_the_one_above_with_rounded_means_down_to_one_texel()
    {
        var source = new Texture2D(4, 2, TextureFormat.Rgba32);
        byte[] reds = { 0, 10, 200, 255, 1, 2, 100, 51 };
        for (var i = 0; i < 8; i++) source.SetPixel(i % 4, i / 4, Color.FromBytes(reds[i], 0, 0, 255));
        var texture = new SoftwareTexture();
        texture.Load(source);
        Assert.Equal(3, texture.LevelCount);
        Assert.Equal((2, 1), (texture.LevelWidth(1), texture.LevelHeight(1)));
        Assert.Equal((1, 1), (texture.LevelWidth(2), texture.LevelHeight(2)));
        Assert.Equal(new[] { 3u, 152u }, new[] { texture.Texel(1, 0, 0) & 0xFF, texture.Texel(1, 1, 0) & 0xFF }); // (0+10+1+2+2)/4, (200+255+100+51+2)/4
        Assert.Equal(78u, texture.Texel(2, 0, 0) & 0xFF);
        Assert.False(texture.HasAlpha);
    }

    [Fact]
    public void A_texture_with_see_through_texels_blends()
    {
        var source = new Texture2D(3, 4, TextureFormat.Rgba32);
        source.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        var texture = new SoftwareTexture();
        texture.Load(source);
        Assert.True(texture.HasAlpha);
    }

    [Fact]
    public void The_store_takes_a_texture_again_only_when_it_has_changed()
    {
        var store = new TextureStore();
        var source = new Texture2D(2, 2, TextureFormat.Rgb24);
        store.Get(source);
        store.Get(source);
        Assert.Equal(1, store.Loads);
        source.SetPixel(0, 0, Color.White);
        source.Apply();
        Assert.Equal(PixelBuffer.Pack(255, 255, 255), store.Get(source)!.Texel(0, 0, 0));
        Assert.Equal(2, store.Loads);
        source.Destroy();
        Assert.Null(store.Get(source));
    }

    [Fact]
    public void Every_level_is_bordered_with_the_texels_of_its_opposite_edges_so_it_repeats_seamlessly()
    {
        var source = new Texture2D(3, 2, TextureFormat.Rgb24);
        for (var i = 0; i < 6; i++) source.SetPixel(i % 3, i / 3, Color.FromBytes((byte)(10 * i + 10), 0, 0));
        var texture = new SoftwareTexture();
        texture.Load(source);
        for (var level = 0; level < texture.LevelCount; level++)
        {
            int w = texture.LevelWidth(level), h = texture.LevelHeight(level);
            for (var y = -1; y <= h; y++)
                for (var x = -1; x <= w; x++)
                    Assert.Equal(texture.Texel(level, (x + w) % w, (y + h) % h), texture.Texel(level, x, y));
        }
    }
}
