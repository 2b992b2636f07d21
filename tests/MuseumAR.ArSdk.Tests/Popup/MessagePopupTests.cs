using MuseumAR.ArSdk.Popup;
using MuseumAR.Automation;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Tracing;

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

    [Fact]
    public void A_message_counting_up_changes_in_place_unlogged_and_an_ended_one_goes_even_from_the_queue()
    {
        using var f = new HallFixture();
        var traced = new List<TraceEvent>();
        f.Runtime.Events.Reported += traced.Add;
        var popup = f.Sdk.Popup;
        var progress = popup.Enqueue("loading 0%", 60);
        var other = popup.Enqueue("other", 60);
        var third = popup.Enqueue("third", 60);
        var queued = popup.Enqueue("queued", 60);
        f.Host.RunFrames(1);

        popup.Update(progress, "loading 40%");
        f.Host.RunFrames(1);
        Assert.Equal(new[] { "loading 40%", "other", "third" }, popup.Visible.Select(m => m.Text));
        Assert.Equal(4, traced.Count);
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Text == "loading 40%");

        // Ended while it waits, the queued one never shows; the progress's place goes to nobody else.
        popup.End(queued);
        popup.End(progress);
        f.Host.RunFrames(1);
        Assert.Equal(new[] { "other", "third" }, popup.Visible.Select(m => m.Text));
        Assert.Equal(0, popup.WaitingCount);
        Assert.Same(other, popup.Visible[0]);
        Assert.Same(third, popup.Visible[1]);
    }

    [Fact]
    public void A_message_shows_for_its_own_seconds_of_game_time_counted_from_when_it_gets_a_place()
    {
        using var f = new HallFixture();
        var popup = f.Sdk.Popup;
        for (var i = 1; i <= 3; i++) popup.Enqueue($"m{i}", 1);
        popup.Enqueue("queued", 2); // waits for a place, which the first three free at 1 s

        f.Host.RunSeconds(0.95);
        Assert.Equal(new[] { "m1", "m2", "m3" }, popup.Visible.Select(m => m.Text));
        f.Host.RunSeconds(0.1);
        Assert.Equal(new[] { "queued" }, popup.Visible.Select(m => m.Text));
        f.Host.RunSeconds(1.85); // 1.9 s of its 2 s shown
        Assert.Equal(new[] { "queued" }, popup.Visible.Select(m => m.Text));
        f.Host.RunSeconds(0.2);
        Assert.Empty(popup.Visible);
    }
}
