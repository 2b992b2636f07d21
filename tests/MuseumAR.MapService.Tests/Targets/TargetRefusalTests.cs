using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>
/// Everything a client can send wrong to the target and recognition calls is refused with a problem a
/// person can read, on both stores, and a refused target is not kept.
/// </summary>
public sealed class TargetRefusalTests : IClassFixture<TargetRefusalTests.Services>
{
    private readonly Services services;

    public TargetRefusalTests(Services services) => this.services = services;

    /// <summary>One service per store, shared by the cases (each checks that nothing was kept).</summary>
    public sealed class Services : IDisposable
    {
        private readonly Dictionary<string, ServiceHost> hosts = new();

        public HttpClient Client(string store)
        {
            lock (hosts)
            {
                if (!hosts.TryGetValue(store, out var host)) hosts[store] = host = new ServiceHost(store: store);
                return host.CreateClient();
            }
        }

        public void Dispose()
        {
            foreach (var h in hosts.Values) h.Dispose();
        }
    }

    private static byte[] Png(int width, int height) => TestPictures.Png(new byte[width * height], width, height);

    // A small PNG whose header claims another size: nothing of it can be decoded at that size.
    private static byte[] Claiming(int width, int height)
    {
        var png = Png(16, 16);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static HttpContent Form(Action<MultipartFormDataContent> parts)
    {
        var form = new MultipartFormDataContent();
        parts(form);
        return form;
    }

    private static HttpContent Frame(byte[] bytes, string type = "image/png") => TargetBodies.Recognize(bytes, type);

    public static IEnumerable<object[]> Refusals()
    {
        var picture = TargetBodies.Png(30);
        HttpContent Add(string? name = "Sunset", byte[]? pic = null, string? width = null, string? metadata = null) => TargetBodies.Add(name, pic ?? picture, width, metadata);
        var cases = new (string What, string Method, string Path, Func<HttpContent?> Body, HttpStatusCode Status, string Title)[]
        {
            ("no name", "POST", "/v1/targets", () => Add(name: null), HttpStatusCode.BadRequest, "no name part"),
            ("no picture", "POST", "/v1/targets", () => TargetBodies.Add("Sunset", null), HttpStatusCode.BadRequest, "no picture part"),
            ("an empty picture", "POST", "/v1/targets", () => Add(pic: []), HttpStatusCode.BadRequest, "no picture part"),
            ("an unknown part", "POST", "/v1/targets", () => Form(f => { f.Add(new StringContent("x"), "name"); f.Add(new StringContent("me"), "owner"); }), HttpStatusCode.BadRequest, "Unknown part 'owner'"),
            ("two name parts", "POST", "/v1/targets", () => Form(f => { f.Add(new StringContent("x"), "name"); f.Add(new StringContent("y"), "name"); }), HttpStatusCode.BadRequest, "more than one name part"),
            ("two pictures", "POST", "/v1/targets", () => Form(f => { f.Add(new ByteArrayContent(picture), "picture", "a.png"); f.Add(new ByteArrayContent(picture), "picture", "b.png"); }), HttpStatusCode.BadRequest, "more than one picture part"),
            ("a blank name", "POST", "/v1/targets", () => Add(name: "  "), HttpStatusCode.BadRequest, "The target name is blank"),
            ("an invisible name", "POST", "/v1/targets", () => Add(name: "\u200B"), HttpStatusCode.BadRequest, "The target name has no visible character"),
            ("a name turned round", "POST", "/v1/targets", () => Add(name: "Sun\u202Eset"), HttpStatusCode.BadRequest, "bidirectional control (U+202E) at character 4"),
            ("a name of 201 characters", "POST", "/v1/targets", () => Add(name: new string('x', 201)), HttpStatusCode.BadRequest, "201 characters"),
            ("a GIF", "POST", "/v1/targets", () => Add(pic: Encoding.ASCII.GetBytes("GIF89a\u0001\u0000\u0001\u0000")), HttpStatusCode.UnprocessableEntity, "not a PNG or JPEG"),
            ("a PNG cut short", "POST", "/v1/targets", () => Add(pic: picture[..40]), HttpStatusCode.UnprocessableEntity, "The picture cannot be read"),
            ("a PNG claiming 5000 × 5000 pixels", "POST", "/v1/targets", () => Add(pic: Claiming(5000, 5000)), HttpStatusCode.UnprocessableEntity, "5000 × 5000 pixels; at most 4096 a side"),
            ("a picture of 32 × 32 pixels", "POST", "/v1/targets", () => Add(pic: Png(32, 32)), HttpStatusCode.UnprocessableEntity, "at least 64 a side"),
            ("a plain picture", "POST", "/v1/targets", () => Add(pic: Png(640, 427)), HttpStatusCode.UnprocessableEntity, "too few corners to be recognised (0;"),
            ("a width that is no number", "POST", "/v1/targets", () => Add(width: "wide"), HttpStatusCode.UnprocessableEntity, "The width 'wide' is not a width in metres"),
            ("a width of 0", "POST", "/v1/targets", () => Add(width: "0"), HttpStatusCode.UnprocessableEntity, "not a width in metres"),
            ("a negative width", "POST", "/v1/targets", () => Add(width: "-1.2"), HttpStatusCode.UnprocessableEntity, "not a width in metres"),
            ("a width with a decimal comma", "POST", "/v1/targets", () => Add(width: "1,2"), HttpStatusCode.UnprocessableEntity, "not a width in metres"),
            ("a width of a kilometre", "POST", "/v1/targets", () => Add(width: "1000"), HttpStatusCode.UnprocessableEntity, "from 0.01 to 100"),
            ("metadata that is not JSON", "POST", "/v1/targets", () => Add(metadata: "{artist: Monet}"), HttpStatusCode.UnprocessableEntity, "The metadata is not JSON"),
            ("metadata that is an array", "POST", "/v1/targets", () => Add(metadata: "[1,2]"), HttpStatusCode.UnprocessableEntity, "The metadata is a JSON array"),
            ("metadata over 16 KB", "POST", "/v1/targets", () => Add(metadata: $"{{\"notes\":\"{new string('n', 17_000)}\"}}"), HttpStatusCode.RequestEntityTooLarge, "The metadata is larger than"),
            ("a picture over 16 MB", "POST", "/v1/targets", () => Add(pic: picture.Concat(new byte[16 * 1024 * 1024]).ToArray()), HttpStatusCode.RequestEntityTooLarge, "larger than"),
            ("not a form", "POST", "/v1/targets", () => new ByteArrayContent(picture), HttpStatusCode.UnsupportedMediaType, "multipart/form-data"),
            ("a list page of 0", "GET", "/v1/targets?limit=0", () => null, HttpStatusCode.BadRequest, "limit=0 is not a page size"),
            ("a list after what is no ID", "GET", "/v1/targets?after=P1", () => null, HttpStatusCode.BadRequest, "after='P1' is not a target ID"),
            ("a limit given twice", "GET", "/v1/targets?limit=1&limit=2", () => null, HttpStatusCode.BadRequest, "limit is given 2 times"),
            ("a target ID that is no GUID", "GET", "/v1/targets/P1", () => null, HttpStatusCode.BadRequest, "'P1' is not a target ID"),
            ("a picture of an ID that is no GUID", "GET", "/v1/targets/..%2Fmaps.db/picture", () => null, HttpStatusCode.BadRequest, "is not a target ID"),
            ("deleting an ID that is no GUID", "DELETE", "/v1/targets/P1", () => null, HttpStatusCode.BadRequest, "is not a target ID"),
            ("a target there is not", "GET", $"/v1/targets/{Guid.Empty}", () => null, HttpStatusCode.NotFound, "There is no target 00000000"),
            ("deleting a target there is not", "DELETE", $"/v1/targets/{Guid.Empty}", () => null, HttpStatusCode.NotFound, "There is no target"),
            ("a frame as text", "POST", "/v1/recognize", () => new StringContent("hello"), HttpStatusCode.UnsupportedMediaType, "a PNG (image/png) or a JPEG"),
            ("a frame of no type", "POST", "/v1/recognize", () => new ByteArrayContent(picture), HttpStatusCode.UnsupportedMediaType, "a PNG (image/png) or a JPEG"),
            ("a GIF called a PNG", "POST", "/v1/recognize", () => Frame(Encoding.ASCII.GetBytes("GIF89a....")), HttpStatusCode.UnprocessableEntity, "The frame is not a PNG or JPEG"),
            ("a JPEG cut short in its first segment", "POST", "/v1/recognize", () => Frame([0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 1, 2, 3], "image/jpeg"), HttpStatusCode.UnprocessableEntity, "does not end with the JPEG end marker"),
            ("a JPEG whose segment runs past its end", "POST", "/v1/recognize", () => Frame([0xFF, 0xD8, 0xFF, 0xE1, 0x40, 0, 1, 2, 0xFF, 0xD9], "image/jpeg"), HttpStatusCode.UnprocessableEntity, "its segment at byte 2 runs past the end of the file"),
            ("a frame claiming 3000 × 3000 pixels", "POST", "/v1/recognize", () => Frame(Claiming(3000, 3000)), HttpStatusCode.UnprocessableEntity, "3000 × 3000 pixels; at most 2048 a side"),
            ("a frame of 10 × 10 pixels", "POST", "/v1/recognize", () => Frame(Png(10, 10)), HttpStatusCode.UnprocessableEntity, "at least 64 a side"),
            ("a frame over 4 MB", "POST", "/v1/recognize", () => Frame(picture.Concat(new byte[5 * 1024 * 1024]).ToArray()), HttpStatusCode.RequestEntityTooLarge, "at most 4194304 bytes"),
        };
        foreach (var c in cases) yield return [c.What, c.Method, c.Path, c.Body, c.Status, c.Title];
    }

    [Theory, Store(StoreAttribute.Sqlite, nameof(Refusals)), Store(StoreAttribute.Postgres, nameof(Refusals))]
    public async Task A_call_that_asks_wrong_is_refused_with_a_problem_and_keeps_nothing(string store, string what, string method, string path, Func<HttpContent?> body, HttpStatusCode status, string title)
    {
        var client = services.Client(store);
        var before = (await client.GetFromJsonAsync<TargetView[]>("/v1/targets"))!.Length;
        var answer = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = body() });
        await RefusalTests.AssertProblem(answer, status, title);
        Assert.True((await client.GetFromJsonAsync<TargetView[]>("/v1/targets"))!.Length == before, $"{what}: a target was kept");
    }
}
