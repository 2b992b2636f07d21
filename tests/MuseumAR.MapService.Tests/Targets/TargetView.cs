using System.Text.Json;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>A target as the API sends it, for comparing.</summary>
public sealed record TargetView(string Id, string Name, JsonElement? Metadata, double? Width, double? Height, string PictureType, int PictureWidth, int PictureHeight, long PictureSize, int Features, DateTimeOffset Created);

/// <summary>A recognition as the API sends it.</summary>
public sealed record RecognitionView(TargetView Target, CornerView[] Corners, double[] Homography, int Inliers, int Matches, int FrameFeatures);

/// <summary>A point of a frame.</summary>
public sealed record CornerView(double X, double Y);
