using MuseumAR.Device.Storage;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Tests.Storage;

public class AndroidStorageTests
{
    [Theory]
    [InlineData("/mnt/sdcard/Pictures/Screenshots/x.png", "sdcard/Pictures/Screenshots/x.png")]
    [InlineData("/mnt/sdcard/Pictures/Screenshots/image9:5:3.png", "sdcard/Pictures/Screenshots/image9:5:3.png")]
    [InlineData("/mnt/sdcard/Pictures/Screenshots/", "sdcard/Pictures/Screenshots")]
    [InlineData("/mnt/sdcard", "sdcard")]
    [InlineData("/mnt/sdcard/", "sdcard")]
    [InlineData("/mnt/sdcard//Pictures/./x.png", "sdcard/Pictures/x.png")]
    [InlineData("/mnt/sdcard/Pictures/../DCIM/x.png", "sdcard/DCIM/x.png")]
    [InlineData("/mnt/sdcard/a/b/../../c.png", "sdcard/c.png")]
    [InlineData("/mnt/sdcard/..x/y.png", "sdcard/..x/y.png")]
    public void Device_paths_under_the_card_map_into_the_sdcard_folder(string devicePath, string expectedRelative)
    {
        using var f = new DeviceFixture();
        var mapped = AndroidStorage.MapPath(f.Runtime, devicePath);
        Assert.Equal(expectedRelative, f.Runtime.App.Directories.Relative(mapped));
        Assert.True(AndroidStorage.IsDevicePath(devicePath));
    }

    [Theory]
    [InlineData("/mnt/sdcard/..", "climbs out")]
    [InlineData("/mnt/sdcard/../secret.txt", "climbs out")]
    [InlineData("/mnt/sdcard/Pictures/../../x", "climbs out")]
    [InlineData("/mnt/sdcard/a/../../../../etc/passwd", "climbs out")]
    [InlineData("/mnt/sdcardx/a.png", "only paths under /mnt/sdcard/")]
    [InlineData("/sdcard/a.png", "only paths under /mnt/sdcard/")]
    [InlineData("/storage/emulated/0/a.png", "only paths under /mnt/sdcard/")]
    [InlineData("/tmp/a.png", "only paths under /mnt/sdcard/")]
    [InlineData("Pictures/a.png", "only paths under /mnt/sdcard/")]
    [InlineData("", "only paths under /mnt/sdcard/")]
    [InlineData("/mnt/sdcard/..\\..\\x.png", "backslash")]
    [InlineData("/mnt/sdcard/a\0.png", "NUL")]
    public void Other_roots_and_escapes_are_refused_naming_the_path(string devicePath, string reason)
    {
        using var f = new DeviceFixture();
        var e = Assert.Throws<ArgumentException>(() => AndroidStorage.MapPath(f.Runtime, devicePath));
        Assert.Contains($"'{devicePath}'", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.False(AndroidStorage.IsDevicePath(devicePath));
    }

    [Fact]
    public void A_mapped_path_can_be_written_through_the_file_service()
    {
        using var f = new DeviceFixture();
        var folder = AndroidStorage.MapPath(f.Runtime, "/mnt/sdcard/Pictures/Screenshots/");
        f.Runtime.Files.CreateDirectory(folder);
        var file = AndroidStorage.MapPath(f.Runtime, "/mnt/sdcard/Pictures/Screenshots/x.png");
        f.Runtime.Files.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(f.DataDirectory, "sdcard", "Pictures", "Screenshots", "x.png")));
    }

    [Fact]
    public void Mapping_does_not_depend_on_the_platform()
    {
        using var f = new DeviceFixture(RuntimePlatform.LinuxPlayer);
        Assert.Equal("sdcard/a.png", f.Runtime.App.Directories.Relative(AndroidStorage.MapPath(f.Runtime, "/mnt/sdcard/a.png")));
    }
}
