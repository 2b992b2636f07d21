using System.Globalization;
using MuseumAR.Engine;
using MuseumAR.Engine.Scenes;
using MuseumAR.SaveLoop;
using SpatialMap_SparseSpatialMap;

// Usage: MuseumAR.SaveLoop DATA_DIR FIRST_GENERATION [SECONDS]
// Saves every map of LayoutGenerations in turn, generation after generation, and prints
// "saved ID GENERATION" once each save has returned. Stops by itself after SECONDS (default 30),
// so a child the test forgot to kill does not run on.
if (args.Length is < 2 or > 3
    || !long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var generation)
    || (args.Length == 3 && !double.TryParse(args[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("usage: MuseumAR.SaveLoop DATA_DIR FIRST_GENERATION [SECONDS]");
    return 2;
}
var seconds = args.Length == 3 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 30;
var runtime = new EngineRuntime(new EngineOptions { DataDirectory = args[0] }, new SceneRegistry());
var deadline = DateTime.UtcNow.AddSeconds(seconds);
Console.WriteLine("ready");
for (; DateTime.UtcNow < deadline; generation++)
{
    foreach (var id in LayoutGenerations.Ids)
    {
        if (!MapMetaManager.Save(LayoutGenerations.Build(id, generation)))
        {
            Console.WriteLine($"failed {id} {generation}: {string.Join(" | ", runtime.Log.Entries.Select(e => e.Text))}");
            return 1;
        }
        Console.WriteLine($"saved {id} {generation}");
    }
}
return 0;
