using System.Diagnostics;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Scenes;
using MuseumAR.SaveLoop;
using SpatialMap_SparseSpatialMap;
using Xunit.Abstractions;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// Kills a process that saves layouts in a loop at random moments, over and over on the same data
/// directory, and after every kill finds each layout file a complete old or new version: the one
/// whose save the process reported, or the one it was in the middle of writing.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private const int Kills = 50;
    private const int Seed = 7_331;
    private readonly ITestOutputHelper output;
    private readonly TempDataDirectory temp = new("museumar-kill");

    public KillDuringSaveTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private string StoreDirectory => Path.Combine(temp.Path, "persistent", "SparseSpatialMap");

    [Fact]
    public void A_kill_at_any_moment_of_saving_leaves_every_layout_complete_old_or_new()
    {
        var random = new Random(Seed);
        var onDisk = new Dictionary<string, long>(); // the generation each file held at the last check
        long nextGeneration = 0;
        int strays = 0, caughtInFlight = 0, saves = 0;
        var clock = Stopwatch.StartNew();

        for (var kill = 1; kill <= Kills; kill++)
        {
            var savesBeforeKill = random.Next(1, 40);
            var extraMicroseconds = random.Next(0, 1500);
            var where = $"kill {kill} of {Kills} (seed {Seed}, after {savesBeforeKill} saves + {extraMicroseconds} µs)";
            IReadOnlyList<(string Id, long Generation)> reported;
            using (var child = SaveLoopChild.Start(temp.Path, nextGeneration))
            {
                child.WaitForSaves(savesBeforeKill, TimeSpan.FromSeconds(20));
                // A spin, not a sleep: the kill must be able to land anywhere inside one save (about a millisecond).
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMicroseconds < extraMicroseconds) Thread.SpinWait(20);
                child.Kill();
                reported = child.Saves;
            }
            saves += reported.Count;

            var allowed = AllowedGenerations(onDisk, reported, nextGeneration);
            strays += Directory.GetFiles(StoreDirectory, "*" + FileService.TemporarySuffix).Length;
            foreach (var id in LayoutGenerations.Ids)
            {
                var path = Path.Combine(StoreDirectory, id + ".meta");
                if (!File.Exists(path))
                {
                    Assert.True(allowed[id].Contains(-1), $"{where}: {id}.meta is missing although it had been saved");
                    continue;
                }
                var record = ReadWhole(path, where);
                var generation = LayoutGenerations.GenerationOf(record);
                Assert.True(allowed[id].Contains(generation),
                    $"{where}: {id}.meta holds generation {generation}, expected one of {string.Join(", ", allowed[id])}");
                StoreFixture.AssertSame(LayoutGenerations.Build(id, generation), record);
                if (reported.All(s => s != (id, generation)) && (!onDisk.TryGetValue(id, out var before) || before != generation)) caughtInFlight++;
                onDisk[id] = generation;
            }

            // What the app itself sees on its next start: every record, no error, the strays gone.
            var runtime = new EngineRuntime(new EngineOptions { DataDirectory = temp.Path }, new SceneRegistry());
            var loaded = MapMetaManager.LoadAll();
            Assert.Empty(runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => $"{where}: {e.Text}"));
            Assert.Equal(onDisk.Keys.Order(StringComparer.Ordinal), loaded.Select(r => r.Map.ID).Order(StringComparer.Ordinal));
            foreach (var record in loaded) StoreFixture.AssertSame(LayoutGenerations.Build(record.Map.ID, onDisk[record.Map.ID]), record);
            Assert.Empty(Directory.GetFiles(StoreDirectory, "*" + FileService.TemporarySuffix));

            nextGeneration = Math.Max(nextGeneration, onDisk.Values.Append(-1).Max() + 1);
            if (reported.Count > 0) nextGeneration = Math.Max(nextGeneration, reported[^1].Generation + 1);
        }

        // Timing decides where a kill lands; with a save taking about a millisecond most kills land inside one.
        Assert.True(strays + caughtInFlight > 0, "no kill landed inside a save (no stray temporary file, no unreported save on disk): the kills did not probe the save");
        output.WriteLine($"{Kills} kills (seed {Seed}), {saves} reported saves, 0 broken files, {caughtInFlight} files held the save in progress, {strays} stray temporary files cleaned, {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// For each map, the generations its file may hold after the kill (-1: no file): the last one
    /// reported saved (or what the file held before this run), and for the one map whose save was
    /// in progress, the generation being written.
    /// </summary>
    private static Dictionary<string, HashSet<long>> AllowedGenerations(
        Dictionary<string, long> onDisk, IReadOnlyList<(string Id, long Generation)> reported, long firstGeneration)
    {
        var allowed = LayoutGenerations.Ids.ToDictionary(id => id, id => new HashSet<long> { onDisk.TryGetValue(id, out var g) ? g : -1 });
        foreach (var (id, generation) in reported) allowed[id] = [generation];
        var (inFlightId, inFlightGeneration) = reported.Count == 0
            ? (LayoutGenerations.Ids[0], firstGeneration)
            : Following(reported[^1]);
        allowed[inFlightId].Add(inFlightGeneration);
        return allowed;
    }

    // The save the loop makes after this one: the next map, and the next generation after the last map.
    private static (string Id, long Generation) Following((string Id, long Generation) save)
    {
        var index = Array.IndexOf(LayoutGenerations.Ids, save.Id);
        return index == LayoutGenerations.Ids.Length - 1 ? (LayoutGenerations.Ids[0], save.Generation + 1) : (LayoutGenerations.Ids[index + 1], save.Generation);
    }

    private static MapMeta ReadWhole(string path, string where)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return MapMetaReader.Read(bytes);
        }
        catch (FormatException e)
        {
            throw new Xunit.Sdk.XunitException($"{where}: {Path.GetFileName(path)} is broken ({bytes.Length} bytes): {e.Message}");
        }
    }

    public void Dispose()
    {
        temp.Dispose();
    }
}
