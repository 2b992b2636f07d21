using MuseumAR.App.Tests.Automation;

namespace MuseumAR.App.Tests.spatialmap.views;

/// <summary>The editor's scripted runs, with what the trace alone cannot show: the files they leave.</summary>
public class EditorScriptTests
{
    private static string[] Records(MuseumAR.Engine.EngineRuntime rt)
    {
        var folder = Path.Combine(rt.App.PersistentDataPath, "SparseSpatialMap");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.meta").Select(File.ReadAllText).ToArray() : [];
    }

    private static string Example(string name) => File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, name));

    private static void AssertPassed(ScriptResult result) =>
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{result.TraceText}");

    [Fact]
    public void A_scanned_and_uploaded_map_is_listed_and_recorded_with_no_props()
    {
        string[] records = [];
        var result = ScriptHarness.Run(Example("editor-create-map.script"), inspect: rt => records = Records(rt));
        AssertPassed(result);
        var record = Assert.Single(records);
        Assert.Matches("^\\{\"Map\":\\{\"ID\":\"[^\"]+\",\"Name\":\"Hall north\"\\},\"Props\":\\[\\]\\}$", record);
    }
}
