namespace MuseumAR.Vision.Features;

/// <summary>The corners of one image and their descriptors, index by index; its arrays are kept from frame to frame.</summary>
public sealed class FeatureSet
{
    private Keypoint[] keypoints;
    private Descriptor[] descriptors;

    /// <summary>An empty set with room for <paramref name="capacity"/> features.</summary>
    public FeatureSet(int capacity = 1024)
    {
        keypoints = new Keypoint[Math.Max(1, capacity)];
        descriptors = new Descriptor[keypoints.Length];
    }

    /// <summary>Number of features.</summary>
    public int Count { get; private set; }

    /// <summary>The corners.</summary>
    public ReadOnlySpan<Keypoint> Keypoints => keypoints.AsSpan(0, Count);

    /// <summary>Their descriptors.</summary>
    public ReadOnlySpan<Descriptor> Descriptors => descriptors.AsSpan(0, Count);

    /// <summary>Width and height of the image the features are of (level-0 pixels).</summary>
    public (int Width, int Height) ImageSize { get; set; }

    /// <summary>Empties the set.</summary>
    public void Clear() => Count = 0;

    /// <summary>Adds a feature.</summary>
    public void Add(in Keypoint keypoint, in Descriptor descriptor)
    {
        if (Count == keypoints.Length)
        {
            Array.Resize(ref keypoints, keypoints.Length * 2);
            Array.Resize(ref descriptors, keypoints.Length);
        }
        keypoints[Count] = keypoint;
        descriptors[Count++] = descriptor;
    }

    /// <summary>Copies another set into this one.</summary>
    public void CopyFrom(FeatureSet other)
    {
        Count = 0;
        if (keypoints.Length < other.Count)
        {
            keypoints = new Keypoint[other.Count];
            descriptors = new Descriptor[other.Count];
        }
        other.Keypoints.CopyTo(keypoints);
        other.Descriptors.CopyTo(descriptors);
        Count = other.Count;
        ImageSize = other.ImageSize;
    }
}
