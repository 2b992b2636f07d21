using MuseumAR.TestSupport;

// Two map service instances on one PostgreSQL database under load from many clients, on loopback.
// Stops by itself after the given time (and is ended for good 2 minutes past it whatever happens).
// Exit 0 when there were no errors but the expected 412s and nothing accepted was lost or doubled.
const string Usage = "museumar-mapservice-load [--seconds N (60)] [--clients N (50)] [--kill-after S] [--help]";
var seconds = 60;
var clients = 50;
double? killAfter = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--seconds": seconds = int.Parse(Next()); break;
            case "--clients": clients = int.Parse(Next()); break;
            case "--kill-after": killAfter = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--help" or "-h":
                Console.WriteLine(Usage);
                Console.WriteLine("Two map service instances on one PostgreSQL database (MUSEUMAR_POSTGRES, else a throwaway cluster)");
                Console.WriteLine("under load from N clients for N seconds; --kill-after S kills the second instance S seconds in.");
                Console.WriteLine("Exit status: 0 clean; 1 errors, or accepted writes lost or doubled; 2 a bad command line; 3 the run overran its bound.");
                return 0;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message + "\n" + Usage);
        return 2;
    }
}
if (seconds is < 1 or > 600 || clients is < 1 or > 500 || killAfter <= 0 || killAfter >= seconds)
{
    Console.Error.WriteLine("--seconds must be 1–600, --clients 1–500, --kill-after within the run\n" + Usage);
    return 2;
}
_ = Task.Delay(TimeSpan.FromSeconds(seconds + 120)).ContinueWith(_ => { Console.Error.WriteLine("the run overran its bound; ending it"); Environment.Exit(3); });

var cluster = PostgresCluster.Start(durable: true);
try
{
    using var database = cluster.CreateDatabase();
    using var a = ServerProcess.Start(null, "--database", database.Url, "--Logging:LogLevel:Default", "Warning");
    using var b = ServerProcess.Start(null, "--database", database.Url, "--Logging:LogLevel:Default", "Warning");
    Console.WriteLine($"instances {a.Address} and {b.Address} on one PostgreSQL database; {clients} clients for {seconds} s"
        + (killAfter is { } k ? $"; the second is killed with SIGKILL at {k} s" : ""));
    var load = new MapServiceLoad(a.Address, b.Address);
    await load.PrepareAsync();
    var report = await load.RunAsync(clients, TimeSpan.FromSeconds(seconds), killAfter is { } after
        ? async _ =>
        {
            await Task.Delay(TimeSpan.FromSeconds(after));
            load.TakeOut(1);
            b.Kill();
            Console.WriteLine($"killed the second instance (pid {b.Id}) at {after} s");
        }
        : null);
    Console.WriteLine(report);
    return report.Clean ? 0 : 1;
}
finally
{
    cluster.Stop();
}
