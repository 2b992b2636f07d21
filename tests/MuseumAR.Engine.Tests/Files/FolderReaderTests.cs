using MuseumAR.Engine.Files;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Files;

/// <summary>
/// A folder reader reads each file of its folder exactly as the file service reads it alone: the
/// same bytes, or the same refusal with the same message, for every kind of thing a store's folder
/// may hold, and faults injected into reads reach it too.
/// </summary>
public sealed class FolderReaderTests : IDisposable
{
    private const long Limit = 1024;
    private readonly EngineFixture f = new();
    private readonly TempDataDirectory outside = new("museumar-outside");

    public void Dispose()
    {
        f.Dispose();
        outside.Dispose();
    }

    private string Folder => Path.Combine(f.DataDirectory, "store");

    private string In(string name) => Path.Combine(Folder, name);

    public static TheoryData<string> Kinds => new(OddFiles.Kinds.Append("unicode name").Append("injected fault"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_file_reads_or_is_refused_as_the_file_service_reads_it_alone(string kind)
    {
        Directory.CreateDirectory(Folder);
        var path = Make(kind);

        var alone = await Outcome(() => { var b = Array.Empty<byte>(); var n = f.Runtime.Files.ReadInto(path, Limit, ref b); return b[..n]; }, kind);
        var inFolder = await Outcome(() =>
        {
            using var reader = f.Runtime.Files.OpenFolder(Folder);
            Assert.Equal(OperatingSystem.IsLinux(), reader.ReadsByName);
            var b = new byte[16];
            var n = reader.ReadInto(path, Limit, ref b);
            return b[..n];
        }, kind);

        Assert.Equal(alone, inFolder);
    }

    [Fact]
    public void A_folder_reached_through_a_link_reads_its_files_by_the_file_services_rules()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(In("a.meta"), "inside");
        var linked = Path.Combine(f.DataDirectory, "linked");
        Directory.CreateSymbolicLink(linked, Folder);
        Directory.CreateDirectory(outside["store"]);
        File.WriteAllText(Path.Combine(outside["store"], "b.meta"), "elsewhere");
        var away = Path.Combine(f.DataDirectory, "away");
        Directory.CreateSymbolicLink(away, outside["store"]);

        var buffer = Array.Empty<byte>();
        using (var reader = f.Runtime.Files.OpenFolder(linked))
        {
            Assert.False(reader.ReadsByName);
            var n = reader.ReadInto(Path.Combine(linked, "a.meta"), Limit, ref buffer);
            Assert.Equal("inside"u8.ToArray(), buffer[..n]);
        }
        using (var reader = f.Runtime.Files.OpenFolder(away))
        {
            var e = Assert.ThrowsAny<IOException>(() => reader.ReadInto(Path.Combine(away, "b.meta"), Limit, ref buffer));
            Assert.StartsWith("'b.meta' is a link to '", e.Message);
        }
    }

    [Fact]
    public void Files_read_one_after_the_other_share_the_buffer_while_they_fit()
    {
        Directory.CreateDirectory(Folder);
        var texts = new[] { "one", "a longer second file", "3" };
        for (var i = 0; i < texts.Length; i++) File.WriteAllText(In($"{i}.meta"), texts[i]);

        var buffer = new byte[64];
        var first = buffer;
        using var reader = f.Runtime.Files.OpenFolder(Folder);
        for (var i = 0; i < texts.Length; i++)
            Assert.Equal(texts[i], System.Text.Encoding.UTF8.GetString(buffer, 0, reader.ReadInto(In($"{i}.meta"), Limit, ref buffer)));
        Assert.Same(first, buffer);
    }

    private string Make(string kind)
    {
        var path = In(kind == "unicode name" ? "Ŝalono 展厅.meta" : "x.meta");
        OddFiles.Make(kind is "unicode name" or "injected fault" ? "small" : kind, path, Limit, f.DataDirectory, outside);
        if (kind == "injected fault") f.Runtime.Files.InjectFaults((op, p) => op == FileOperation.Read && p.EndsWith("x.meta") ? new IOException("injected") : null);
        return path;
    }

    // The bytes read, or the kind and message of the refusal; run beside the test so a read that blocks fails it instead of hanging it.
    private static async Task<string> Outcome(Func<byte[]> read, string kind)
    {
        var task = Task.Run(read);
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30))) == task, $"{kind}: the read blocked");
        try
        {
            return Convert.ToHexString(await task);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }
}
