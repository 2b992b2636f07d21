using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Files;

/// <summary>Loads a file of the streaming assets over several frames, as a frame task of the asking component.</summary>
public static class StreamingAssetLoader
{
    /// <summary>
    /// Loads a file given relative to the streaming assets ("/" between folders). On success the
    /// callback gets the bytes a frame or two later; on failure the error is logged and the callback
    /// is not called. A path that leaves the streaming assets is refused.
    /// </summary>
    public static void LoadFile(Component owner, string relativePath, Action<byte[]> loaded)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StartTask(Load(owner, relativePath, loaded));
    }

    private static IEnumerator Load(Component owner, string relativePath, Action<byte[]> loaded)
    {
        yield return null; // the read happens on a later frame, as a real asset stream does
        var runtime = owner.Runtime;
        var root = Path.GetFullPath(runtime.App.StreamingAssetsPath);
        var path = Path.GetFullPath(Path.Combine(root, relativePath ?? ""));
        if (string.IsNullOrEmpty(relativePath) || !path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            runtime.Log.Error($"Cannot load '{relativePath}': it is not a file of the streaming assets");
            yield break;
        }
        byte[]? bytes = null;
        try { bytes = runtime.Files.ReadAllBytes(path, MuseumAR.Engine.Media.VideoPlayer.MaxFileBytes); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            runtime.Log.Error($"Cannot load '{relativePath}' from the streaming assets: {e.Message}");
        }
        if (bytes is null) yield break;
        yield return null;
        loaded(bytes);
    }
}
