using System.Net.Http.Json;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.Automation;
using MuseumAR.Engine;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// A layout saved while the map service could not be reached, against a real service process: it
/// survives the next run and is published by the next Save; when another device changed the layout
/// meanwhile the conflict is shown and neither copy is replaced; a map deleted on the service keeps
/// its layout on the device and Save says so.
/// </summary>
public sealed class UnpublishedLayoutTests
{
    private const string Conflict = "This layout was changed on another device. Open the map again to see the newer layout; your changes are still on screen.";
    private const string Gone = "This map is no longer on the map service; the layout is kept on this device only.";

    /// <summary>One device's data directory; each <see cref="Play"/> after <see cref="NextRun"/> is a new run of the app in it.</summary>
    private sealed class Device(Uri service) : IDisposable
    {
        public readonly DirectoryInfo Data = Directory.CreateTempSubdirectory("museumar-device-");
        private EngineRuntime? runtime;

        public void NextRun() => runtime = null;

        public ScriptOutcome Play(string step, string script)
        {
            runtime ??= MuseumApp.Create(new EngineOptions { DataDirectory = Data.FullName, Deterministic = true, Now = ScriptHarness.DefaultNow }, mapService: service);
            var outcome = ScriptPlay.Run(runtime, script, MuseumApp.Scripting);
            Assert.True(outcome.ExitCode == ScriptRun.Passed, $"{step}: {outcome.Dump}");
            return outcome;
        }

        public string Props(string id) => string.Join(",",
            JsonDocument.Parse(File.ReadAllText(Path.Combine(Data.FullName, "persistent", "SparseSpatialMap", id + ".meta"))).RootElement
                .GetProperty("Props").EnumerateArray().Select(p => p.GetProperty("Name").GetString()!));

        public void Dispose() => Data.Delete(true);
    }

    private const string OpenEditor = """
        tap SparseSpatialMap
        tap SparseSpatialMap/Start
        wait-until scene SparseSpatialMap timeout 5
        frames 3

        """;

    private const string HostHallNorth = OpenEditor + """
        tap Create
        frames 2
        device route scan
        wait-until device still timeout 70
        tap SaveButton
        wait 0.5
        type MapNameInput "Hall north"
        tap UploadOKButton
        wait-until popup "Map Generated" timeout 20
        wait-until active MainView true timeout 5

        """;

    private const string EditFirstMap = """
        wait-until children MapGrid 1 timeout 5
        tap MapGrid/#0
        tap Edit
        device route scan
        wait-until popup "Localized map {name = Hall north}" timeout 70
        wait-until device still timeout 70
        wait-until interactable EditSave true timeout 5

        """;

    private static string Place(int cell, int x) => $"""
        touch 0 down PropGrid/#{cell}
        frames 2
        touch 0 move @{x},700
        frames 2
        touch 0 move @{x},760
        frames 2
        touch 0 up @{x},760
        frames 2

        """;

    private const string BackToMain = """
        tap EditBack
        wait-until active MainView true timeout 5
        frames 2

        """;

    private static async Task<(long Version, string Props)> ServiceLayout(HttpClient http, string id)
    {
        using var answer = await http.GetAsync($"v1/maps/{id}/layout");
        answer.EnsureSuccessStatusCode();
        var props = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.EnumerateArray().Select(p => p.GetProperty("Name").GetString()!);
        return (long.Parse(answer.Headers.ETag!.Tag.Trim('"')), string.Join(",", props));
    }

