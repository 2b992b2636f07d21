namespace MuseumAR.Desktop.CommandLine;

/// <summary>The outcome of reading a command line: settings to run with, a request for help, or one error.</summary>
public sealed record CommandLineResult(HostSettings? Settings, bool HelpRequested, string? Error)
{
    /// <summary>The line was good: run with these settings.</summary>
    public static CommandLineResult Run(HostSettings settings) => new(settings, false, null);

    /// <summary>--help was given: print the usage and run nothing.</summary>
    public static CommandLineResult Help() => new(null, true, null);

    /// <summary>The line was bad; the message names the option and the value.</summary>
    public static CommandLineResult Fail(string error) => new(null, false, error);
}
