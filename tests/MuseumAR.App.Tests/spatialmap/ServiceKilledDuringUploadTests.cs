using System.Net.Http.Json;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class ServiceKilledDuringUploadTests
{
    [Fact]
    public async Task The_service_killed_during_an_upload_keeps_no_half_map_the_app_says_so_and_its_retry_succeeds()
    {
        using var serviceData = new TempFolder();
        var first = ServerProcess.Start(serviceData.Path);
        ServerProcess? second = null;
        using var proxy = new CuttingProxy(first.Address, passBeforeCut: 6000);
        proxy.OnCut = () =>
        {
            first.Kill(); // SIGKILL, in the middle of the upload
            second = ServerProcess.Start(serviceData.Path);
            proxy.Upstream = second.Address;
        };
        try
        {
            var result = ScriptHarness.Run(Safety.ServiceFailureTests.OpenEditorAndScan + "\n" + """
                wait-until device still timeout 70
                tap SaveButton
                wait 0.5
                type MapNameInput "Hall north"
                tap UploadOKButton
                wait-until popup ~ "^Fail to generate Map\n error: The map service at http://127\\.0\\.0\\.1:[0-9]+/ did not answer" timeout 20
                wait-until text UploadOKButton/Text "Retry" timeout 2
                expect files persistent/SparseSpatialMap/*.meta 0
                tap UploadOKButton
                wait-until popup "Map Generated" timeout 20
                wait-until active MainView true timeout 5
                expect files persistent/SparseSpatialMap/*.meta 1
                expect children MapGrid 1
                """, mapService: proxy.Address);
            Assert.True(result.ExitCode == 0, $"exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
            Assert.True(proxy.HasCut, "the upload was never cut");

            // The restarted service lists only the map of the retry, whole, and nothing half-written is left.
            using var http = new HttpClient { BaseAddress = second!.Address };
            var map = Assert.Single((await http.GetFromJsonAsync<JsonElement[]>("v1/maps"))!);
            Assert.Equal("Hall north", map.GetProperty("name").GetString());
            var id = map.GetProperty("id").GetString()!;
            Assert.Equal(map.GetProperty("size").GetInt64(), (await http.GetByteArrayAsync($"v1/maps/{id}/points")).LongLength);
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(serviceData.Path, "incoming")));
        }
        finally
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
