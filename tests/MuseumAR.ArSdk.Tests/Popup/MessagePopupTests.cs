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
        var traced = new List<TraceEvent>();
        f.Runtime.Events.Reported += traced.Add;
        for (var i = 1; i <= 4; i++) MessagePopup.Show(f.Runtime, $"m{i}", i == 1 ? 1 : 5);
        Assert.Equal(4, traced.Count);
        Assert.Equal(new PopupEvent("m1", 1f), traced[0]);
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
