using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Automation;

/// <summary>Values written the same way in every message and expect detail.</summary>
public static class Show
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A text in JSON quotes, or "none".</summary>
    public static string Text(string? s) => s is null ? "none" : JsonSerializer.Serialize(s, Relaxed);

    /// <summary>A number with up to four decimals.</summary>
    public static string Number(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>A point as (x, y, z).</summary>
    public static string Vector(Vector3 v) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})";

    /// <summary>A colour as (r, g, b, a).</summary>
    public static string Colour(Color c) => $"({Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)})";

    /// <summary>true or false.</summary>
    public static string Bool(bool b) => b ? "true" : "false";
}
