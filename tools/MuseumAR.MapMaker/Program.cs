using MuseumAR.ArSdk.World;
using MuseumAR.MapMaker;

// Writes the maps of the shipped halls that ship with the app, one map a hall:
// `dotnet run --project tools/MuseumAR.MapMaker -- [FOLDER [HALL...]]` (default: assets/maps, every shipped hall).
var root = HallScan.RepositoryRoot();
var assets = Path.Combine(root, "assets");
var folder = args.Length > 0 ? args[0] : Path.Combine(assets, "maps");
var halls = args.Length > 1 ? args[1..] : Halls.ShippedNames(assets).ToArray();
var unknown = halls.Where(h => !Halls.ShippedNames(assets).Contains(h)).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine($"mapmaker: no shipped hall '{unknown[0]}' (the shipped halls: {string.Join(", ", Halls.ShippedNames(assets))})");
    return 2;
}
Directory.CreateDirectory(folder);
foreach (var hall in halls)
{
    var scratch = Path.Combine(Path.GetTempPath(), "museumar-mapmaker-" + Guid.NewGuid().ToString("N"));
    try
    {
        var map = HallScan.Make(assets, hall, scratch);
        foreach (var (name, bytes) in HallScan.Files(hall, map))
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{path}: {bytes.Length:N0} bytes");
        }
        Console.WriteLine($"map '{map.Name}' ({map.Id}) of the hall '{hall}': {map.Points.Length:N0} points with descriptors");
    }
    finally
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
    }
}
return 0;
