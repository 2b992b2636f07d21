using MuseumAR.MapService.Api;
using MuseumAR.Vision.Images;
using StbImageSharp;

namespace MuseumAR.MapService.Recognition;

/// <summary>
/// Reads the pictures the service is sent (a target's picture, a camera frame): PNG or JPEG only,
/// told by their first bytes, whatever the request claims. The size in the picture's header is
/// checked before a pixel is decoded, so a small file that claims a huge picture is refused
/// without the memory it would take; only then is it decoded, to grey.
/// </summary>
public static class Pictures
{
    /// <summary>The media type of PNG or JPEG bytes, or null for anything else.</summary>
    public static string? TypeOf(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
        : bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
        : null;

    /// <summary>
    /// The picture in grey, rows from the top; a <see cref="Refusal"/> (422) says why bytes that are
    /// not a PNG or JPEG of <paramref name="minSide"/> to <paramref name="maxSide"/> pixels a side
    /// are refused. <paramref name="what"/> names the picture in the refusal ("The picture", "The frame").
    /// </summary>
    public static GreyImage Grey(byte[] bytes, int minSide, int maxSide, string what)
    {
        if (TypeOf(bytes) is null) throw Unprocessable($"{what} is not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Unprocessable($"{what} cannot be read: {e.Message}");
        }
        if (info is not { } header) throw Unprocessable($"{what} cannot be read: its header is damaged");
        if (header.Width > maxSide || header.Height > maxSide)
            throw Unprocessable($"{what} is {header.Width} × {header.Height} pixels; at most {maxSide} a side are taken");
        if (header.Width < minSide || header.Height < minSide)
            throw Unprocessable($"{what} is {header.Width} × {header.Height} pixels; at least {minSide} a side are needed");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.Grey);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own complaint about damaged data: the client's, not the service's.
            throw Unprocessable($"{what} cannot be read: {e.Message}");
        }
        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length < image.Width * image.Height)
            throw Unprocessable($"{what} cannot be read: it decodes to another size than its header says");
        return GreyImage.From(image.Data, image.Width, image.Height);
    }

    private static Refusal Unprocessable(string title) => new(StatusCodes.Status422UnprocessableEntity, title);
}
