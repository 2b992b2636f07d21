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
        Assert.Equal(new[] { 3u, 152u }, texture.Level(1).Select(p => p & 0xFF)); // (0+10+1+2+2)/4, (200+255+100+51+2)/4
        Assert.Equal(78u, texture.Level(2)[0] & 0xFF);
        Assert.True(texture.Repeats);
        Assert.False(texture.HasAlpha);
    }

    [Fact]
    public void A_texture_whose_sides_are_not_powers_of_two_stops_at_its_edges_and_one_with_see_through_texels_blends()
    {
        var source = new Texture2D(3, 4, TextureFormat.Rgba32);
        source.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        var texture = new SoftwareTexture();
        texture.Load(source);
        Assert.False(texture.Repeats);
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
        Assert.Equal(PixelBuffer.Pack(255, 255, 255), store.Get(source)!.Level(0)[0]);
        Assert.Equal(2, store.Loads);
        source.Destroy();
        Assert.Null(store.Get(source));
    }
}
