using System.Collections.Concurrent;
using System.Net.Http.Headers;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>Target pictures, camera frames of them and the requests that carry them, as a museum's staff and a visitor's phone send them.</summary>
public static class TargetBodies
{
    /// <summary>The size of the made-up paintings: 640 × 427, a photograph's proportions.</summary>
    public const int PictureWidth = 640, PictureHeight = 427;

    private static readonly ConcurrentDictionary<int, byte[]> Paintings = new();

    /// <summary>Painting <paramref name="seed"/> in grey (made once per seed).</summary>
    public static byte[] Grey(int seed) => Paintings.GetOrAdd(seed, s => TestPictures.Painting(PictureWidth, PictureHeight, s));

    /// <summary>Painting <paramref name="seed"/> as a PNG.</summary>
    public static byte[] Png(int seed) => TestPictures.Png(Grey(seed), PictureWidth, PictureHeight);

    /// <summary>A camera frame (PNG) of painting <paramref name="seed"/>, 1.2 m wide, on a wall.</summary>
    public static byte[] Frame(int seed, double distance = 2, double angle = 0, double light = 1) =>
        TestPictures.Png(TestPictures.Frame(Grey(seed), PictureWidth, PictureHeight, 1.2, distance, angle, light), TestPictures.FrameWidth, TestPictures.FrameHeight);

    /// <summary>A frame of the wall alone.</summary>
    public static byte[] BlankWall() => TestPictures.Png(Enumerable.Repeat((byte)150, TestPictures.FrameWidth * TestPictures.FrameHeight).ToArray(), TestPictures.FrameWidth, TestPictures.FrameHeight);

    /// <summary>The form that adds a target; null leaves a part out.</summary>
    public static MultipartFormDataContent Add(string? name, byte[]? picture, string? width = null, string? metadata = null, string pictureType = "image/png")
    {
        var form = new MultipartFormDataContent();
        if (name is not null) form.Add(new StringContent(name), "name");
        if (picture is not null)
        {
            var part = new ByteArrayContent(picture);
            part.Headers.ContentType = new MediaTypeHeaderValue(pictureType);
            form.Add(part, "picture", "picture.png");
        }
        if (width is not null) form.Add(new StringContent(width), "width");
        if (metadata is not null) form.Add(new StringContent(metadata, System.Text.Encoding.UTF8, "application/json"), "metadata");
        return form;
    }

    /// <summary>A recognition request of a frame.</summary>
    public static ByteArrayContent Recognize(byte[] frame, string type = "image/png")
    {
        var body = new ByteArrayContent(frame);
        body.Headers.ContentType = new MediaTypeHeaderValue(type);
        return body;
    }
}
