/*
 * Formats values for messages with invariant-culture numbers, the vector and colour forms building
 * on Number.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Encodings.Web;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Automation;

/// <summary>Values written the same way in every message and expect detail.</summary>
internal static class Show
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Null gives a bare none, while the string "none" keeps its JSON quotes.
    /// </summary>
    public static string Text(string? s) => s is null ? "none" : JsonSerializer.Serialize(s, Relaxed);

    /// <summary>
    /// Rounds to at most four decimals and drops trailing zeros: 1.23456 gives 1.2346, 2.0 gives 2.
    /// </summary>
    public static string Number(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})";

    public static string Colour(Color c) => $"({Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)})";

    public static string Bool(bool b) => b ? "true" : "false";
}
