/*
 * Makes two runs with different API levels and data folders, passes a runtime explicitly to the
 * bridge, sharing and storage calls, and checks which run each call reaches.
 */
using MuseumAR.Device.Bridge;
using MuseumAR.Device.Sharing;
using MuseumAR.Device.Storage;

namespace MuseumAR.Device.Tests.Bridge;

/// <summary>Handles, requests and paths act on the app run they are made for, never on another made beside it.</summary>
public class RunBridgeTests
{
    [Fact]
    public void Handles_requests_and_paths_act_on_the_run_they_are_given()
    {
        // The run under test is made first, so code that wrongly used the newest run would read 22
        // instead of 29.
        using var f = new DeviceFixture(apiLevel: 29);
        using var later = new DeviceFixture(apiLevel: 22);
        using (var version = new JavaClass(f.Runtime, "android.os.Build$VERSION"))
            Assert.Equal(29, version.GetStatic<int>("SDK_INT"));
        using (var intent = new JavaObject(f.Runtime, "android.content.Intent"))
            Assert.Equal("android.content.Intent", intent.ClassName);
        new ShareRequest(f.Runtime).SetText("t").Share();
        Assert.Single(f.Events.OfType<ShareEvent>());
        Assert.Empty(later.Events);
        // The same Android path must map into a different folder for each run.
        Assert.StartsWith(f.DataDirectory, AndroidStorage.MapPath(f.Runtime, "/mnt/sdcard/a.png"));
        Assert.StartsWith(later.DataDirectory, AndroidStorage.MapPath(later.Runtime, "/mnt/sdcard/a.png"));
    }
}
