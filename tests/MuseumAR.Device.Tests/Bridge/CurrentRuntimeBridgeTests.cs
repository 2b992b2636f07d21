/*
 * Makes two runs side by side and uses the bridge, sharing and storage calls that take no runtime,
 * checking that they reach the second one.
 */
using MuseumAR.Device.Bridge;
using MuseumAR.Device.Sharing;
using MuseumAR.Device.Storage;

namespace MuseumAR.Device.Tests.Bridge;

/// <summary>The constructors without a runtime, as app code uses them, reach the run in progress.</summary>
[Collection(CurrentRuntimeCollection.Name)]
public class CurrentRuntimeBridgeTests
{
    [Fact]
    public void Handles_requests_and_paths_without_a_runtime_use_the_run_in_progress()
    {
        // The API levels tell the runs apart: 29 shows that the run made last answers, where 22
        // would mean the older one.
        using var older = new DeviceFixture(apiLevel: 22);
        using var f = new DeviceFixture(apiLevel: 29);
        using (var version = new JavaClass("android.os.Build$VERSION"))
            Assert.Equal(29, version.GetStatic<int>("SDK_INT"));
        using (var intent = new JavaObject("android.content.Intent"))
            Assert.Equal("android.content.Intent", intent.ClassName);
        new ShareRequest().SetText("t").Share();
        Assert.Single(f.Events.OfType<ShareEvent>());
        // The share must not reach the older run as well.
        Assert.Empty(older.Events);
        Assert.Equal("sdcard/a.png", f.Runtime.App.Directories.Relative(AndroidStorage.MapPath("/mnt/sdcard/a.png")));
    }
}
