using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.Automation;
using MuseumAR.Desktop.Platform;
using MuseumAR.Engine;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Desktop.Tests.Platform;

/// <summary>The launcher's web buttons when the desktop has no browser to open the page with.</summary>
public sealed class BrowserNoticeTests : IDisposable
{
    private readonly TempDataDirectory data = new();

    public void Dispose() => data.Dispose();

    private EngineRuntime App(string command)
    {
        var opener = new XdgUrlOpener(command);
        return BrowserNotice.Attach(MuseumApp.Create(new EngineOptions { DataDirectory = data.Path, Now = new DateTime(2024, 5, 1, 10, 0, 0) }, opener), opener);
    }

    private static void Play(EngineRuntime runtime, string script)
    {
        var errors = new StringWriter();
        Assert.True(ScriptRun.Execute(runtime, Script.Parse(script, MuseumApp.Scripting, runtime.Options.Step), null, errors) == ScriptRun.Passed, errors.ToString());
    }

    // The handler ends on its own time: frames run until its answer has come back or the seconds have gone.
    private static void RunUntil(EngineRuntime runtime, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            runtime.RunFrame(runtime.Options.Step);
            Thread.Sleep(5);
        }
        for (var i = 0; i < 10; i++) runtime.RunFrame(runtime.Options.Step); // and nothing more arrives later
    }

    private static IReadOnlyList<ArSdk.Popup.MessagePopup.Message> Popups(EngineRuntime runtime) => HallSense.Of(runtime).Popup.Visible;

    public static TheoryData<string, string> Failing => new()
    {
        { "false", "Legal" },                       // the handler runs and finds no browser
        { "museumar-no-such-opener", "Contact" },   // there is no handler at all
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_page_that_cannot_be_opened_names_its_address_in_a_popup(string command, string button)
    {
        var runtime = App(command);
        Play(runtime, $"frames 3\ntap {button}\nframes 2");
        RunUntil(runtime, () => Popups(runtime).Count > 0);

        var address = button == "Legal" ? OpenURL.Legal : OpenURL.Contact;
        var shown = Assert.Single(Popups(runtime));
        Assert.Equal($"Open {address} in a browser", shown.Text);
        Assert.Equal(BrowserNotice.Seconds, shown.Seconds);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_that_opens_shows_nothing()
    {
        var runtime = App("true");
        var opened = new List<string>();
        runtime.App.UrlOpened += opened.Add;
        Play(runtime, "frames 3\ntap Download\nframes 2");
        // "true" ends within milliseconds with success: a second and a half is ample for a failure to have shown.
        RunUntil(runtime, () => false, seconds: 1.5);
        Assert.Equal(new[] { OpenURL.Download }, opened);
        Assert.Empty(Popups(runtime));
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }
}
