using System.Diagnostics;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Files;

/// <summary>The things a folder of files from outside may hold in place of a plain file, made at a path for the read tests.</summary>
internal static class OddFiles
{
    /// <summary>The kinds <see cref="Make"/> knows.</summary>
    public static readonly string[] Kinds =
    [
        "small", "empty", "at the limit", "larger than the buffer", "too large", "missing", "fifo", "link to /dev/zero",
        "directory", "link outside", "link inside", "dangling link",
    ];

    /// <summary>Makes a thing of the kind at the path; files of a size are sized against <paramref name="limit"/>; links inside point into <paramref name="data"/>, links outside into <paramref name="outside"/>.</summary>
    public static void Make(string kind, string path, long limit, string data, TempDataDirectory outside)
    {
        switch (kind)
        {
            case "small": File.WriteAllText(path, "{\"Map\":{}}"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "at the limit": File.WriteAllBytes(path, Enumerable.Range(0, (int)limit).Select(i => (byte)i).ToArray()); break;
            case "larger than the buffer": File.WriteAllBytes(path, Enumerable.Range(0, 700).Select(i => (byte)(i * 7)).ToArray()); break;
            case "too large": File.WriteAllBytes(path, new byte[limit + 1]); break;
            case "missing": break;
            case "fifo":
                using (var mk = Process.Start("mkfifo", [path])!)
                {
                    mk.WaitForExit();
                    Assert.Equal(0, mk.ExitCode);
                }
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link outside":
                File.WriteAllText(outside["secret"], "s");
                File.CreateSymbolicLink(path, outside["secret"]);
                break;
            case "link inside":
                File.WriteAllText(Path.Combine(data, "target"), "followed");
                File.CreateSymbolicLink(path, Path.Combine(data, "target"));
                break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(data, "gone")); break;
            default: throw new ArgumentException($"no such kind: {kind}", nameof(kind));
        }
    }
}
