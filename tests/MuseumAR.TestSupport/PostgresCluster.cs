using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using MuseumAR.Engine.Files;
using Npgsql;

namespace MuseumAR.TestSupport;

/// <summary>
/// A PostgreSQL server for tests and load runs: the one MUSEUMAR_POSTGRES names (a URL or connection
/// string of a user that may create databases; CI sets it), or else a throwaway cluster this process
/// starts itself with the server's own programs, in a temporary folder, on a free loopback port, as
/// the unprivileged user "nobody" when running as root, stopped when the process ends.
/// </summary>
public sealed class PostgresCluster
{
    public const string ServerVariable = "MUSEUMAR_POSTGRES";
    public const string RequireVariable = "MUSEUMAR_REQUIRE_POSTGRES";
    private const string FolderPrefix = "museumar-pg-";

    private static readonly Lazy<PostgresCluster> shared = new(() => Start(durable: false));
    private readonly string admin;
    private readonly string? folder, bin;

    private PostgresCluster(string admin, string? folder, string? bin)
    {
        this.admin = admin;
        this.folder = folder;
        this.bin = bin;
    }

    /// <summary>Why tests that need PostgreSQL are skipped here, or null when they run (they must when MUSEUMAR_REQUIRE_POSTGRES=1).</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(RequireVariable) == "1" || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerVariable)) || FindBin() is not null
            ? null
            : $"no PostgreSQL: set {ServerVariable} to a server's connection string, or install its server programs (initdb, pg_ctl)";

    /// <summary>The server every test of this process shares.</summary>
    public static PostgresCluster Shared => shared.Value;

    /// <summary>The server's loopback port, when this process started it.</summary>
    public int? Port { get; private set; }

    /// <summary>A new, empty database on the server, dropped when disposed.</summary>
    public TestDatabase CreateDatabase()
    {
        var name = "museumar_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        var settings = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new TestDatabase(settings, () =>
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// Uses MUSEUMAR_POSTGRES when set, else starts a cluster. <paramref name="durable"/> keeps the
    /// server's flushes on, for measurements; tests run without them.
    /// </summary>
    public static PostgresCluster Start(bool durable)
    {
        var given = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(given)) return new PostgresCluster(ToConnectionString(given), null, null);
        return StartOwn(durable);
    }

    /// <summary>Why a test that needs a cluster of its own (to stop and start it) is skipped here, or null when it runs.</summary>
    public static string? OwnSkipReason =>
        Environment.GetEnvironmentVariable(RequireVariable) == "1" || FindBin() is not null
            ? null
            : "no PostgreSQL server programs (initdb, pg_ctl) to start a cluster of this test's own";

