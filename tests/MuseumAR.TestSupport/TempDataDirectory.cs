namespace MuseumAR.TestSupport;

/// <summary>A fresh, empty data directory under the system's temporary folder, removed with everything in it when disposed.</summary>
public sealed class TempDataDirectory : IDisposable
{
    /// <summary>Makes the directory under a folder of that name in the temporary folder (one folder per kind of test keeps leftovers easy to find).</summary>
    public TempDataDirectory(string group = "museumar-tests")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), group, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The directory's full path.</summary>
    public string Path { get; }

    /// <summary>A path inside the directory.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <inheritdoc />
    public override string ToString() => Path;

    /// <summary>Removes the directory; one that is already gone or still held open is left.</summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
