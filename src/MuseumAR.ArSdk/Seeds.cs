namespace MuseumAR.ArSdk;

/// <summary>Seeds derived from the run's seed and a name, the same on every run and machine.</summary>
internal static class Seeds
{
    public static int Of(int seed, string name)
    {
        unchecked
        {
            var h = 2166136261u ^ (uint)seed;
            foreach (var ch in name) h = (h ^ ch) * 16777619u;
            return (int)(h & 0x7fffffff);
        }
    }
}