    /// <summary>A cluster of this process's own, whatever MUSEUMAR_POSTGRES says: one a test may stop and start.</summary>
    public static PostgresCluster StartOwn(bool durable = false)
    {
        var bin = FindBin() ?? throw new InvalidOperationException(OwnSkipReason ?? "PostgreSQL's server programs were not found");
        RemoveAbandoned(bin);

        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "owner"), Environment.ProcessId.ToString());
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password + "\n");
        if (IsRoot) Run("chown", "-R", "nobody", folder);
        Run(Command(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-U", "museumar", "--pwfile", passwordFile,
            "-A", "scram-sha-256", "-E", "UTF8", "--locale", "C", "--no-sync", "--no-instructions");
        File.Delete(passwordFile);

        var options = $"-c listen_addresses=127.0.0.1 -k {folder} -c max_connections=300 -c shared_buffers=64MB"
            + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            try
            {
                Run(Command(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
                    "-o", $"-p {port} {options}", "start");
                var cluster = new PostgresCluster(
                    new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "museumar", Password = password, Database = "postgres" }.ConnectionString,
                    folder, bin) { Port = port, serverOptions = options };
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                cluster.WatchOwner();
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Another program took the port between our asking and the server's binding: ask again.
            }
        }
    }

    private string serverOptions = "";

    /// <summary>Stops the server of a cluster this process started, keeping its data, as an outage would.</summary>
    public void StopServer()
    {
        if (folder is null || bin is null) throw new InvalidOperationException("only a cluster this process started can be stopped");
        Run(Command(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop");
    }

    /// <summary>Starts the server again after <see cref="StopServer"/>, on the same port.</summary>
    public void StartServer()
    {
        if (folder is null || bin is null || Port is null) throw new InvalidOperationException("only a cluster this process started can be started again");
        Run(Command(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} {serverOptions}", "start");
    }

    /// <summary>Stops a cluster this process started and removes its folder.</summary>
    public void Stop()
    {
        if (folder is null || bin is null || !Directory.Exists(folder)) return;
        try { Run(Command(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, true); } catch (Exception e) when (FileFailure.Is(e)) { }
    }

    /// <summary>
    /// A test host may be ended before its exit handlers finish, its children with it; a small
    /// watcher in a session of its own, outliving both, stops the cluster and removes its folder once
    /// this process is gone.
    /// </summary>
    private void WatchOwner()
    {
        var stop = string.Join(' ', Command(bin!, "pg_ctl").Select(Quote)) + $" -D {Quote(Path.Combine(folder!, "data"))} -m immediate -w stop";
        var script = $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf {Quote(folder!)}";
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in new[] { "-f", "bash", "-c", CloseInherited + script }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
    }

    // Descriptors this process inherited without close-on-exec (a lock a parent script holds, say)
    // would be held by the server for as long as it runs: its programs start without them.
    private const string CloseInherited = "for fd in /proc/$$/fd/*; do n=${fd##*/}; [ \"$n\" -gt 2 ] && eval \"exec $n>&-\"; done 2>/dev/null; ";

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>The server's admin connection string (with its password: for test code only).</summary>
    public string AdminConnectionString => admin;

    private static string ToConnectionString(string given)
    {
        if (!given.StartsWith("postgres", StringComparison.OrdinalIgnoreCase)) return given;
        var url = new Uri(given);
        var user = url.UserInfo.Split(':', 2);
        return new NpgsqlConnectionStringBuilder
        {
            Host = url.Host, Port = url.IsDefaultPort || url.Port < 0 ? 5432 : url.Port,
            Username = Uri.UnescapeDataString(user[0]), Password = user.Length > 1 ? Uri.UnescapeDataString(user[1]) : null,
            Database = url.AbsolutePath.Trim('/') is { Length: > 0 } db ? Uri.UnescapeDataString(db) : "postgres",
        }.ConnectionString;
    }

    /// <summary>Clusters left by test processes that died before they could stop them.</summary>
    private static void RemoveAbandoned(string bin)
    {
        foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (!int.TryParse(File.ReadAllText(Path.Combine(dir, "owner")), out var pid) || IsAlive(pid)) continue;
                try { Run(Command(bin, "pg_ctl"), "-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"); }
                catch (InvalidOperationException) { }
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (FileFailure.Is(e))
            {
                // Someone else's, or being removed: leave it.
            }
        }
    }

    private static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBin()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            : Enumerable.Empty<string>();
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        var bin = versions.Concat(onPath).FirstOrDefault();
        if (bin is not null && IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")) return null;
        return bin;
    }

    // As root the server's programs run as "nobody": PostgreSQL refuses to run as root.
    private static string[] Command(string bin, string program) =>
        IsRoot ? ["runuser", "-u", "nobody", "--", Path.Combine(bin, program)] : [Path.Combine(bin, program)];

    private static void Run(string[] command, params string[] args) => Run(command[0], command.Skip(1).Concat(args).ToArray());

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in new[] { "-c", CloseInherited + "exec \"$@\"", "bash", program }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new InvalidOperationException($"{program} did not finish within 2 minutes"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}:\n{output.Result}\n{errors.Result}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
