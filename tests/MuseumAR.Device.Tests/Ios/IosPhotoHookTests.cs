using MuseumAR.Device.Ios;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Tests.Ios;

public class IosPhotoHookTests
{
    [Fact]
    public void Save_photo_records_the_path_and_logs_it()
    {
        using var f = new DeviceFixture(RuntimePlatform.IPhone);
        var hook = IosPhotoHook.Install(f.Runtime)!;
        IosPhotoHook.Of(f.Runtime).Save("/data/persistent/image9:5:3.png");
        Assert.Equal(new[] { "/data/persistent/image9:5:3.png" }, hook.SavedPaths);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == LogLevel.Info && e.Text == "SavePhoto: /data/persistent/image9:5:3.png");
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_ios_the_hook_is_not_installed_and_the_function_does_not_exist(RuntimePlatform platform)
    {
        using var f = new DeviceFixture(platform);
        Assert.Null(IosPhotoHook.Install(f.Runtime));
        var e = Assert.Throws<InvalidOperationException>(() => IosPhotoHook.Of(f.Runtime).Save("/x.png"));
        Assert.Contains("only in an iOS build", e.Message);
    }
}
