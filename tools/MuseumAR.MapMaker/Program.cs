using MuseumAR.MapMaker;

// Writes the map of the built-in hall that ships with the app:
// `dotnet run --project tools/MuseumAR.MapMaker -- [FOLDER]` (default: assets/maps).
var folder = args.Length > 0 ? args[0] : Path.Combine(HallScan.RepositoryRoot(), "assets", "maps");
Directory.CreateDirectory(folder);
var scratch = Path.Combine(Path.GetTempPath(), "museumar-mapmaker-" + Guid.NewGuid().ToString("N"));
try
{
    var map = HallScan.Make(Path.Combine(HallScan.RepositoryRoot(), "assets"), scratch);
    foreach (var (name, bytes) in HallScan.Files(map))
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length:N0} bytes");
    }
    Console.WriteLine($"map '{map.Name}' ({map.Id}): {map.Points.Length:N0} points with descriptors");
}
finally
{
    if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
}
