using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// One copy of a video into the persistent data directory, run as a job on the AR SDK's worker
/// thread. The copy is written beside the target and renamed into place only when complete, so a
/// reader never finds a half-written file, and a copy cut short leaves no file at the target and is
/// made again on the next start. The outcome is published through an atomic state that the main
/// thread reads once a frame.
/// </summary>
public sealed class VideoCopy
{
    private const int Running = 0, Done = 1, Failed = 2;

    private readonly FileService files;
    private readonly EngineLog log;
    private readonly string path;
    private byte[]? data;
    private int state;

    /// <summary>A copy of the bytes to a path; the bytes belong to the copy from now on.</summary>
    public VideoCopy(FileService files, EngineLog log, string path, byte[] data)
    {
        this.files = files;
        this.log = log;
        this.path = path;
        this.data = data;
    }

    /// <summary>The target path.</summary>
    public string Path => path;

    /// <summary>True once the file is complete at the path (acquire read).</summary>
    public bool IsDone => Volatile.Read(ref state) == Done;

    /// <summary>True once the copy has failed; the failure was logged once.</summary>
    public bool HasFailed => Volatile.Read(ref state) == Failed;

    /// <summary>The job: creates the folders, writes the file unless a copy of the same size is there already, then publishes the outcome.</summary>
    public void Run()
    {
        var outcome = Failed;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !files.DirectoryExists(folder)) files.CreateDirectory(folder);
            else if (!string.IsNullOrEmpty(folder)) RemoveLeftovers(folder);
            // A file of the source's size is the complete copy (it only arrives by rename); any other
            // size means it was damaged or replaced since, and it is copied again.
            if (!files.FileExists(path) || files.FileLength(path) != data!.Length) files.Replace(path, data!);
            outcome = Done;
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            log.Error($"Cannot copy the video to '{path}': {e.Message}");
        }
        finally
        {
            data = null;
            Volatile.Write(ref state, outcome); // release: the file is complete before the flag is seen
        }
    }

    /// <summary>Deletes the temporary copies an earlier run left beside the target when it was cut short.</summary>
    private void RemoveLeftovers(string folder)
    {
        // The worker runs one job at a time, so no other copy of this run is writing them now.
        var pattern = System.IO.Path.GetFileName(path) + ".*" + FileService.TemporarySuffix;
        foreach (var leftover in files.ListFiles(folder, pattern))
            if (FileService.IsTemporary(leftover)) files.Delete(leftover);
    }
}
