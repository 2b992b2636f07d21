using System.Text.Json;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// A target as the API shows it: <c>metadata</c> is the JSON object it was given (null without),
/// <c>width</c> and <c>height</c> its size in metres (null when no width was given; the height
/// follows from the picture's proportions), <c>pictureType</c>, <c>pictureWidth</c>,
/// <c>pictureHeight</c> and <c>pictureSize</c> the picture as it was sent, <c>features</c> the
/// corners it is recognised by.
/// </summary>
public sealed record TargetJson(string Id, string Name, JsonElement? Metadata, double? Width, double? Height, string PictureType, int PictureWidth, int PictureHeight, long PictureSize, int Features, DateTimeOffset Created)
{
    /// <summary>The API's view of a record.</summary>
    public static TargetJson From(TargetRecord r) => new(
        r.Id, r.Name, r.Metadata is null ? null : JsonDocument.Parse(r.Metadata).RootElement.Clone(), r.Width,
        r.Width * r.PictureHeight / r.PictureWidth,
        r.PictureType, r.PictureWidth, r.PictureHeight, r.PictureSize, r.FeatureCount, r.Created);
}
