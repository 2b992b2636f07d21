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

    [Fact]
    public void A_retry_after_a_failed_upload_writes_one_record_and_shows_one_success()
    {
        string[] records = [];
        var result = ScriptHarness.Run(Example("editor-upload-retry.script"), inspect: rt => records = Records(rt));
        AssertPassed(result);
        Assert.Single(records);
        Assert.Single(result.OfType("popup"), l => l.Contains("\"text\":\"Map Generated\"", StringComparison.Ordinal));
        Assert.Single(result.OfType("popup"), l => l.Contains("Fail to generate Map", StringComparison.Ordinal));
        // One write of the record file, however many uploads were tried.
        Assert.Single(result.OfType("file"), l => l.Contains(".meta", StringComparison.Ordinal));
    }
}
