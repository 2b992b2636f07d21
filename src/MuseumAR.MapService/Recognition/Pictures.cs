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
        var type = TypeOf(bytes);
        if (type is null) throw Unprocessable($"{what} is not a PNG or JPEG picture");
        if (type == "image/jpeg" && JpegProblem(bytes) is { } problem) throw Unprocessable($"{what} cannot be read: {problem}");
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

    /// <summary>
    /// What is wrong with the frame of a JPEG file, or null: every segment up to the scan lies whole
    /// within the file, a frame header comes before the scan, and the file ends with its end marker.
    /// The decoder is given nothing else: it waits for bytes past the end of a file cut short inside
    /// a segment, for ever.
    /// </summary>
    public static string? JpegProblem(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || bytes[^2] != 0xFF || bytes[^1] != 0xD9) return "it does not end with the JPEG end marker (cut short?)";
        var at = 2; // after the start marker
        var frame = false;
        while (true)
        {
            if (at + 4 > bytes.Length) return "it ends before its image data";
            if (bytes[at] != 0xFF) return $"byte {at} should start a marker";
            var marker = bytes[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill bytes before a marker
            var length = bytes[at + 2] << 8 | bytes[at + 3];
            if (length < 2 || at + 2 + length > bytes.Length) return $"its segment at byte {at} runs past the end of the file";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame ? null : "its image data comes before its frame header";
            at += 2 + length;
        }
    }

    private static Refusal Unprocessable(string title) => new(StatusCodes.Status422UnprocessableEntity, title);
}
