using MuseumAR.Vision.Geometry;

namespace MuseumAR.Vision.Targets;

/// <summary>One instance of a planar target wanted in a frame: the target (its index in the finder's list), and where it was seen last when it was seen in the frame before.</summary>
public readonly record struct PlanarSlot(int Target, Homography? Previous);
