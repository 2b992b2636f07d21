using Microsoft.Playwright;

namespace MuseumAR.MapService.Tests.Console;

/// <summary>
/// Headless Chromium from the system's packages, driven by Playwright: /usr/bin/chromium, another
/// one named by MUSEUMAR_CHROMIUM, or "chromium" on the path. Tests that need it are skipped, saying
/// why, where there is none, unless MUSEUMAR_REQUIRE_BROWSER=1 (which CI sets) makes them mandatory.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    public const string PathVariable = "MUSEUMAR_CHROMIUM", RequireVariable = "MUSEUMAR_REQUIRE_BROWSER";

    private IPlaywright? playwright;

    public IBrowser Chromium { get; private set; } = null!;

    /// <summary>The browser's program, or null when there is none.</summary>
    public static string? Executable =>
        Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } given ? given
        : File.Exists("/usr/bin/chromium") ? "/usr/bin/chromium"
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    /// <summary>Why browser tests are skipped here, or null when they run.</summary>
    public static string? SkipReason =>
        Executable is not null || Environment.GetEnvironmentVariable(RequireVariable) == "1"
            ? null
            : $"no Chromium: install Debian's chromium, or set {PathVariable} to a Chromium program";

    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        Chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Executable ?? throw new InvalidOperationException($"{RequireVariable}=1 but no Chromium was found (install chromium, or set {PathVariable})"),
            Headless = true,
            // This machine's network has nothing for the browser's own background calls.
            Args = ["--headless", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Chromium is not null) await Chromium.DisposeAsync();
        playwright?.Dispose();
    }
}

/// <summary>A test that needs the browser.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.SkipReason is { } reason) Skip = reason;
    }
}
