namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// The program against a hostile map service, run as its own process under a heap limit far below
/// what the service sends: every answer is cut at its cap with a popup that says what the service
/// did, the run goes on to the end of its script, and the process never runs out of memory.
/// </summary>
public sealed class HostileServiceTests : IDisposable
{
    private const string Id = HostileMapService.MapId;

    // 1 GB: the largest body the app may take (a 512 MB map file) fits, a service's endless one does not.
    private const string HeapLimit = "0x40000000";

    private readonly TempDataDirectory root = new("museumar-hostile");

    public void Dispose() => root.Dispose();

    private const string OpenEditor = """
        tap SparseSpatialMap
        tap SparseSpatialMap/Start
        wait-until scene SparseSpatialMap timeout 5

        """;

    private const string EditTheMap = """
        wait-until children MapGrid 1 timeout 30
        tap MapGrid/#0
        tap Edit

        """;

    public static TheoryData<string, HostileAnswers, string> Cases() => new()
    {
        {
            "an endless map list", new() { EndlessList = true }, OpenEditor + """
            wait-until popup "The map service at {URL} sent more than 16 MB for its map list; stopped reading" timeout 60
            expect children MapGrid 0
            """
        },
        {
            "an endless layout and an endless map file", new() { EndlessLayout = true, EndlessPoints = true }, OpenEditor + EditTheMap + """
            wait-until popup "The layout of map 'Map 0' could not be fetched from the map service, so this device's own is shown: The map service at {URL} sent more than 1 MB for the layout of map '{ID}'; stopped reading" timeout 60
            wait-until popup ~ " => False <The map service at {URL} sent more than 512 MB for map '{ID}'; stopped reading>$" timeout 120
            expect interactable EditSave false
            """
        },
        {
            "a map file declared to be a terabyte", new() { DeclaredPoints = 1_000_000_000_000 }, OpenEditor + EditTheMap + """
            wait-until popup ~ " => False <The map service at {URL} announced 1,000,000,000,000 bytes for map '{ID}', more than the 512 MB allowed; nothing was read>$" timeout 60
            """
        },
        {
            "a list of 20,000 maps", new() { Maps = 20_000 }, OpenEditor + """
            wait-until children MapGrid 20000 timeout 600
            expect files persistent/SparseSpatialMap/*.meta 20000
            """
        },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_hostile_service_is_cut_at_the_caps_with_a_popup_and_the_app_keeps_within_its_memory(string what, HostileAnswers answers, string script)
    {
        using var service = new HostileMapService(answers);
        var path = root["run.script"];
        // The address and the identifier need no escaping in a script's string (a regex's dot matches itself too).
        File.WriteAllText(path, script.Replace("{URL}", service.Address.ToString()).Replace("{ID}", Id));
        var data = root["data"];

        var (exit, _, err) = ProgramRun.Run(["--headless", "--script", path, "--data-dir", data, "--map-service", service.Address.ToString()],
            new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = HeapLimit });

        Assert.True(exit == 0, $"{what}: the program exited {exit}\n{err}");
        Assert.Equal(1, service.Requests("GET /v1/maps"));
        Assert.True(service.Requests($"GET /v1/maps/{Id}/points") <= 1, $"{what}: the map file was asked for {service.Requests($"GET /v1/maps/{Id}/points")} times");
        Assert.True(service.Requests($"GET /v1/maps/{Id}/layout") <= 1, $"{what}: the layout was asked for {service.Requests($"GET /v1/maps/{Id}/layout")} times");
    }
}
