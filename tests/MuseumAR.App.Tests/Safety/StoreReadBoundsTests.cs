using System.Diagnostics;
using MuseumAR.App.Tests.spatialmap;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// The map list with files in the store that would hang it or fill the memory: each is left out
/// with a logged reason, the good records are listed, and nothing waits on the odd file.
/// </summary>
public sealed class StoreReadBoundsTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    public static TheoryData<string, string> OddFiles => new()
    {
        { "fifo", "Cannot read map record 'odd.meta': 'odd.meta' is a FIFO, not a regular file" },
        { "zero", "Cannot read map record 'odd.meta': 'odd.meta' is a character device, not a regular file" },
        { "oversize", $"Cannot read map record 'odd.meta': 'odd.meta' is {MapMetaManager.MaxFileBytes + 1} bytes, more than the {MapMetaManager.MaxFileBytes} bytes such a file may have" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task An_odd_file_named_like_a_record_is_left_out_with_its_reason(string kind, string error)
    {
        Assert.True(MapMetaManager.Save(StoreFixture.Record("good", "Good")));
        var odd = Path.Combine(store.StoreDirectory, "odd.meta");
        switch (kind)
        {
            case "fifo":
                using (var mk = Process.Start("mkfifo", [odd])) mk.WaitForExit();
                break;
            case "zero": File.CreateSymbolicLink(odd, "/dev/zero"); break;
            case "oversize":
                using (var s = File.Create(odd)) s.SetLength(MapMetaManager.MaxFileBytes + 1);
                break;
        }

        // A hang guard, not a speed goal: a FIFO opened for reading would wait for a writer forever.
        var listing = Task.Run(MapMetaManager.LoadAll);
        Assert.True(await Task.WhenAny(listing, Task.Delay(TimeSpan.FromSeconds(30))) == listing, $"the listing hangs on a {kind}");

        Assert.Equal(["good"], (await listing).Select(r => r.Map.ID));
        Assert.Equal([error], store.Errors);
    }
}
