using System.Net.Http.Json;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.Automation;
using MuseumAR.Engine;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>Two devices editing one map's layout through the service: no save silently overwrites another.</summary>
public sealed class LayoutConflictTests
{
    private sealed class Device(Uri service) : IDisposable
    {
        public readonly DirectoryInfo Data = Directory.CreateTempSubdirectory("museumar-device-");
        private EngineRuntime? runtime;

        public void Play(string step, string script)
        {
            runtime ??= MuseumApp.Create(new EngineOptions { DataDirectory = Data.FullName, Deterministic = true, Now = ScriptHarness.DefaultNow }, mapService: service);
            var errors = new StringWriter();
            var trace = new StringWriter();
            var exit = ScriptRun.Execute(runtime, Script.Parse(script, MuseumApp.Scripting, runtime.Options.Step), trace, errors);
            Assert.True(exit == ScriptRun.Passed, $"{step}: exit {exit}\n{errors}\n{trace}");
        }

        public JsonElement Record(string id) =>
            JsonDocument.Parse(File.ReadAllText(Path.Combine(Data.FullName, "persistent", "SparseSpatialMap", id + ".meta"))).RootElement;

        public void Dispose() => Data.Delete(true);
    }

    private const string OpenEditor = """
        tap SparseSpatialMap
        tap SparseSpatialMap/Start
        wait-until scene SparseSpatialMap timeout 5
        frames 3

        """;

    private const string EditFirstMap = """
        wait-until children MapGrid 1 timeout 5
        tap MapGrid/#0
        tap Edit
        # The map's identifier comes from the service, so which of its points a device recognises
        # differs run to run: the sweep shows it every exhibit, and it ends back at the door.
        device route scan
        wait-until popup "Localized map {name = Hall north}" timeout 70
        wait-until device still timeout 70
        wait-until interactable EditSave true timeout 5

        """;

    private const string PlaceVase = """
        touch 0 down PropGrid/#1
        frames 2
        touch 0 move @540,700
        frames 2
        touch 0 move @540,760
        frames 2
        touch 0 up @540,760
        frames 2
        expect exists MapController/Vase
        """;

    [Fact]
    public async Task A_save_made_from_an_older_layout_is_refused_until_the_newer_one_is_opened()
    {
        using var service = new LoopbackMapService();
        using var host = new Device(service.Address);
        using var a = new Device(service.Address);
        using var b = new Device(service.Address);
        using var http = new HttpClient { BaseAddress = service.Address };

        host.Play("a third device scans and hosts the map", OpenEditor + """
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
            """);
        var id = Assert.Single((await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!).GetProperty("id").GetString()!;

        a.Play("A opens the map and places a vase", OpenEditor + EditFirstMap + PlaceVase);
        b.Play("B opens the same map", OpenEditor + EditFirstMap);

        a.Play("A saves: published", "tap EditSave\nwait 1\n" + $"expect popups \"{Conflict}\" 0");
        Assert.Equal("Vase", Assert.Single(a.Record(id).GetProperty("Props").EnumerateArray()).GetProperty("Name").GetString());
        var afterA = await http.GetAsync($"v1/maps/{id}/layout");
        Assert.Equal("\"2\"", afterA.Headers.ETag!.Tag);
        var aLayout = await afterA.Content.ReadAsStringAsync();

        b.Play("B saves without reopening: the conflict", $"tap EditSave\nwait-until popup \"{Conflict}\" timeout 5");
        Assert.Equal(aLayout, await http.GetStringAsync($"v1/maps/{id}/layout"));
        Assert.Equal(0, b.Record(id).GetProperty("Props").GetArrayLength());

        b.Play("B reopens: A's vase is there; B saves: published", """
            tap EditBack
            wait-until active MainView true timeout 5
            frames 2
            tap MapGrid/#0
            tap Edit
            wait-until exists MapController/Vase timeout 20
            wait-until interactable EditSave true timeout 20
            tap EditSave
            wait 1

            """ + $"expect popups \"{Conflict}\" 0");
        var afterB = await http.GetAsync($"v1/maps/{id}/layout");
        Assert.Equal("\"3\"", afterB.Headers.ETag!.Tag);
        Assert.Equal("Vase", Assert.Single(b.Record(id).GetProperty("Props").EnumerateArray()).GetProperty("Name").GetString());
    }

    private const string Conflict = "This layout was changed on another device. Open the map again to see the newer layout; your changes are still on screen.";
}
