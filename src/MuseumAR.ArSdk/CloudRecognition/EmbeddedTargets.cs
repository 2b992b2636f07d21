using System.Globalization;
using System.Numerics;
using System.Text.Json;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// The embedded map service's image targets: taught and recognised in process, by the same vision
/// library and the same rules as the HTTP service's (the corners of the camera frame matched to the
/// targets' own, a homography agreed by enough of them). The museum's collection comes with it: the
/// first time it is asked about its targets it is taught every painting of the hall from its
/// picture, with the painting's size and the words that say where it hangs as its metadata, as the
/// museum's staff teach the HTTP service. What is taught lasts the run. Safe from any thread: the
/// targets are swapped whole, and recognitions (on the SDK's worker) read the set they started with.
/// </summary>
public sealed class EmbeddedTargets
{
    private readonly object gate = new();
    private readonly Func<IReadOnlyList<Painting>> collection;
    private readonly Random ids;
    private readonly TargetDescriber describer = new();
    private readonly TargetRecognizer recognizer = new();
    private readonly GreyImage frame = new(1, 1);
    private List<(CloudTarget Target, TargetFeatures Features)> taught = new();
    private TargetIndex index = TargetIndex.Empty;
    private bool collectionTaught;

    internal EmbeddedTargets(Func<IReadOnlyList<Painting>> collection, int seed)
    {
        this.collection = collection;
        // Identifiers come from the seed, so a scripted run names its targets the same way every time.
        ids = new Random(unchecked(seed * 31337 + 7));
    }

    /// <summary>The targets, in the order they were taught.</summary>
    public IReadOnlyList<CloudTarget> Targets
    {
        get
        {
            lock (gate)
            {
                TeachCollection();
                return taught.Select(t => t.Target).ToArray();
            }
        }
    }

    /// <summary>
    /// Teaches a target from its picture (grey, rows from the top), with its width in metres and its
    /// metadata (a JSON object, or null); throws <see cref="ArgumentException"/> saying why a picture
    /// with too few corners to be told apart, or metadata that is not a JSON object, is refused.
    /// </summary>
    public CloudTarget Teach(string name, GreyImage picture, float? width, string? metadata)
    {
        if (metadata is not null)
        {
            try
            {
                using var document = JsonDocument.Parse(metadata);
                if (document.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException($"the metadata of target '{name}' is not a JSON object", nameof(metadata));
            }
            catch (JsonException e)
            {
                throw new ArgumentException($"the metadata of target '{name}' is not JSON: {e.Message}", nameof(metadata), e);
            }
        }
        lock (gate)
        {
            TeachCollection();
            return Add(name, picture, width, metadata);
        }
    }

    /// <summary>Forgets a target; false when there is none with that identifier.</summary>
    public bool Forget(string id)
    {
        lock (gate)
        {
            TeachCollection();
            var kept = taught.Where(t => t.Target.Id != id).ToList();
            if (kept.Count == taught.Count) return false;
            Swap(kept);
            return true;
        }
    }

    /// <summary>The target a frame (grey, rows from the top) shows, or null; on the SDK's worker.</summary>
    internal CloudMatch? Recognize(ReadOnlySpan<byte> grey, int width, int height)
    {
        TargetIndex current;
        List<(CloudTarget Target, TargetFeatures Features)> targets;
        lock (gate)
        {
            TeachCollection();
            (current, targets) = (index, taught);
        }
        // One recognition at a time: the worker runs its jobs one by one, and the recognizer's buffers are its own.
        lock (recognizer)
        {
            frame.CopyFrom(grey, width, height);
            if (!recognizer.Recognize(frame, current, out var match)) return null;
            var h = match.PictureToFrame.Matrix;
            return new CloudMatch(targets[match.Target].Target, [match.TopLeft, match.TopRight, match.BottomRight, match.BottomLeft],
                [h.M11, h.M12, h.M13, h.M21, h.M22, h.M23, h.M31, h.M32, h.M33], match.Inliers);
        }
    }

    // Under the gate, once: the hall's paintings, as the museum teaches them.
    private void TeachCollection()
    {
        if (collectionTaught) return;
        collectionTaught = true;
        foreach (var painting in collection())
        {
            var metadata = JsonSerializer.Serialize(new Dictionary<string, string> { ["painting"] = painting.Name, ["where"] = painting.Description });
            try
            {
                Add(painting.Name, Grey(painting.Picture), painting.Width, metadata, painting.Height);
            }
            catch (ArgumentException)
            {
                // A plain picture cannot be told apart: the hall's other paintings are taught all the same.
            }
        }
    }

    private CloudTarget Add(string name, GreyImage picture, float? width, string? metadata, float? height = null)
    {
        var features = describer.Describe(picture);
        if (features.Count < TargetDescriber.MinFeatures)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"the picture of target '{name}' has too few corners to be recognised ({features.Count}; at least {TargetDescriber.MinFeatures} are needed)"), nameof(picture));
        // Without a height of its own, the picture's proportions give it.
        var target = new CloudTarget(NewId(), name, metadata, width, height ?? width * picture.Height / picture.Width);
        Swap([.. taught, (target, features)]);
        return target;
    }

    private void Swap(List<(CloudTarget Target, TargetFeatures Features)> targets)
    {
        index = new TargetIndex(targets.Select(t => t.Features).ToArray());
        taught = targets;
    }

    private string NewId()
    {
        var bytes = new byte[16];
        ids.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // a version-4 GUID, as the HTTP service gives
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>A texture (rows from the bottom, RGB or RGBA) as grey rows from the top, by the camera image's weights.</summary>
    internal static GreyImage Grey(Texture2D texture)
    {
        var image = new GreyImage(texture.Width, texture.Height);
        var data = texture.GetRawTextureData();
        var step = texture.BytesPerPixel;
        for (var y = 0; y < texture.Height; y++)
        {
            var row = (texture.Height - 1 - y) * texture.Width * step;
            for (var x = 0; x < texture.Width; x++)
            {
                var i = row + x * step;
                image[x, y] = (byte)((data[i] * 77 + data[i + 1] * 150 + data[i + 2] * 29 + 128) >> 8);
            }
        }
        return image;
    }
}
