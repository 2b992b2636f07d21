namespace MuseumAR.Engine.Media;

/// <summary>
/// A native video decoder the host installs on the runtime (runtime.Services.Set&lt;IVideoBackend&gt;) when
/// its library loads. Players try it first and fall back to the built-in Motion-JPEG reader; without one
/// (headless runs) only Motion-JPEG AVI frames are decoded. Open is called on a background thread.
/// </summary>
public interface IVideoBackend
{
    /// <summary>The decoder's name, for logs.</summary>
    string Name { get; }

    /// <summary>Opens a local file; returns null and a reason when this decoder cannot read it.</summary>
    IVideoSource? OpenFile(string path, out string reason);

    /// <summary>Opens a video held in memory (a fetched web copy); returns null and a reason when it cannot read it.</summary>
    IVideoSource? OpenBytes(byte[] bytes, string name, out string reason);
}
