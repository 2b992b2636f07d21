using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.CloudRecognition;

/// <summary>The cloud recognizer against the HTTP map service: the frame goes to POST /v1/recognize, and the service's targets, not the hall's, are what it recognises.</summary>
public sealed class RemoteRecognitionTests
{
    private sealed record Taught(string Id, string Name);

    private static string Teach(LoopbackMapService service, string name, Texture2D picture, string width, string metadata)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        var grey = EmbeddedTargets.Grey(picture);
        var form = new MultipartFormDataContent { { new StringContent(name), "name" }, { new StringContent(width), "width" }, { new StringContent(metadata), "metadata" } };
        var part = new ByteArrayContent(PngEncoder.EncodeGrey(grey.Pixels, grey.Width, grey.Height));
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "picture", "picture.png");
        var answer = http.PostAsync("v1/targets", form).GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
        return answer.Content.ReadFromJsonAsync<Taught>().GetAwaiter().GetResult()!.Id;
    }

    [Fact]
    public void A_painting_the_museum_taught_the_service_is_recognised_with_the_services_identifier_and_metadata()
    {
        using var service = new LoopbackMapService();
        using var f = new HallFixture();
        var id = Teach(service, "The sunset", f.Sdk.Hall.FindPainting("P1")!.Picture, "1.2", """{"artist":"A. Painter"}""");
        f.Sdk.UseMapService(service.Address, null);
        var session = f.StartSession().Session;
        var recognizer = f.Runtime.CreateObject("CloudRecognizer").AddComponent<CloudRecognizer>();
        var seen = new List<RecognizedTarget>();
        recognizer.TargetRecognized += seen.Add;
        f.Look(new Vector3(3, 1.6f, -2), 0);   // before P2, which the service was not taught
        f.Host.RunFrames(4 * 60);
        Assert.Empty(seen);
        Assert.True(recognizer.NothingRecognised >= 2, $"{recognizer.NothingRecognised} empty answers");
        f.Look(new Vector3(-3, 1.6f, -2), 0);
        f.Host.RunFrames(3 * 60);

        var first = seen.First();
        Assert.Equal((id, "The sunset", """{"artist":"A. Painter"}"""), (first.Target.Id, first.Target.Name, first.Target.Metadata));
        Assert.StartsWith(service.Address.ToString(), recognizer.Where);
        var painting = session.HallToScene.Compose(f.Sdk.Hall.FindPainting("P1")!.Pose);
        Assert.True(Vector3.Distance(first.Position!.Value, painting.Position) < 0.06f, $"placed at {first.Position}, hangs at {painting.Position}");
    }

    [Fact]
    public void A_service_that_does_not_answer_is_a_failure_the_recognizer_reports()
    {
        using var f = new HallFixture();
        f.Sdk.UseMapService(LoopbackMapService.Dead(), null);
        f.StartSession();
        var recognizer = f.Runtime.CreateObject("CloudRecognizer").AddComponent<CloudRecognizer>();
        var failures = new List<string>();
        recognizer.RecognitionFailed += failures.Add;
        f.Look(new Vector3(-3, 1.6f, -2), 0);
        f.Host.RunUntil(() => failures.Count > 0, 10 * 60);
        Assert.StartsWith("Recognising the frame failed: The map service at http://127.0.0.1:", Assert.Single(failures.Take(1)));
        Assert.Contains("did not answer", failures[0]);
        Assert.Null(recognizer.Last);
    }
}
