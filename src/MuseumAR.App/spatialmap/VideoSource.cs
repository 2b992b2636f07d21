using System.Collections;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Files;
using MuseumAR.Device.Bridge;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// Finds a playable source for a video that ships among the streaming assets, for both video agents:
/// the file itself off Android; on Android a copy in the persistent data directory, made once; from
/// Android API level 29 on a web copy, announced by a message popup.
/// </summary>
public static class VideoSource
{
    /// <summary>Where the web copies of the sample videos are, by file name.</summary>
    public const string DefaultWebBaseAddress = "https://hallsense.example/videos/";

    /// <summary>The prefix that tells a web copy from a local file.</summary>
    public const string WebPrefix = "https://";

    /// <summary>The first Android API level at which the web copy is played instead of a local copy.</summary>
    public const int WebCopyApiLevel = 29;

    /// <summary>The popup shown when the web copy is used.</summary>
    public static string WebCopyNotice(RuntimePlatform platform) =>
        "Use web video to workaround MuseumAR Engine VideoPlayer bug on Android Q" + platform.LineSeparator() + "the video play may be slow";

    /// <summary>
    /// The first-frame search. Puts the player in address mode; when the address can be given now it
    /// is given (the caller then marks itself ready); when a copy is needed the file is loaded from the
    /// streaming assets and handed to <paramref name="writeFile"/>, started as a frame task of the owner.
    /// </summary>
    public static VideoSourceStart Resolve(Component owner, VideoPlayer player, string videoInStreamingAssets,
        string webBaseAddress, Func<string, byte[], IEnumerator> writeFile)
    {
        var runtime = owner.Runtime;
        player.Source = VideoSourceMode.Url;
        var relative = videoInStreamingAssets ?? "";
        var path = runtime.App.StreamingAssetsPath + "/" + relative;
        var android = runtime.App.Platform == RuntimePlatform.Android;
        if (android)
        {
            path = runtime.App.PersistentDataPath + "/" + relative;
            if (ApiLevel(runtime) is not { } level) return VideoSourceStart.Unavailable;
            if (level >= WebCopyApiLevel)
            {
                Popup.Show(runtime, WebCopyNotice(runtime.App.Platform), 5);
                if (!(webBaseAddress ?? "").StartsWith(WebPrefix, StringComparison.Ordinal))
                {
                    // Anything else would be taken for a local path and a copy written there.
                    runtime.Log.Error($"The web address of the videos must begin with {WebPrefix}: '{webBaseAddress}'");
                    return VideoSourceStart.Unavailable;
                }
                path = webBaseAddress + FileName(relative);
            }
        }
        if (!android || path.StartsWith(WebPrefix, StringComparison.Ordinal) || IsCompleteCopy(runtime, path, relative))
        {
            player.Url = Addresses.PathToAddress(path);
            return VideoSourceStart.Given;
        }
        var target = path;
        StreamingAssetLoader.LoadFile(owner, relative, bytes => owner.StartTask(writeFile(target, bytes)));
        return VideoSourceStart.Copying;
    }

    /// <summary>
    /// The copy step as a frame task: queues the copy on the AR SDK's worker thread, checks at once
    /// and then once a frame, and when the file is complete gives the player its file address and
    /// calls <paramref name="copied"/>. Missing or empty data, or a failed copy, end the task with the
    /// player not given an address.
    /// </summary>
    public static IEnumerator WriteFile(Component owner, VideoPlayer player, string path, byte[]? data, Action copied)
    {
        if (data is null || data.Length == 0) yield break;
        var runtime = owner.Runtime;
        var copy = new VideoCopy(runtime.Files, runtime.Log, path, data);
        HallSense.Of(runtime).Worker.Run(copy.Run);
        while (!copy.IsDone)
        {
            if (copy.HasFailed) yield break; // logged once by the copy
            yield return null;
        }
        player.Url = Addresses.PathToAddress(path);
        copied();
    }

    // A copy of another size than its source was damaged (or the shipped video changed): copy again.
    private static bool IsCompleteCopy(EngineRuntime runtime, string copy, string relative)
    {
        var files = runtime.Files;
        if (!files.FileExists(copy)) return false;
        var source = runtime.App.StreamingAssetsPath + "/" + relative;
        try
        {
            return !files.FileExists(source) || files.FileLength(copy) == files.FileLength(source);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            runtime.Log.Warning($"Cannot compare the video copy '{copy}' with its source: {e.Message}; it is copied again");
            return false;
        }
    }

    /// <summary>The text after the last "/" of a path relative to the streaming assets.</summary>
    public static string FileName(string relative) => relative[(relative.LastIndexOf('/') + 1)..];

    /// <summary>Android's Build.VERSION.SDK_INT through the Java bridge, or null (logged) when it cannot be read.</summary>
    private static int? ApiLevel(EngineRuntime runtime)
    {
        try
        {
            using var version = new JavaClass(runtime, "android.os.Build$VERSION");
            return version.GetStatic<int>("SDK_INT");
        }
        catch (JavaBridgeException e)
        {
            runtime.Log.Error($"Cannot read the Android API level: {e.Message}");
            return null;
        }
    }
}
