using System.Globalization;

namespace MuseumAR.MapService.Console;

/// <summary>How the console writes sizes, dates and positions for a person.</summary>
internal static class ConsoleFormat
{
    /// <summary>"980 bytes", "17.2 KB", "12.0 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1000 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1000 * 1000 => (bytes / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        < 1000L * 1000 * 1000 => (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / 1e9).ToString("0.00", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>UTC, to the minute: the page's script shows it in the reader's own time zone.</summary>
    public static string Date(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>The machine form in a time element's datetime attribute.</summary>
    public static string MachineDate(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>"1,423".</summary>
    public static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Metres to the centimetre: "1.00".</summary>
    public static string Metres(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
