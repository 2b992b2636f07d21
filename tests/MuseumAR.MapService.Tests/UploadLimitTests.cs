using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using MuseumAR.MapService.Api;

namespace MuseumAR.MapService.Tests;

/// <summary>Uploads cannot hold the service's disk: a silent one is cut off, and there are bounds on how many and how many bytes are taken in at once.</summary>
public sealed class UploadLimitTests
{
    /// <summary>A host request as bytes on the wire, and its Content-Type with the boundary.</summary>
    internal static async Task<(string ContentType, byte[] Body)> Form(MultipartFormDataContent form) =>
        (form.Headers.ContentType!.ToString(), await form.ReadAsByteArrayAsync());

    internal static async Task<RawHttp> StartUpload(Uri address, (string ContentType, byte[] Body) form, int send) =>
        await RawHttp.SendAsync(address, RawHttp.Request("POST", "/v1/maps", $"Content-Type: {form.ContentType}\r\nContent-Length: {form.Body.Length}\r\n", form.Body[..send]));

    public static TheoryData<string, double> Silences() => new()
    {
        { "before the first byte of the body", 0 },
        { "after the name part", -1 },
        { "half way through the points", 0.5 },
    };

    [Theory, MemberData(nameof(Silences))]
    public async Task An_upload_that_sends_nothing_for_the_idle_timeout_is_cut_off_with_408_and_nothing_of_it_stays(string when, double share)
    {
        using var service = new ServiceHost(kestrel: true, more: new Dictionary<string, string> { ["UploadIdleSeconds"] = "1" });
        var form = await Form(MapBodies.Host("Silent", MapBodies.MapFileOf(100_000)));
        var send = share >= 0 ? (int)(form.Body.Length * share) : Encoding.ASCII.GetString(form.Body).IndexOf("map.bin", StringComparison.Ordinal);

        await using var upload = await StartUpload(service.Address, form, send);
        var answer = await upload.ReadAnswerAsync(TimeSpan.FromSeconds(30));

        Assert.True(answer.Status == 408, $"silent {when}: {answer.Status} {answer.Body}");
        Assert.Equal("application/problem+json", answer.Headers["Content-Type"].Split(';')[0]);
        Assert.Contains("No byte of the upload arrived for 1 s", answer.Body);
        Assert.Empty(service.MapFiles());
        Assert.Empty((await service.CreateClient().GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Empty(service.Logs.WithStackTraces);
        Assert.Equal(0, service.Services.GetRequiredService<UploadLimits>().HeldBytes);
    }

    [Fact]
    public async Task Uploads_beyond_the_bound_are_told_to_come_back_and_are_taken_once_a_place_is_free()
    {
        using var service = new ServiceHost(kestrel: true, more: new Dictionary<string, string> { ["MaxUploads"] = "2" });
        using var client = new HttpClient { BaseAddress = service.Address };
        var form = await Form(MapBodies.Host("Slow", MapBodies.MapFileOf(50_000)));
        var half = form.Body.Length / 2;
        await using var first = await StartUpload(service.Address, form, half);
        await using var second = await StartUpload(service.Address, form, half);
        await WaitUntil(() => service.MapFiles().Count(f => f.EndsWith(".map.part", StringComparison.Ordinal) && new FileInfo(Path.Combine(service.DataDirectory, f)).Length > 0) == 2);

        var refused = await client.PostAsync("/v1/maps", MapBodies.Host("One too many", MapBodies.MapFileOf(30)));
        await RefusalTests.AssertProblem(refused, HttpStatusCode.ServiceUnavailable, "taking in 2 uploads already");
        Assert.Equal(TimeSpan.FromSeconds(UploadLimits.RetryAfterSeconds), refused.Headers.RetryAfter!.Delta);

        await first.SendRestAsync(form.Body[half..]);
        Assert.Equal(201, (await first.ReadAnswerAsync(TimeSpan.FromSeconds(30))).Status);
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/maps", MapBodies.Host("Its turn", MapBodies.MapFileOf(30)))).StatusCode);
        Assert.Empty(service.Logs.WithStackTraces);
    }

    [Fact]
    public async Task Bytes_of_uploads_in_progress_are_bounded_and_given_back_when_they_end()
    {
        // 300,000 bytes in all; the first upload's header says it will take 240,000 of them.
        using var service = new ServiceHost(kestrel: true, more: new Dictionary<string, string> { ["MaxIncomingBytes"] = "300000" });
        using var client = new HttpClient { BaseAddress = service.Address };
        var large = await Form(MapBodies.Host("Holds 240 KB", MapBodies.MapFileOf(20_000)));
        await using var holder = await StartUpload(service.Address, large, 4096);
        var limits = service.Services.GetRequiredService<UploadLimits>();
        await WaitUntil(() => limits.HeldBytes > 240_000);

        var wait = await client.PostAsync("/v1/maps", MapBodies.Host("Fits later", MapBodies.MapFileOf(10_000)));
        await RefusalTests.AssertProblem(wait, HttpStatusCode.ServiceUnavailable, "as many bytes of uploads in progress as it may");
        Assert.NotNull(wait.Headers.RetryAfter);
        var never = await client.PostAsync("/v1/maps", MapBodies.Host("Never fits", MapBodies.MapFileOf(30_000)));
        await RefusalTests.AssertProblem(never, HttpStatusCode.RequestEntityTooLarge, "larger than the 300000 bytes this service takes in at once");
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/maps", MapBodies.Host("Fits beside", MapBodies.MapFileOf(2_000)))).StatusCode);

        await holder.SendRestAsync(large.Body[4096..]);
        Assert.Equal(201, (await holder.ReadAnswerAsync(TimeSpan.FromSeconds(30))).Status);
        Assert.Equal(0, limits.HeldBytes);
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/maps", MapBodies.Host("Fits now", MapBodies.MapFileOf(10_000)))).StatusCode);
        Assert.Equal(0, limits.HeldBytes);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), "the uploads never got under way");
    }
}
