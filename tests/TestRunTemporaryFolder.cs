using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace MuseumAR.Tests;

/// <summary>
/// Every test process keeps what it puts in the temporary folder in a folder of its own there, and
/// removes it when the process ends: the data directories of tests that failed before their clean-up,
/// the pipes and sockets that killed child processes (servers, the program itself) leave behind.
/// Set as the process's TMPDIR before the first test, so the system's temporary-path lookups and every
/// child process use it. Compiled into each test project (Directory.Build.targets).
/// </summary>
internal static class TestRunTemporaryFolder
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "A test assembly is loaded by its runner only: this is the one start-up it has.")]
    internal static void Use()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var folder = Directory.CreateTempSubdirectory("museumar-testrun-").FullName;
        // Others may need to reach folders inside: the throwaway PostgreSQL cluster runs as another user.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Environment.SetEnvironmentVariable("TMPDIR", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
