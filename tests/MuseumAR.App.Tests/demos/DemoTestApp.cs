using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Demos;

/// <summary>The app started straight into one scene (a demo, or one a test builds), with helpers to touch the screen and read the status.</summary>
public sealed class DemoTestApp
{
    public DemoTestApp(string scene, params SceneEntry[] extraScenes) : this(scene, new EngineOptions(), extraScenes) { }

    public DemoTestApp(string scene, EngineOptions options, params SceneEntry[] extraScenes) : this(scene, options, AndroidDevice.DefaultApiLevel, extraScenes) { }

    /// <summary>The app on a simulated Android that reports the API level given.</summary>
    public DemoTestApp(string scene, EngineOptions options, int androidApiLevel, params SceneEntry[] extraScenes) : this(scene, options, null, androidApiLevel, extraScenes) { }

    /// <summary>The app sensing <paramref name="hall"/> (the built-in hall when null).</summary>
    public DemoTestApp(string scene, EngineOptions options, MuseumAR.ArSdk.World.Hall? hall, int androidApiLevel = AndroidDevice.DefaultApiLevel, params SceneEntry[] extraScenes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Runtime = MuseumApp.Create(options with { DataDirectory = dir, FirstScene = scene }, extraScenes: extraScenes, androidApiLevel: androidApiLevel, hall: hall);
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(1);
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public HallSense Sdk => HallSense.Of(Runtime);

    public SceneObject Object(string name) => Runtime.AllObjects().Single(o => o.Name == name);

    public T Component<T>() where T : class => Runtime.AllObjects().Select(o => o.GetComponent<T>()).Single(c => c is not null)!;

    public string Status => Object("Status").GetComponent<Label>()!.Text;

    public string[] StatusLines => Status.Split('\n');

    public IReadOnlyList<string> Errors => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Runs frames until the session tracks (past its start-up), standing still.</summary>
    public void UntilTracking() => Host.RunSeconds(2);

    /// <summary>Finger 0 down for a frame and up in the next, with the mouse following (desktop touch emulation).</summary>
    public void Tap(Vector2 at)
    {
        Down(0, at);
        Host.RunFrames(1);
        Up(0, at);
        Host.RunFrames(1);
    }

    public void Down(int finger, Vector2 at)
    {
        Runtime.Input.FeedFinger(finger, true, at);
        if (finger == 0)
        {
            Runtime.Input.FeedMousePosition(at);
            Runtime.Input.FeedMouseButton(0, true);
        }
    }

    public void Up(int finger, Vector2 at)
    {
        Runtime.Input.FeedFinger(finger, false, at);
        if (finger == 0)
        {
            Runtime.Input.FeedMousePosition(at);
            Runtime.Input.FeedMouseButton(0, false);
        }
    }

    /// <summary>The screen centre of an interface object.</summary>
    public Vector2 CentreOf(string name)
    {
        var r = Object(name).GetComponent<RectTransform>()!.Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
