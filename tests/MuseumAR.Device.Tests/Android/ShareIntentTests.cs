/*
 * Builds Android intents through the Java bridge, starts them from the current activity and checks
 * what the run reports and what its share sheet shows. The helper makes a send intent with a
 * picture URI and a text, wraps it in a chooser and starts the chooser. Tests that need other
 * shapes, without a chooser or with a repeated extra, build the intent themselves. Each test reads
 * the events of its own fixture.
 */
using MuseumAR.Device.Android;
using MuseumAR.Device.Bridge;
using MuseumAR.Device.Sharing;
using MuseumAR.Engine;

namespace MuseumAR.Device.Tests.Android;

public class ShareIntentTests
{
    /// <summary>Builds and starts the share intent step by step, the way the screenshot-sharing component does.</summary>
    private static void ShareAsTheAppDoes(EngineRuntime runtime, string path, string? message)
    {
        using var intentClass = new JavaClass(runtime, "android.content.Intent");
        using var intentObject = new JavaObject(runtime, "android.content.Intent");
        intentObject.Call<JavaObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        using var uriClass = new JavaClass(runtime, "android.net.Uri");
        using var uriObject = uriClass.CallStatic<JavaObject>("parse", "file://" + path);
        // This extra's value is a URI object, while the text extra below is a string; in the
        // reported event both appear as strings.
        intentObject.Call<JavaObject>("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uriObject);
        intentObject.Call<JavaObject>("setType", "image/png");
        intentObject.Call<JavaObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), message);
        using var player = new JavaClass(runtime, "com.museumar.engine.Player");
        using var currentActivity = player.GetStatic<JavaObject>("currentActivity");
        // The chooser holds the finished intent as its target, so the action, type and extras must
        // be read from the target and just the title from the chooser.
        using var chooser = intentClass.CallStatic<JavaObject>("createChooser", intentObject, "Share Picture");
        currentActivity.Call("startActivity", chooser);
    }

    [Fact]
    public void A_share_intent_started_through_a_chooser_reports_one_intent_with_the_targets_members()
    {
        using var f = new DeviceFixture();
        var path = f.Runtime.App.PersistentDataPath + "/OrwickScreenshot.png";
        ShareAsTheAppDoes(f.Runtime, path, "Look at this");

        var e = Assert.IsType<IntentEvent>(Assert.Single(f.Events));
        Assert.Equal(("android.intent.action.SEND", "image/png", "Share Picture"), (e.Action, e.Mime, e.ChooserTitle));
        var extras = e.Extras;
        // The arrays are compared in order, so the picture must come before the text, as the
        // helper put them.
        Assert.Equal(
            new[]
            {
                new KeyValuePair<string, string?>("android.intent.extra.STREAM", "file://" + path),
                new KeyValuePair<string, string?>("android.intent.extra.TEXT", "Look at this"),
            },
            extras.ToArray());
    }

    [Fact]
    public void An_unset_message_still_shares_the_picture_with_a_null_text()
    {
        using var f = new DeviceFixture();
        ShareAsTheAppDoes(f.Runtime, "/data/shot.png", null);
        var extras = Assert.Single(f.Events.OfType<IntentEvent>()).Extras;
        Assert.Equal("file:///data/shot.png", extras["android.intent.extra.STREAM"]);
        // The key is checked apart from its value because an extra set to null must still be
        // present, not dropped.
        Assert.True(extras.ContainsKey("android.intent.extra.TEXT"));
        Assert.Null(extras["android.intent.extra.TEXT"]);
    }

    [Fact]
    public void The_share_sheet_opens_with_what_the_intent_shares()
    {
        using var f = new DeviceFixture();
        f.Host.RunFrames(30);
        ShareAsTheAppDoes(f.Runtime, "/data/shot.png", "Look at this");

        var sheet = ShareSheet.For(f.Runtime);
        Assert.True(sheet.IsOpen);
        var item = sheet.Last!;
        Assert.Equal(SharedItem.ViaIntent, item.Via);
        Assert.Equal("Share Picture", item.Title);
        Assert.Equal("file:///data/shot.png", item.File);
        Assert.Equal("image/png", item.MimeType);
        Assert.Equal("Look at this", item.Text);
        // No frame runs between the share and this check, so the clock still shows the moment of
        // sharing.
        Assert.Equal(f.Runtime.Clock.Time, item.Time);
        Assert.Equal(new[] { "Share: Share Picture", "file: file:///data/shot.png", "type: image/png", "text: Look at this" }, item.Lines);

        // Running 0.1 seconds past the display time closes the sheet, but its last item stays
        // readable.
        f.Host.RunSeconds(sheet.DisplaySeconds + 0.1);
        Assert.False(sheet.IsOpen);
        Assert.Same(item, sheet.Last);
    }

    [Fact]
    public void An_intent_started_without_a_chooser_reports_no_chooser_title()
    {
        using var f = new DeviceFixture();
        using var intent = new JavaObject(f.Runtime, "android.content.Intent");
        intent.Call("setAction", "android.intent.action.SEND");
        using var activity = new JavaClass(f.Runtime, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity");
        activity.Call("startActivity", intent);
        var e = Assert.Single(f.Events.OfType<IntentEvent>());
        // No type was set and no chooser used, so both are null. The casts give the bare nulls a
        // type, which the tuple needs for the comparison to compile.
        Assert.Equal(("android.intent.action.SEND", (string?)null, (string?)null), (e.Action, e.Mime, e.ChooserTitle));
        Assert.Empty(e.Extras);
    }

    [Fact]
    public void A_repeated_extra_replaces_its_value_in_place()
    {
        using var f = new DeviceFixture();
        using var intent = new JavaObject(f.Runtime, "android.content.Intent");
        intent.Call("putExtra", "a", "1");
        intent.Call("putExtra", "b", "2");
        intent.Call("putExtra", "a", "3");
        using var activity = new JavaClass(f.Runtime, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity");
        activity.Call("startActivity", intent);
        var extras = Assert.Single(f.Events.OfType<IntentEvent>()).Extras;
        // Putting a=1, b=2, a=3 must give the keys a, b with a=3; removing and adding again would
        // give b, a.
        Assert.Equal(new[] { "a", "b" }, extras.Keys.ToArray());
        Assert.Equal("3", extras["a"]);
    }
}
