using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using MuseumAR.MapService;
using MuseumAR.MapService.Storage;

CommandLine commandLine;
try
{
    commandLine = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("museumar-mapservice: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (commandLine.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var app = MapServer.Build(commandLine);
// Through the log, so that with --log-format json every line stays JSON.
foreach (var warning in commandLine.Warnings) app.Logger.LogWarning("{Warning}", warning);
try
{
    // Open the store before listening, so a bad data directory fails the start, not the first call.
    app.Services.GetRequiredService<IMapStore>();
    app.Services.GetRequiredService<ITargetStore>();
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine("museumar-mapservice: " + e.Message);
    return 2;
}
catch (Npgsql.NpgsqlException e)
{
    // Npgsql's messages name the server's answer, never the password; the address is shown masked.
    var where = app.Services.GetRequiredService<ServiceOptions>().Database?.Display;
    Console.Error.WriteLine($"museumar-mapservice: could not open the database at {where}: {e.Message}");
    return 2;
}
try
{
    await app.StartAsync();
}
catch (Exception e) when (e is IOException or FormatException)
{
    // An address that does not parse, or one that is taken or not this machine's.
    Console.Error.WriteLine($"museumar-mapservice: cannot listen: {e.Message}");
    return 2;
}
// Scripts and tests that listen on port 0 read the real address from this line.
foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
    Console.WriteLine("MuseumAR map service listening on " + address);
await app.WaitForShutdownAsync();
return 0;

/// <summary>The service's entry point.</summary>
public partial class Program;
