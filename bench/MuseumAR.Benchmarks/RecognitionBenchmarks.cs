extern alias mapservice;
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.TestSupport;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Recognition;
using MapServer = mapservice::MuseumAR.MapService.MapServer;
using Pictures = mapservice::MuseumAR.MapService.Recognition.Pictures;
using ServiceCommandLine = mapservice::MuseumAR.MapService.CommandLine;
using TargetLibrary = mapservice::MuseumAR.MapService.Recognition.TargetLibrary;

namespace MuseumAR.Benchmarks;

/// <summary>
/// Recognition of one camera frame (480 × 640, as the app sends it) against 100 targets on the map
/// service (goal ≤ 50 ms): over HTTP on loopback, as a phone asks it; in the service's process
/// without the HTTP (the frame's PNG read, the store asked for changes, the frame's corners found,
/// the index's votes, the nominees matched and their homographies); and the recognizer alone on the
/// frame's grey pixels. Frames of a taught painting from 2.5 m at 20°, of a painting nobody taught,
/// and of a bare wall.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private const int Targets = 100, Width = 640, Height = 427;
    private WebApplication service = null!;
    private HttpClient client = null!;
    private TargetLibrary library = null!;
    private TargetRecognizer recognizer = null!;
    private TargetIndex index = null!;
    private byte[] frame = [];
    private GreyImage grey = null!;
    private string data = "";

    /// <summary>What the frame shows.</summary>
    [Params("a taught painting", "a painting nobody taught", "a bare wall")]
    public string Frame { get; set; } = "a taught painting";

    [GlobalSetup]
    public void SetUp()
    {
        data = Path.Combine(Path.GetTempPath(), "museumar-bench-recognition-" + Guid.NewGuid().ToString("N"));
        service = MapServer.Build(ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:0", "--data", data, "--Logging:LogLevel:Default", "Warning"]));
        service.StartAsync().GetAwaiter().GetResult();
        client = new HttpClient { BaseAddress = new Uri(service.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        var describer = new TargetDescriber();
        var described = new List<TargetFeatures>();
        for (var seed = 0; seed < Targets; seed++)
        {
            var picture = TestPictures.Painting(Width, Height, 1000 + seed);
            var form = new MultipartFormDataContent { { new StringContent($"Painting {seed}"), "name" }, { new StringContent("1.2"), "width" } };
            var part = new ByteArrayContent(TestPictures.Png(picture, Width, Height));
            part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(part, "picture", "painting.png");
            client.PostAsync("/v1/targets", form).GetAwaiter().GetResult().EnsureSuccessStatusCode();
            described.Add(describer.Describe(GreyImage.From(picture, Width, Height)));
        }
        index = new TargetIndex(described);
        var pixels = Frame switch
        {
            "a taught painting" => TestPictures.Frame(TestPictures.Painting(Width, Height, 1000 + 57), Width, Height, 1.2, 2.5, 20),
            "a painting nobody taught" => TestPictures.Frame(TestPictures.Painting(Width, Height, 5000), Width, Height, 1.2, 2.5, 20),
            _ => TestPictures.Frame(new byte[Width * Height], Width, Height, 1.2, 2.5, 90),
        };
        frame = TestPictures.Png(pixels, TestPictures.FrameWidth, TestPictures.FrameHeight);
        grey = GreyImage.From(pixels, TestPictures.FrameWidth, TestPictures.FrameHeight);
        library = service.Services.GetRequiredService<TargetLibrary>();
        recognizer = new TargetRecognizer();
        // Each way answers as it should before it is timed.
        var expected = Frame == "a taught painting";
        if ((RecognizeOverHttp() == 200) != expected || (RecognizeInService() is not null) != expected || Recognizer() != expected)
            throw new InvalidOperationException($"a frame of {Frame} was {(expected ? "not " : "")}recognised");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        client.Dispose();
        service.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)service).Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Benchmark(Description = "POST /v1/recognize on loopback, 100 targets")]
    public int RecognizeOverHttp()
    {
        var body = new ByteArrayContent(frame);
        body.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        using var answer = client.PostAsync("/v1/recognize", body).GetAwaiter().GetResult();
        answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return (int)answer.StatusCode;
    }

    [Benchmark(Description = "the service's recognition without HTTP: PNG read, catch-up query, recognition")]
    public string? RecognizeInService() =>
        library.RecognizeAsync(Pictures.Grey(frame, 64, 2048, "The frame"), CancellationToken.None).GetAwaiter().GetResult().Id;

    [Benchmark(Description = "the recognizer alone on the frame's grey pixels")]
    public bool Recognizer() => recognizer.Recognize(grey, index, out _);
}
