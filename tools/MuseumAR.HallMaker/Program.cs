using MuseumAR.HallMaker;

// Writes the shipped halls: `dotnet run --project tools/MuseumAR.HallMaker -- [FOLDER]` (default: assets/halls).
var folder = args.Length > 0 ? args[0] : Path.Combine(ShippedHalls.RepositoryRoot(), "assets", "halls");
Directory.CreateDirectory(folder);
foreach (var (name, make) in ShippedHalls.All)
{
    var path = Path.Combine(folder, name + ".glb");
    var bytes = GlbWriter.Write(make());
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length:N0} bytes");
}
// The example scripts' own halls (examples/halls), written only when the shipped halls go to their own folder.
if (args.Length == 0)
{
    var examples = ExampleHalls.Folder();
    Directory.CreateDirectory(examples);
    foreach (var (name, make) in ExampleHalls.All)
    {
        var path = Path.Combine(examples, name + ".glb");
        var bytes = GlbWriter.Write(make());
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length:N0} bytes");
    }
}
// The colouring page's 3D model, beside the halls' folder (assets/models).
var models = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder))!, "models");
Directory.CreateDirectory(models);
var house = Path.Combine(models, "house.glb");
var model = GlbWriter.Write(ColouringHouse.Model());
File.WriteAllBytes(house, model);
Console.WriteLine($"{house}: {model.Length:N0} bytes");
