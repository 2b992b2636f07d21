using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

/// <summary>Everything a client can send wrong is refused with a problem a person can read, and leaves nothing behind.</summary>
public sealed class RefusalTests
{
    public static TheoryData<string, string> BadIds() => new()
    {
        { "GET", "/v1/maps/not-a-guid" },
        { "GET", "/v1/maps/..%2F..%2Fmaps.db/points" },
        { "GET", "/v1/maps/3f2504e0-4f89-41d3-9a0c-0305e82c330/preview" },
        { "GET", "/v1/maps/%7B3f2504e0-4f89-41d3-9a0c-0305e82c3301%7D" },
        { "DELETE", "/v1/maps/3f2504e04f8941d39a0c0305e82c3301" },
    };

    [Theory, MemberData(nameof(BadIds))]
    public async Task An_identifier_that_is_not_a_GUID_is_a_bad_request(string method, string path)
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        await AssertProblem(answer, HttpStatusCode.BadRequest, "is not a map ID");
    }

    public static TheoryData<string, string> BadNames() => new()
    {
        { "", "empty" },
        { new string('x', 201), "201 characters" },
        { string.Concat(Enumerable.Repeat("\U0001F3DB", 201)), "201 characters" },
        { "Hall\nnorth", "control character (U+000A)" },
        { "Hall\u0007", "control character (U+0007)" },
        { "Hall\u0085", "control character (U+0085)" },
        { new string('x', 5000), "more than 200 characters" },
        { "   ", "blank" },
        { "\u3000\u00A0 ", "blank" },
        { "\u200B\u200B", "no visible character" },
        { " \u2060\uFEFF ", "no visible character" },
        { "\u3164\u115F", "no visible character" },
        { "Hall\u202Eelbat", "bidirectional control (U+202E) at character 5" },
        { "\u2066Hall\u2069", "bidirectional control (U+2066) at character 1" },
        { "\u200FHall", "bidirectional control (U+200F) at character 1" },
    };

    [Theory, MemberData(nameof(BadNames))]
    public async Task A_bad_name_is_refused(string name, string why)
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().PostAsync("/v1/maps", MapBodies.Host(name, MapBodies.MapFileOf(30)));
        await AssertProblem(answer, HttpStatusCode.BadRequest, why);
        Assert.Empty(service.MapFiles());
    }

    [Theory]
    [InlineData(" Hall north ")]
    [InlineData("قاعة الشمال")]
    [InlineData("Family \U0001F469\u200D\U0001F469\u200D\U0001F467")]
    [InlineData("\u00A0x")]
    public async Task Names_that_show_as_they_are_are_kept(string name)
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().PostAsync("/v1/maps", MapBodies.Host(name, MapBodies.MapFileOf(30)));
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        Assert.Equal(name, (await answer.Content.ReadFromJsonAsync<MapJsonView>())!.Name);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(1)]
    public async Task Names_at_the_limits_are_kept(int length)
    {
        using var service = new ServiceHost();
        var name = string.Concat(Enumerable.Repeat("é", length));
        var answer = await service.CreateClient().PostAsync("/v1/maps", MapBodies.Host(name, MapBodies.MapFileOf(30)));
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        Assert.Equal(name, (await answer.Content.ReadFromJsonAsync<MapJsonView>())!.Name);
    }

    public static TheoryData<string, byte[], string> MalformedMaps()
    {
        var good = MapBodies.MapFileOf(10);
        var nan = MapFile.Encode("", "n", Vector3.Zero, Quaternion.Identity, new[] { Vector3.One, new Vector3(1, float.NaN, 0) });
        var negative = (byte[])good.Clone();
        BitConverter.GetBytes(-1).CopyTo(negative, good.Length - 10 * 12 - 4);
        var version = (byte[])good.Clone();
        version[4] = 2;
        // Faults several buffers into a 1.2 MB map, found while earlier buffers are still being written.
        var deep = MapBodies.Points(100_000);
        deep[90_000].Z = float.PositiveInfinity;
        var deepBad = MapFile.Encode("", "deep", Vector3.Zero, Quaternion.Identity, deep);
        var large = MapBodies.MapFileOf(100_000);
        return new TheoryData<string, byte[], string>
        {
            { "a PNG instead of a map", MapBodies.Png, "not a map file" },
            { "another format version", version, "unknown format version 2" },
            { "a header cut short", good[..20], "cut short" },
            { "points cut short", good[..^5], "too short" },
            { "bytes after the last point", good.Concat(new byte[7]).ToArray(), "more bytes follow the last of its 10 points" },
            { "a point that is not a number", nan, "point 1 is not a finite point" },
            { "a negative point count", negative, "claims -1 points" },
            { "nothing at all", Array.Empty<byte>(), "cut short" },
            { "a point far into a large map that is not finite", deepBad, "point 90000 is not a finite point" },
            { "a large map cut short", large[..^5], "too short" },
            { "bytes after the last point of a large map", large.Concat(new byte[300_000]).ToArray(), "more bytes follow the last of its 100000 points" },
        };
    }

    [Theory, MemberData(nameof(MalformedMaps))]
    public async Task A_body_that_is_not_a_map_file_is_unprocessable_and_not_kept(string what, byte[] body, string why)
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var answer = await client.PostAsync("/v1/maps", MapBodies.Host(what, body));
        await AssertProblem(answer, HttpStatusCode.UnprocessableEntity, why);
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Empty(service.MapFiles());
    }

    [Fact]
    public async Task A_preview_that_is_not_a_PNG_is_unprocessable()
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().PostAsync("/v1/maps", MapBodies.Host("x", MapBodies.MapFileOf(30), Encoding.ASCII.GetBytes("GIF89a....")));
        await AssertProblem(answer, HttpStatusCode.UnprocessableEntity, "not a PNG");
        Assert.Empty(service.MapFiles());
    }

    public static TheoryData<string, Func<MultipartFormDataContent>, HttpStatusCode, string> BadForms() => new()
    {
        { "no points", () => { var f = new MultipartFormDataContent(); f.Add(new StringContent("x"), "name"); return f; }, HttpStatusCode.BadRequest, "no points part" },
        { "no name", () => { var f = new MultipartFormDataContent(); f.Add(new ByteArrayContent(MapBodies.MapFileOf(30)), "points"); return f; }, HttpStatusCode.BadRequest, "name part must come before" },
        { "an unknown part", () => { var f = MapBodies.Host("x", MapBodies.MapFileOf(30)); f.Add(new StringContent("1"), "owner"); return f; }, HttpStatusCode.BadRequest, "Unknown part 'owner'" },
        { "two points parts", () => { var f = MapBodies.Host("x", MapBodies.MapFileOf(30)); f.Add(new ByteArrayContent(MapBodies.MapFileOf(30)), "points"); return f; }, HttpStatusCode.BadRequest, "more than one points part" },
        { "a second preview after an empty one", () => { var f = MapBodies.Host("x", MapBodies.MapFileOf(30), []); f.Add(new ByteArrayContent(MapBodies.Png), "preview", "p.png"); return f; }, HttpStatusCode.BadRequest, "more than one preview part" },
        { "a second features part after an empty one", () => { var f = MapBodies.Host("x", MapBodies.MapFileOf(30), null, []); f.Add(new ByteArrayContent(MapBodies.FeaturesOf(30)), "features", "f.features"); return f; }, HttpStatusCode.BadRequest, "more than one features part" },
        { "a preview after an empty features part", () => { var f = MapBodies.Host("x", MapBodies.MapFileOf(30), null, []); f.Add(new ByteArrayContent(MapBodies.Png), "preview", "p.png"); return f; }, HttpStatusCode.BadRequest, "preview part must come before the features part" },
    };

    [Theory, MemberData(nameof(BadForms))]
    public async Task A_form_without_the_parts_of_a_map_is_refused(string what, Func<MultipartFormDataContent> form, HttpStatusCode status, string why)
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().PostAsync("/v1/maps", form());
        await AssertProblem(answer, status, why);
        Assert.True(service.MapFiles().Length == 0, what);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_an_unsupported_media_type()
    {
        using var service = new ServiceHost();
        var answer = await service.CreateClient().PostAsync("/v1/maps", new ByteArrayContent(MapBodies.MapFileOf(30)));
        await AssertProblem(answer, HttpStatusCode.UnsupportedMediaType, "multipart/form-data");
    }

    public static TheoryData<string, int, int> Oversized() => new()
    {
        // what, points in the map, bytes of preview; the service below takes maps up to 64 KiB and previews up to 16 KiB
        { "a header claiming more points than fit", 10_000, 0 },
        { "a preview over its cap", 100, 20_000 },
    };

    [Theory, MemberData(nameof(Oversized))]
    public async Task A_body_over_its_cap_is_cut_off_while_it_streams(string what, int points, int previewBytes)
    {
        using var service = new ServiceHost(maxMapBytes: 64 * 1024, maxPreviewBytes: 16 * 1024);
        var client = service.CreateClient();
        var map = new EndlessBody(MapBodies.MapFileOf(points), repeatTail: false);
        var preview = previewBytes > 0 ? new EndlessBody(MapBodies.Png.Concat(new byte[previewBytes]).ToArray(), repeatTail: false) : null;
        var answer = await client.PostAsync("/v1/maps", MapBodies.Host(what, new StreamContent(map), preview is null ? null : new StreamContent(preview)));
        await AssertProblem(answer, HttpStatusCode.RequestEntityTooLarge, "larger than");
        Assert.Empty(service.MapFiles());
    }

    internal static async Task AssertProblem(HttpResponseMessage answer, HttpStatusCode status, string titlePart)
    {
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == status, $"expected {(int)status}, got {(int)answer.StatusCode}: {text}");
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        var problem = System.Text.Json.JsonSerializer.Deserialize<ProblemView>(text, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!;
        Assert.Contains(titlePart, problem.Title);
    }
}