    /// <summary>
    /// Device A hosts "Hall north", places a vase and saves (published, version 2), goes offline,
    /// places a second vase and saves (kept on the device only), and its run ends.
    /// </summary>
    private static async Task<string> HostThenSaveOffline(Device a, HttpClient http)
    {
        a.Play("A hosts the map", HostHallNorth);
        var id = Assert.Single((await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!).GetProperty("id").GetString()!;
        a.Play("A places a vase and saves: published", EditFirstMap + Place(1, 540) + "tap EditSave\nwait 1\n");
        Assert.Equal((2L, "Vase"), await ServiceLayout(http, id));
        a.Play("A goes offline, places a second vase and saves: kept here", "cloud offline\n" + Place(1, 440) + """
            tap EditSave
            wait-until popup ~ "^The layout was saved on this device but not published: .*\\. The next Save publishes it\\.$" timeout 5
            """);
        Assert.Equal("Vase,Vase", a.Props(id));
        a.NextRun();
        return id;
    }

    [Fact]
    public async Task A_layout_saved_offline_survives_the_next_run_and_its_next_save_publishes_it()
    {
        using var serviceData = new TempFolder();
        using var service = ServerProcess.Start(serviceData.Path);
        using var http = new HttpClient { BaseAddress = service.Address };
        using var a = new Device(service.Address);
        var id = await HostThenSaveOffline(a, http);

        a.Play("the next run, online: A opens the map and sees both vases", OpenEditor + EditFirstMap + $"expect popups \"{Conflict}\" 0\n");
        Assert.Equal("Vase,Vase", a.Props(id));
        Assert.Equal((2L, "Vase"), await ServiceLayout(http, id));

        a.Play("A saves: both vases are published", $"tap EditSave\nwait 1\nexpect popups \"{Conflict}\" 0\n");
        Assert.Equal((3L, "Vase,Vase"), await ServiceLayout(http, id));
        Assert.Equal("Vase,Vase", a.Props(id));
    }

    [Fact]
    public async Task When_both_devices_changed_the_layout_the_conflict_is_shown_and_opening_again_shows_the_newer_one()
    {
        using var serviceData = new TempFolder();
        using var service = ServerProcess.Start(serviceData.Path);
        using var http = new HttpClient { BaseAddress = service.Address };
        using var a = new Device(service.Address);
        using var b = new Device(service.Address);
        var id = await HostThenSaveOffline(a, http);

        b.Play("B opens the map, adds a bench and saves: published", OpenEditor + EditFirstMap + Place(0, 640) + "tap EditSave\nwait 1\n");
        var (version, props) = await ServiceLayout(http, id);
        Assert.Equal(3, version);
        Assert.Contains("Bench", props.Split(','));

        a.Play("the next run, online: A opens the map: the conflict, and A's own layout", OpenEditor + EditFirstMap + $"expect popups \"{Conflict}\" 1\n");
        Assert.Equal("Vase,Vase", a.Props(id));
        Assert.Equal((3L, props), await ServiceLayout(http, id));

        a.Play("A opens the map again: B's layout", BackToMain + "tap MapGrid/#0\ntap Edit\nwait-until exists MapController/Bench timeout 20\n" + $"expect popups \"{Conflict}\" 0\n");
        Assert.Equal(props, a.Props(id));
        Assert.Equal((3L, props), await ServiceLayout(http, id));
    }

    [Fact]
    public async Task A_save_after_the_map_was_deleted_on_the_service_says_the_layout_stays_on_this_device()
    {
        using var serviceData = new TempFolder();
        using var service = ServerProcess.Start(serviceData.Path);
        using var http = new HttpClient { BaseAddress = service.Address };
        using var a = new Device(service.Address);
        a.Play("A hosts the map", HostHallNorth);
        var id = Assert.Single((await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!).GetProperty("id").GetString()!;
        a.Play("A opens it and places a vase", EditFirstMap + Place(1, 540));

        (await http.DeleteAsync($"v1/maps/{id}")).EnsureSuccessStatusCode();
        var saved = a.Play("A saves", $"""
            tap EditSave
            wait-until popup "{Gone}" timeout 5
            wait 1
            """);
        Assert.DoesNotContain(saved.OfType("popup"), l => l.Contains("The next Save publishes it", StringComparison.Ordinal));
        Assert.Equal("Vase", a.Props(id));
    }
}
