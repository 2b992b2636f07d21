using Microsoft.Extensions.Configuration;

namespace MuseumAR.MapService.Tests;

/// <summary>The key and the database's address come from a file, the environment or the command line, and a wrong one is refused naming where it came from.</summary>
public sealed class SecretOptionsTests
{
    private const string Url = "postgres://maps:hunter2@db.example:5432/museum";

    /// <summary>
    /// Command line (with {file} standing for a file holding the file's text), the file's text, an
    /// environment variable as NAME=VALUE (or none), and the key and database address read, or the refusal.
    /// </summary>
    public static TheoryData<string, string?, string, string> Cases() => new()
    {
        { "--data d --api-key-file {file}", "s3cret key\n", "", "key 's3cret key', SQLite" },
        { "--data d", null, "MUSEUMAR_API_KEY=s3cret", "key 's3cret', SQLite" },
        { "--data d --api-key s3cret", null, "", "key 's3cret', SQLite" },
        { "--data d --api-key-file {file}", "from file", "MUSEUMAR_API_KEY=from environment", "key 'from file', SQLite" },
        { "--data d --api-key k --api-key-file {file}", "k", "", "refused: --api-key and --api-key-file both give it: give one" },
        { "--data d --api-key-file {file}", "", "", "refused: --api-key-file: '{file}' is empty" },
        { "--data d --api-key-file {file}", "one\ntwo\n", "", "refused: --api-key-file: '{file}' holds more than one line" },
        { "--data d --api-key-file {missing}", null, "", "refused: --api-key-file: cannot read '{missing}'" },
        { "--database-file {file}", Url + "\n", "", "no key, postgres://maps:***@db.example:5432/museum" },
        { "", null, "MUSEUMAR_DATABASE=" + Url, "no key, postgres://maps:***@db.example:5432/museum" },
        { "--database-file {file}", Url, "MUSEUMAR_DATABASE=postgres://other@elsewhere/db", "no key, postgres://maps:***@db.example:5432/museum" },
        { "--data d", null, "MUSEUMAR_DATABASE=" + Url, "refused: --data and MUSEUMAR_DATABASE name two stores: give one (unset MUSEUMAR_DATABASE to keep the maps in SQLite)" },
        { "--data d --private", null, "MUSEUMAR_API_KEY=k", "key 'k', SQLite" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Each_secret_is_read_from_where_it_was_given(string commandLine, string? fileText, string environment, string expected)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "secret");
        var missing = Path.Combine(folder.Path, "no such file");
        if (fileText is not null) File.WriteAllText(file, fileText);
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Replace("{file}", file).Replace("{missing}", missing)).ToArray();
        var variables = environment.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [environment.Split('=', 2)[0]] = environment.Split('=', 2)[1] };
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(CommandLine.Parse(args).Settings).Build();

        string outcome;
        try
        {
            var options = ServiceOptions.From(configuration, name => variables.GetValueOrDefault(name));
            outcome = (options.ApiKey is { } key ? $"key '{key}'" : "no key") + ", " + (options.Database?.Display ?? "SQLite");
        }
        catch (InvalidOperationException e)
        {
            outcome = "refused: " + e.Message;
        }
        var want = expected.Replace("{file}", file).Replace("{missing}", missing);
        Assert.True(outcome.StartsWith(want, StringComparison.Ordinal), $"expected {want}\n     got {outcome}");
        Assert.DoesNotContain("hunter2", outcome);
    }

    public static TheoryData<string, string?> Warnings() => new()
    {
        { "--data d --api-key s3cret", "--api-key is visible to every local user in the process list; use --api-key-file FILE or MUSEUMAR_API_KEY" },
        { "--database " + Url, "the password in --database is visible to every local user in the process list; use --database-file FILE or MUSEUMAR_DATABASE" },
        { "--database postgres://maps@db.example/museum", null },
        { "--data d --api-key-file k.txt", null },
    };

    [Theory, MemberData(nameof(Warnings))]
    public void A_secret_on_the_command_line_is_warned_about_once_without_showing_it(string commandLine, string? warning)
    {
        var parsed = CommandLine.Parse(commandLine.Split(' '));
        Assert.Equal(warning is null ? [] : new[] { warning }, parsed.Warnings);
    }
}
