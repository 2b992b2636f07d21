using ImageTracking_CloudRecognition;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.CloudRecognition;

namespace MuseumAR.App.Tests.Demos.ImageTracking_CloudRecognition;

/// <summary>The cloud recognition scene beyond its main road (examples/cloud-recognition.script): failures told once, the Scan switch, the label's words.</summary>
public sealed class CloudRecognitionSceneTests
{
    private const string Open = """
        tap ImageTracking_CloudRecognition
        tap ImageTracking_CloudRecognition/Start
        wait-until scene ImageTracking_CloudRecognition timeout 5

        """;

    [Fact]
    public void Offline_the_failure_is_told_once_for_all_the_frames_it_fails_and_back_online_the_painting_is_recognised()
    {
        var result = ScriptHarness.Run(Open + """
            cloud offline
            device pose -3 1.6 -2 0 0
            wait-until text Status ~ "embedded, [4-9] frames sent" timeout 10
            expect popups "Cloud recognition failed: Recognising the frame failed: the service cannot be reached (offline)" 1
            expect text Status ~ "\nRecognised: -\n"
            expect active CloudTarget false
            cloud online
            wait-until popup "Recognised \"P1\"" timeout 4
            expect active CloudTarget true
            expect logs error 0
            """);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{string.Join("\n", result.OfType("expect").Where(l => l.Contains("\"ok\":false")))}");
    }

    [Fact]
    public void With_Scan_off_no_frame_is_sent_and_the_content_stays_where_it_was_put_until_Scan_is_on_again()
    {
        var app = new DemoTestApp("ImageTracking_CloudRecognition");
        var recognizer = app.Component<CloudRecognizer>();
        var content = app.Object("CloudTarget");
        app.Sdk.Device.SetPose(new System.Numerics.Vector3(-3, 1.6f, -2), 0, 0);
        app.Host.RunSeconds(4);
        Assert.True(content.ActiveSelf, "P1 was not recognised");
        var placed = content.Transform.Position;

        app.Component<UIController>().Scan(false);
        app.Host.RunSeconds(1.5f);   // an answer under way still arrives
        var sent = recognizer.FramesSent;
        app.Sdk.Device.SetPose(new System.Numerics.Vector3(3, 1.6f, -2), 0, 0);
        app.Host.RunSeconds(4);
        Assert.Equal(sent, recognizer.FramesSent);
        Assert.Equal(placed, content.Transform.Position);
        Assert.Equal("P1", recognizer.Last!.Target.Name);

        app.Component<UIController>().Scan(true);
        app.Host.RunSeconds(3);
        Assert.Equal("P2", recognizer.Last!.Target.Name);
        Assert.True(recognizer.FramesSent > sent);
        Assert.Empty(app.Errors);
    }

    public static TheoryData<string, string?, string> Labels() => new()
    {
        { "P1", null, "P1" },
        { "P1", """{"painting":"P1","where":"the painting on the north wall, left of centre"}""", "P1\nthe painting on the north wall, left of centre" },
        { "The sunset", """{"artist":"A. Painter","year":1889,"rooms":["North"],"note":" "}""", "The sunset\nA. Painter · 1889" },
        { "Harbour", "{}", "Harbour" },
    };

    [Theory, MemberData(nameof(Labels))]
    public void The_label_names_the_painting_and_then_its_metadatas_words(string name, string? metadata, string label) =>
        Assert.Equal(label, UIController.LabelText(new CloudTarget("3f2504e0-4f89-41d3-9a0c-0305e82c3301", name, metadata, 1.2f, 0.8f)));
}
