using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>Hosting and loading a map read and write its files on the SDK's worker, and their results come back in the order they were asked for.</summary>
public class MapFilesOnWorkerTests
{
    // Every file operation on the map service's and the map cache's folders, with the thread it ran on.
    private static List<(FileOperation Op, string File, int Thread)> Watch(HallFixture f)
    {
        var seen = new List<(FileOperation, string, int)>();
        var folders = new[] { f.Sdk.MapService.Folder, f.Sdk.Cache.Folder }.Select(Path.GetFullPath).ToArray();
        f.Runtime.Files.InjectFaults((op, path) =>
        {
            var folder = folders.FirstOrDefault(d => path.StartsWith(d + Path.DirectorySeparatorChar, StringComparison.Ordinal));
            if (folder is not null && op is FileOperation.Read or FileOperation.Write or FileOperation.Replace)
                lock (seen) seen.Add((op, Path.GetFileName(folder) + "/" + Path.GetFileName(path), Environment.CurrentManagedThreadId));
            return null;
        });
        return seen;
    }

    private static MapInfo Scan(HallFixture f, string name, float yaw) => f.BuildAndHost(name, () =>
    {
        f.Look(new Vector3(0, 1.5f, 2), yaw);
        f.Host.RunSeconds(3);
    });

    [Fact]
    public void Hosting_writes_and_loading_reads_and_caches_off_the_main_thread()
    {
        using var f = new HallFixture();
        var main = Environment.CurrentManagedThreadId;
        var files = Watch(f);

        var map = Scan(f, "North", 0);
        Assert.Contains(files, e => e.File.StartsWith("mapservice/", StringComparison.Ordinal) && e.Op is FileOperation.Replace);

        // The first load downloads (the service's file is read) and keeps a copy in the cache...
        var (_, worker) = f.StartSession();
        var first = f.Manager(worker, map);
        Assert.True(f.Host.RunUntil(() => first.IsLoaded, 600));
        Assert.Contains(files, e => e.File.StartsWith("mapservice/", StringComparison.Ordinal) && e.Op == FileOperation.Read);
        Assert.Contains(files, e => e.File.StartsWith("mapcache/", StringComparison.Ordinal) && e.Op == FileOperation.Replace);
        // ...which the second load reads.
        var before = files.Count;
        var second = f.Manager(worker, map);
        Assert.True(f.Host.RunUntil(() => second.IsLoaded, 600));
        Assert.Contains(files.Skip(before), e => e.File.StartsWith("mapcache/", StringComparison.Ordinal) && e.Op == FileOperation.Read);

        Assert.All(files, e => Assert.True(e.Thread != main, $"{e.Op} of {e.File} ran on the main thread"));
    }

    [Fact]
    public void Loads_and_hosts_asked_for_together_answer_in_the_order_asked()
    {
        using var f = new HallFixture();
        var big = Scan(f, "Big", 0);
        var small = f.BuildAndHost("Small", () => { f.Look(new Vector3(0, 1.5f, 2), 180); f.Host.RunFrames(40); });
        var answers = new List<string>();
        var (_, worker) = f.StartSession();
        // The big map's file takes longest to read, yet its answer comes first, as it was asked for first.
        var a = f.Manager(worker, big);
        var b = f.Manager(worker, small);
        a.MapLoad += (info, ok, _) => answers.Add($"load {info.Name} {ok}");
        b.MapLoad += (info, ok, _) => answers.Add($"load {info.Name} {ok}");
        Assert.True(f.Host.RunUntil(() => answers.Count == 2, 600));
        Assert.Equal(new[] { "load Big True", "load Small True" }, answers);
    }
}
