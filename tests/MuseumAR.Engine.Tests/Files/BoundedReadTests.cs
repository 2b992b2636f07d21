using MuseumAR.Engine.Files;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Files;

/// <summary>
/// Reads of files that may come from outside: special files are never opened, links lead only to
/// regular files in the data or assets directory, and a size cap holds before anything is read.
/// </summary>
public sealed class BoundedReadTests : IDisposable
{
    private readonly EngineFixture f = new();
    private readonly TempDataDirectory outside = new("museumar-outside");

    public void Dispose()
    {
        f.Dispose();
        outside.Dispose();
    }

    private string In(string name) => Path.Combine(f.DataDirectory, name);

    /// <summary>
    /// The messages are compared as prefixes: the one for a link stops at the opening quote because
    /// the target's path differs from run to run.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "fifo", "'x.meta' is a FIFO, not a regular file" },
        { "link to /dev/zero", "'x.meta' is a character device, not a regular file" },
        { "directory", "'x.meta' is a directory, not a regular file" },
        { "link outside", "'x.meta' is a link to '" },
        { "too large", "'x.meta' is 1025 bytes, more than the 1024 bytes such a file may have" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_file_that_is_not_a_regular_one_in_reach_or_is_too_large_is_refused_before_it_is_opened(string what, string message)
    {
        var path = In("x.meta");
        OddFiles.Make(what, path, 1024, f.DataDirectory, outside);

        // Run beside the test so that a read which blocks (a FIFO without a writer) fails the test instead of hanging it.
        var read = Task.Run(() => f.Runtime.Files.ReadAllBytes(path, 1024));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, $"{what}: the read blocked");

        var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Links_to_regular_files_inside_the_data_or_assets_directory_are_followed()
    {
        Directory.CreateDirectory(In("real"));
        File.WriteAllText(In("real/target.meta"), "inside");
        File.CreateSymbolicLink(In("link.meta"), In("real/target.meta"));
        // Here the link is a directory in the middle of the path, not the file at its end.
        Directory.CreateSymbolicLink(In("linked"), In("real"));
        var asset = Directory.GetFiles(f.Runtime.App.StreamingAssetsPath, "*", SearchOption.AllDirectories).First();
        File.CreateSymbolicLink(In("asset"), asset);

        Assert.Equal("inside"u8.ToArray(), f.Runtime.Files.ReadAllBytes(In("link.meta"), 100));
        Assert.Equal("inside"u8.ToArray(), f.Runtime.Files.ReadAllBytes(In("linked/target.meta"), 100));
        Assert.Equal(File.ReadAllBytes(asset), f.Runtime.Files.ReadAllBytes(In("asset"), long.MaxValue));
    }

    [Fact]
    public void A_file_at_the_limit_is_read_whole()
    {
        var bytes = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(In("edge"), bytes);
        // The limit is inclusive. The content runs through 0 to 255 four times, so a cut or
        // shifted read would not compare equal.
        Assert.Equal(bytes, f.Runtime.Files.ReadAllBytes(In("edge"), 1024));
    }
}
