using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Popup;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tracing;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// App runs on one data directory and a small streaming-assets folder of their own (the shipped
/// spotlight video at videos/ and under sub-folders, and the fonts), so that a second run finds
/// what the first left.
/// </summary>
public sealed class VideoPlayerAgentFixture : IDisposable
{
    public const string Video = "videos/spotlight.avi";
    public const string NestedVideo = "exhibits/hall one/clip.avi";

    public VideoPlayerAgentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "museumar-video-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        Assets = Path.Combine(Root, "assets");
        var shipped = Path.Combine(DataDirectories.FindAssets(), "videos", "spotlight.avi");
        VideoBytes = File.ReadAllBytes(shipped);
        foreach (var relative in new[] { Video, NestedVideo, "videos/turntable.avi" })
        {
            var path = AssetPath(relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, VideoBytes);
        }
        File.WriteAllBytes(AssetPath("videos/empty.avi"), []);
        // The interface's fonts, which the popup measures its messages with.
        Directory.CreateDirectory(AssetPath("fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(DataDirectories.FindAssets(), "fonts"), "*.ttf"))
            File.Copy(font, AssetPath(Path.Combine("fonts", Path.GetFileName(font))));
    }

    public string Root { get; }
    public string DataDirectory { get; }
    public string Assets { get; }
    public byte[] VideoBytes { get; }

    public EngineRuntime Runtime { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public List<TraceEvent> Events { get; } = new();
    public List<FileChange> Writes { get; } = new();

    public string AssetPath(string relative) => Path.Combine(Assets, relative);

    public string CopyPath(string relative) => Path.Combine(DataDirectory, "persistent", relative);

    public IReadOnlyList<PopupEvent> Popups
    {
        get { lock (Events) return Events.OfType<PopupEvent>().ToList(); }
    }

    public IReadOnlyList<string> Errors => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Starts a new app run on the same folders (a later start of the app).</summary>
    public EngineRuntime Start(RuntimePlatform platform, int apiLevel = 28, bool installAndroid = true)
    {
        Events.Clear();
        Writes.Clear();
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = DataDirectory,
            AssetsDirectory = Assets,
            Platform = platform,
        }, new SceneRegistry());
        // The test's own assets folder holds only videos: the hall comes from the shipped assets.
        HallSense.Install(Runtime, MuseumAR.ArSdk.World.Halls.BuiltIn(DataDirectories.FindAssets()));
        if (installAndroid) AndroidDevice.Install(Runtime, apiLevel);
        Runtime.Events.Reported += e => { lock (Events) Events.Add(e); };
        Runtime.Files.Changed += c => { lock (Writes) Writes.Add(c); };
        Host = new HeadlessHost(Runtime);
        return Runtime;
    }

    /// <summary>A video prop: a player and an agent on one object, as the catalogue's video panel has them.</summary>
    public VideoPlayerAgent Prop(string video = Video, bool? playable = null, string name = "VideoPanel")
    {
        var obj = Runtime.CreateObject(name);
        obj.AddComponent<VideoPlayer>().IsLooping = true;
        var agent = obj.AddComponent<VideoPlayerAgent>();
        agent.VideoInStreamingAssets = video;
        if (playable is { } p) agent.Playable = p;
        return agent;
    }

    public static VideoPlayer PlayerOf(VideoPlayerAgent agent) => agent.GetComponent<VideoPlayer>()!;

    public static string FileAddress(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
