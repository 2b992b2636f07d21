/*
 * Two clients work on one service to pin how a map's layout is versioned. A save names the version
 * it started from, and a save from an outdated version is refused with the current number.
 */
using MuseumAR.ArSdk.Maps;

namespace MuseumAR.ArSdk.Tests.Maps;

public sealed class MapServiceClientLayoutTests
{
    private const string Vase = """[{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""";

    [Fact]
    public void Two_devices_saving_from_the_same_version_one_is_taken_the_other_learns_of_the_conflict()
    {
        using var service = new LoopbackMapService();
        using var a = new MapServiceClient(service.Address, null);
        using var b = new MapServiceClient(service.Address, null);
        var id = a.Host("Hall north", MapServiceClientTests.MapOf(30), null, CancellationToken.None);
        var seenByA = a.GetLayout(id, CancellationToken.None);
        var seenByB = b.GetLayout(id, CancellationToken.None);
        Assert.Equal(new RemoteLayout(1, "[]"), seenByA);

        Assert.Equal(2, a.PutLayout(id, seenByA.Version, Vase, CancellationToken.None));
        // b still holds version 1 while a's save has made it 2, so the refusal carries 2 and the
        // stored layout stays a's.
        var conflict = Assert.Throws<LayoutConflictException>(() => b.PutLayout(id, seenByB.Version, "[]", CancellationToken.None));
        Assert.Equal(2, conflict.CurrentVersion);
        Assert.Equal(new RemoteLayout(2, Vase), b.GetLayout(id, CancellationToken.None));

        // A well-formed id that was not hosted must be told apart from a conflict, for saving and
        // reading alike.
        var gone = Guid.NewGuid().ToString("D");
        Assert.True(Assert.Throws<MapServiceException>(() => b.PutLayout(gone, 1, "[]", CancellationToken.None)).NotOnService);
        Assert.True(Assert.Throws<MapServiceException>(() => b.GetLayout(gone, CancellationToken.None)).NotOnService);
    }
}
