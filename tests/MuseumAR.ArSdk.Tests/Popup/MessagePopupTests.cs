using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Popup;

public class MessagePopupTests
{
    [Fact]
    public void Messages_are_logged_and_traced_at_once_shown_three_at_a_time_and_queued()
    {
        using var f = new HallFixture();
        var traced = new List<RunEvent>();
        f.Runtime.Events.Reported += traced.Add;
        for (var i = 1; i <= 4; i++) MessagePopup.Show($"m{i}", i == 1 ? 1 : 5);
        Assert.Equal(4, traced.Count);
        Assert.Equal("popup", traced[0].Type);
        Assert.Equal("m1", traced[0].Members[0].Value);
        Assert.Equal(1f, traced[0].Members[1].Value);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == LogLevel.Info && e.Text == "m4");
        var popup = f.Sdk.Popup;
        Assert.Equal(new[] { "m1", "m2", "m3" }, popup.Visible.Select(m => m.Text));
        Assert.Equal(1, popup.WaitingCount);
        f.Host.RunSeconds(1.1);
        Assert.Equal(new[] { "m2", "m3", "m4" }, popup.Visible.Select(m => m.Text));
        f.Host.RunSeconds(6);
        Assert.Empty(popup.Visible);
    }
}
