using System.Net.Http.Json;
using System.Numerics;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.Maps;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// What the notice after hosting says ("map name can be changed on website, while the SDK side will
/// not get updated until map cache cleared and a re-download has been triggered"), seen from a device
/// against a real service process.
/// </summary>
public sealed class RenamedMapTests
{
    private const string OpenEditor = """
        tap SparseSpatialMap
        tap SparseSpatialMap/Start
        wait-until scene SparseSpatialMap timeout 5
        wait-until children MapGrid 1 timeout 5
        """;

    // Opens the one map in the edit view, waits for its load message, and goes back to the list.
    private static string EditAndBack(string loadedAs) => $$"""
        tap MapGrid/#0
        tap Edit
        wait-until popup ~ "^Load map \\{name = {{loadedAs}}, id = [^}]+\\} into SparseMapWorker" timeout 20
        tap EditBack
        wait-until active MainView true timeout 5
        """;

    private static void Play(string script, Uri service, string data)
    {
        var result = ScriptHarness.Run(script, dataDirectory: data, mapService: service);
        Assert.True(result.ExitCode == 0, $"exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }

    [Fact]
    public async Task A_device_keeps_a_renamed_map_s_old_name_until_its_map_cache_is_cleared_and_the_map_downloaded_again()
    {
        using var serviceData = new TempFolder();
        using var device = new TempFolder();
        using var service = ServerProcess.Start(serviceData.Path);
        string id;
        using (var writer = new MapServiceClient(service.Address, null))
            id = writer.Host("Hall north", MuseumAR.MapFormat.MapFile.Encode("", "", new Vector3(0, 1.5f, 3), Quaternion.Identity,
                Enumerable.Range(0, 50).Select(i => new Vector3(i * 0.1f, 1, -4)).ToArray()), null, CancellationToken.None);

        // The device lists the map and opens it: downloaded and cached under the name it was hosted with.
        Play(OpenEditor + "\nexpect text MapGrid/#0 \"Hall north\"\n" + EditAndBack("Hall north"), service.Address, device.Path);

        using (var http = new HttpClient { BaseAddress = service.Address })
            (await http.PatchAsJsonAsync($"v1/maps/{id}", new { name = "Hall south" })).EnsureSuccessStatusCode();

        // Listed again, in a later run, and opened from the cache: the old name everywhere.
        Play(OpenEditor + "\nexpect text MapGrid/#0 \"Hall north\"\n" + EditAndBack("Hall north") + """

            expect text MapGrid/#0 "Hall north"
            set ViewManager ViewManager.MainViewRecycleBinClearMapCacheOnly true
            invoke MapGrid MapGridController.ClearAll
            # Invoked between frames: the recycle bin's work on the worker reaches the list at the next frame's dispatch.
            frames 1
            expect popup ~ "^DELETED: \\{Map Cache\\}"
            expect text MapGrid/#0 "Hall north"
            """ + "\n" + EditAndBack("Hall south") + """

            expect text MapGrid/#0 "Hall south"
            """, service.Address, device.Path);

        // The record itself took the new name: the next run lists it so.
        Play(OpenEditor + "\nexpect text MapGrid/#0 \"Hall south\"", service.Address, device.Path);
    }
}
