using System.Net.Http.Headers;
using System.Numerics;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

/// <summary>Map files and host requests as a client makes them.</summary>
public static class MapBodies
{
    public static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 1, 2, 3 };

    public static Vector3[] Points(int count, int seed = 1)
    {
        var r = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f)).ToArray();
    }

    /// <summary>A map file as the app uploads it: no identifier yet.</summary>
    public static byte[] MapFileOf(int points, string name = "Hall north", int seed = 1) =>
        MapFile.Encode("", name, new Vector3(0, 1.5f, 3), Quaternion.Identity, Points(points, seed));

    public static MultipartFormDataContent Host(string name, byte[] points, byte[]? preview = null) =>
        Host(name, new ByteArrayContent(points), preview is null ? null : new ByteArrayContent(preview));

    /// <summary>A features file as device sensing writes it: a descriptor per point, and each point's error when <paramref name="withErrors"/>.</summary>
    public static byte[] FeaturesOf(int points, bool withErrors = true, int seed = 1)
    {
        var r = new Random(seed);
        var descriptors = Enumerable.Range(0, points).Select(_ => (uint)r.NextInt64(uint.MaxValue + 1L)).ToArray();
        return FeaturesFile.Encode(descriptors, withErrors ? Enumerable.Range(0, points).Select(_ => r.NextSingle() * 0.05f).ToArray() : null);
    }

    /// <summary>A host request with the features part after the others.</summary>
    public static MultipartFormDataContent Host(string name, byte[] points, byte[]? preview, byte[] features)
    {
        var form = Host(name, points, preview);
        var part = new ByteArrayContent(features);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "features", "map.features");
        return form;
    }

    public static MultipartFormDataContent Host(string name, HttpContent points, HttpContent? preview = null)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(name), "name");
        points.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(points, "points", "map.bin");
        if (preview is not null)
        {
            preview.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(preview, "preview", "preview.png");
        }
        return form;
    }
}
