using MuseumAR.Device.Sharing;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Tests.Sharing;

public class ShareRequestTests
{
    [Fact]
    public void A_chained_request_reports_one_share_with_file_mime_subject_and_text()
    {
        using var f = new DeviceFixture();
        var path = Path.Combine(f.Runtime.App.TemporaryCachePath, "Pandrel_share.png");
        new ShareRequest(f.Runtime).AddFile(path).SetSubject("mira esta realidad aumentada").SetText("#MorlencaCL #RealidadAumentada #Pandrel").Share();

        var e = Assert.IsType<ShareEvent>(Assert.Single(f.Events));
        Assert.Equal(new ShareEvent(path, null, "mira esta realidad aumentada", "#MorlencaCL #RealidadAumentada #Pandrel"), e);
    }

    [Fact]
    public void The_share_sheet_shows_the_shared_item()
    {
        using var f = new DeviceFixture(RuntimePlatform.LinuxPlayer);
        new ShareRequest(f.Runtime).AddFile("/d/cache/p.png", "image/png").SetSubject("s").SetText("t").Share();
        var sheet = ShareSheet.For(f.Runtime);
        Assert.True(sheet.IsOpen);
        Assert.Equal(1, sheet.Count);
        Assert.Equal(SharedItem.ViaPlugin, sheet.Last!.Via);
        Assert.Equal(new[] { "Share", "file: /d/cache/p.png", "type: image/png", "subject: s", "text: t" }, sheet.Last.Lines);
        Assert.Equal("image/png", Assert.IsType<ShareEvent>(Assert.Single(f.Events)).Mime);
        sheet.Close();
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void A_request_carries_one_file()
    {
        using var f = new DeviceFixture();
        var request = new ShareRequest(f.Runtime).AddFile("/a.png");
        var e = Assert.Throws<InvalidOperationException>(() => request.AddFile("/b.png"));
        Assert.Contains("/a.png", e.Message);
        Assert.Empty(f.Events);
    }
}
