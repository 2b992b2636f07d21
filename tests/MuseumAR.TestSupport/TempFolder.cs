using MuseumAR.Engine.Files;

namespace MuseumAR.TestSupport;

/// <summary>A fresh folder removed at the end of a test; in memory (/dev/shm) when asked and available, for tests that write a lot.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(bool inMemory = false)
    {
        var root = inMemory && Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();
        Path = System.IO.Path.Combine(root, "museumar-mapservice-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (Exception e) when (FileFailure.Is(e)) { }
    }
}
