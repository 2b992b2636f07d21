using System.Net.Http.Json;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.Tests.Maps;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>The app against the HTTP map service: maps shared between devices, failures in words, the injected network conditions.</summary>
public sealed class TwoDevicesTests
{
    private static string Example(string name) => Path.Combine(ExampleScriptTests.ExamplesDirectory, "two-devices", name);

    private static ScriptResult Play(string scriptPath, Uri service, string dataDirectory)
    {
        var result = ScriptHarness.Run(File.ReadAllText(scriptPath), dataDirectory: dataDirectory, mapService: service);
        Assert.True(result.ExitCode == 0, $"{Path.GetFileName(scriptPath)} exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
        return result;
    }

    [Fact]
    public async Task A_map_hosted_by_one_device_is_found_edited_and_furnished_on_another()
    {
        using var service = new LoopbackMapService();
        var a = Directory.CreateTempSubdirectory("museumar-device-a-");
        var b = Directory.CreateTempSubdirectory("museumar-device-b-");
        try
        {
            Play(Example("device-a.script"), service.Address, a.FullName);
            Play(Example("device-b.script"), service.Address, b.FullName);

            using var http = new HttpClient { BaseAddress = service.Address };
            var maps = (await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!;
            var map = Assert.Single(maps);
            var id = map.GetProperty("id").GetString()!;
            Assert.Equal("Hall north", map.GetProperty("name").GetString());

            // Each device keeps its own record of the one map: A's with no props, B's with the vase.
            var recordA = JsonDocument.Parse(File.ReadAllText(Path.Combine(a.FullName, "persistent", "SparseSpatialMap", id + ".meta"))).RootElement;
            var recordB = JsonDocument.Parse(File.ReadAllText(Path.Combine(b.FullName, "persistent", "SparseSpatialMap", id + ".meta"))).RootElement;
            Assert.Equal(0, recordA.GetProperty("Props").GetArrayLength());
            Assert.Equal("Vase", Assert.Single(recordB.GetProperty("Props").EnumerateArray()).GetProperty("Name").GetString());
            Assert.Equal("Hall north", recordB.GetProperty("Map").GetProperty("Name").GetString());
        }
        finally
        {
            a.Delete(true);
            b.Delete(true);
        }
    }

    [Theory]
    [InlineData("editor-create-map.script")]
    [InlineData("editor-upload-retry.script")]
    public void Scripts_of_the_embedded_service_run_the_same_against_the_HTTP_one(string name)
    {
        // The upload-retry script fails its first upload with cloud fail 1: the failure is made on the
        // app's side, before the request goes out, so the service never sees it.
        using var service = new LoopbackMapService();
        var path = Path.Combine(ExampleScriptTests.ExamplesDirectory, name);
        var text = File.ReadAllText(path);
        var result = ScriptHarness.Run(text, ExampleScriptTests.OptionsOf(path, text), mapService: service.Address);
        Assert.True(result.ExitCode == 0, $"{name} exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
        Assert.DoesNotContain(result.OfType("expect"), l => l.Contains("\"ok\":false"));
    }

    [Fact]
    public void A_service_that_does_not_answer_is_named_in_the_failure_and_the_device_keeps_working()
    {
        var dead = LoopbackMapService.Dead();
        var result = ScriptHarness.Run($$"""
            tap SparseSpatialMap
            tap SparseSpatialMap/Start
            wait-until scene SparseSpatialMap timeout 5
            frames 3
            expect children MapGrid 0
            expect log error "Listing the maps failed: The map service at {{dead}} did not answer"
            tap Create
            frames 2
            device route scan
            wait-until interactable SaveButton true timeout 30
            tap SaveButton
            wait 0.5
            type MapNameInput "Hall north"
            tap UploadOKButton
            wait-until popup ~ "^Fail to generate Map\n error: The map service at {{dead.ToString().Replace(".", "\\\\.")}} did not answer" timeout 20
            expect files persistent/SparseSpatialMap/*.meta 0
            """, mapService: dead);
        Assert.True(result.ExitCode == 0, $"exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }
}
