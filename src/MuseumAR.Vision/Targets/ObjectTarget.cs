using MuseumAR.Vision.Features;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Targets;

/// <summary>
/// A solid object to find in camera images, learned from views of its model: points of its surface
/// in its own frame (metres, +y up), each with the descriptors it showed in the views it was seen
/// in and the direction it was seen from, so it is looked for only from its own side. Features of
/// one point (within <see cref="SamePointMetres"/>) are one group: they do not fail each other's
/// ratio test. A point found in one view only is left out (a corner that one view alone shows is
/// seldom found again), and a point keeps at most <see cref="MaxDescriptors"/> unlike descriptors,
/// so matching a frame against the object stays cheap. Made by <see cref="Builder"/>.
/// </summary>
public sealed class ObjectTarget
{
    /// <summary>Features of views this close together on the surface are one point.</summary>
    public const double SamePointMetres = 0.008;

    /// <summary>Fewest views a point must be found in.</summary>
    public const int MinViews = 2;

    /// <summary>Most descriptors a point keeps.</summary>
    public const int MaxDescriptors = 3;

    // Features of one point this alike (bits of 256) are one descriptor kept once.
    private const int SameDescriptorBits = 40;

    private readonly Descriptor[] descriptors;
    private readonly int[] groups;
    private readonly Vec3[] points;
    private readonly Vec3[] facing;
    private readonly int[] groupStart;

    private ObjectTarget(string name, Vec3[] points, Vec3[] facing, Descriptor[] descriptors, int[] groups, int[] groupStart)
    {
        Name = name;
        this.points = points;
        this.facing = facing;
        this.descriptors = descriptors;
        this.groups = groups;
        this.groupStart = groupStart;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>Number of points.</summary>
    public int PointCount => points.Length;

    /// <summary>Number of descriptors, over all the points.</summary>
    public int Count => descriptors.Length;

    /// <summary>The points in the object's frame.</summary>
    public ReadOnlySpan<Vec3> Points => points;

    /// <summary>For each point, the unit direction from it toward the cameras that saw it.</summary>
    public ReadOnlySpan<Vec3> Facing => facing;

    /// <summary>The descriptors, point after point.</summary>
    public ReadOnlySpan<Descriptor> Descriptors => descriptors;

    /// <summary>The point of each descriptor.</summary>
    public ReadOnlySpan<int> Groups => groups;

    /// <summary>The descriptors of one point.</summary>
    public ReadOnlySpan<Descriptor> DescriptorsOf(int point) => descriptors.AsSpan(groupStart[point], groupStart[point + 1] - groupStart[point]);

    /// <summary>Gathers the features of a model's views into an object target.</summary>
    public sealed class Builder(string name)
    {
        private readonly List<(Vec3 Point, Vec3 TowardCamera, Descriptor Descriptor, int View)> seen = new();

        /// <summary>Features added so far.</summary>
        public int Count => seen.Count;

        /// <summary>Adds a feature of a view (numbered by the caller): where it lies on the object, the direction from there toward the camera (unit), and its descriptor.</summary>
        public void Add(Vec3 point, Vec3 towardCamera, in Descriptor descriptor, int view) => seen.Add((point, towardCamera, descriptor, view));

        /// <summary>The target: features within <see cref="SamePointMetres"/> of a point's first are that point's.</summary>
        public ObjectTarget Build()
        {
            var cell = SamePointMetres;
            var byCell = new Dictionary<(long, long, long), List<int>>();
            var pointOf = new int[seen.Count];
            var members = new List<List<int>>();
            for (var i = 0; i < seen.Count; i++)
            {
                var p = seen[i].Point;
                var home = (Cell(p.X), Cell(p.Y), Cell(p.Z));
                pointOf[i] = -1;
                for (var dx = -1; dx <= 1 && pointOf[i] < 0; dx++)
                    for (var dy = -1; dy <= 1 && pointOf[i] < 0; dy++)
                        for (var dz = -1; dz <= 1 && pointOf[i] < 0; dz++)
                        {
                            if (!byCell.TryGetValue((home.Item1 + dx, home.Item2 + dy, home.Item3 + dz), out var near)) continue;
                            foreach (var j in near)
                                if ((seen[j].Point - p).Length <= SamePointMetres)
                                {
                                    pointOf[i] = pointOf[j];
                                    break;
                                }
                        }
                if (pointOf[i] < 0)
                {
                    pointOf[i] = members.Count;
                    members.Add(new List<int>());
                    if (!byCell.TryGetValue(home, out var list)) byCell.Add(home, list = new List<int>());
                    list.Add(i);
                }
                members[pointOf[i]].Add(i);
            }
            members.RemoveAll(m => m.Select(i => seen[i].View).Distinct().Count() < MinViews);
            var points = new Vec3[members.Count];
            var facing = new Vec3[members.Count];
            var starts = new int[members.Count + 1];
            var kept = new List<Descriptor>();
            var groups = new List<int>();
            for (var g = 0; g < members.Count; g++)
            {
                starts[g] = kept.Count;
                var sum = Vec3.Zero;
                var toward = Vec3.Zero;
                foreach (var i in members[g])
                {
                    sum += seen[i].Point;
                    toward += seen[i].TowardCamera;
                    var d = seen[i].Descriptor;
                    var known = kept.Count - starts[g] >= MaxDescriptors;
                    for (var k = starts[g]; k < kept.Count && !known; k++) known = Descriptor.Distance(kept[k], d) <= SameDescriptorBits;
                    if (known) continue;
                    kept.Add(d);
                    groups.Add(g);
                }
                points[g] = sum / members[g].Count;
                facing[g] = toward.LengthSquared > 0 ? toward.Normalized() : new Vec3(0, 1, 0);
            }
            starts[members.Count] = kept.Count;
            return new ObjectTarget(name, points, facing, kept.ToArray(), groups.ToArray(), starts);

            long Cell(double v) => (long)Math.Floor(v / cell);
        }
    }
}
