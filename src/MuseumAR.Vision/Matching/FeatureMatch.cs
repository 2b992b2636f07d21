namespace MuseumAR.Vision.Matching;

/// <summary>A match of a query descriptor to a train descriptor: their indices and their Hamming distance.</summary>
public readonly record struct FeatureMatch(int Query, int Train, int Distance);
