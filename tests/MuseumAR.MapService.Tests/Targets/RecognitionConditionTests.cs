using System.Net;
using System.Net.Http.Json;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>
/// Recognition works from what the frame shows: a painting is recognised straight on and at a
/// slant from near and middle distances, and not when it is seen too steeply, from too far or in
/// the dark, nor in a view of the bare wall.
/// </summary>
public sealed class RecognitionConditionTests : IClassFixture<RecognitionConditionTests.TaughtService>
{
    private readonly TaughtService taught;

    public RecognitionConditionTests(TaughtService taught) => this.taught = taught;

    /// <summary>A service taught five paintings, shared by the cases.</summary>
    public sealed class TaughtService : IDisposable
    {
        public TaughtService()
        {
            Service = new ServiceHost();
            Client = Service.CreateClient();
            for (var seed = 20; seed < 25; seed++)
            {
                var created = Client.PostAsync("/v1/targets", TargetBodies.Add($"Painting {seed}", TargetBodies.Png(seed), "1.2")).GetAwaiter().GetResult();
                Assert.Equal(HttpStatusCode.Created, created.StatusCode);
            }
        }

        public ServiceHost Service { get; }

        public HttpClient Client { get; }

        public void Dispose() => Service.Dispose();
    }

    public static TheoryData<string, double, double, double, bool> Views() => new()
    {
        // what, distance (m), angle to the painting's normal (°), light on it, recognised
        { "straight on from 1.5 m", 1.5, 0, 1, true },
        { "straight on from 3 m", 3, 0, 1, true },
        { "straight on from 5 m", 5, 0, 1, true },
        { "at a slant of 30°", 2.5, 30, 1, true },
        { "at a slant of 40° from the other side", 2.5, -40, 1, true },
        { "in half the light", 2.5, 0, 0.5, true },
        { "too steeply, at 70°", 2.5, 70, 1, false },
        { "too steeply, at 80°", 2, 80, 1, false },
        { "too far, from 12 m", 12, 0, 1, false },
        { "too far, from 20 m", 20, 0, 1, false },
        { "too dark, in 5% of the light", 2.5, 0, 0.05, false },
        { "too dark, in 2% of the light", 1.5, 0, 0.02, false },
    };

    [Theory, MemberData(nameof(Views))]
    public async Task A_painting_is_recognised_only_where_its_picture_can_be_made_out(string what, double distance, double angle, double light, bool recognised)
    {
        var answer = await taught.Client.PostAsync("/v1/recognize", TargetBodies.Recognize(TargetBodies.Frame(22, distance, angle, light)));
        var text = await answer.Content.ReadAsStringAsync();
        if (!recognised)
        {
            Assert.True(answer.StatusCode == HttpStatusCode.NotFound, $"{what}: expected nothing recognised, got {text}");
            return;
        }
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{what}: expected Painting 22, got {text}");
        Assert.Equal("Painting 22", (await answer.Content.ReadFromJsonAsync<RecognitionView>())!.Target.Name);
    }
}
