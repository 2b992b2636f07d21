using System.Numerics;
using System.Text.Json;

namespace MuseumAR.MapService.Console;

/// <summary>One prop of a layout as the app saves it: its template's name and its pose relative to the map.</summary>
internal sealed record PlacedProp(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The props of a layout the service accepted (its shape was checked when it was written).</summary>
    public static List<PlacedProp> ParseLayout(string json)
    {
        var props = new List<PlacedProp>();
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.EnumerateArray())
        {
            float F(string member, int i) => p.GetProperty(member)[i].GetSingle();
            props.Add(new PlacedProp(
                p.GetProperty("Name").GetString() ?? "",
                new Vector3(F("Position", 0), F("Position", 1), F("Position", 2)),
                new Quaternion(F("Rotation", 0), F("Rotation", 1), F("Rotation", 2), F("Rotation", 3)),
                new Vector3(F("Scale", 0), F("Scale", 1), F("Scale", 2))));
        }
        return props;
    }

    /// <summary>The way the prop faces, seen from above: degrees clockwise from north (−Z), 0–359.</summary>
    public int HeadingDegrees
    {
        get
        {
            var forward = Vector3.Transform(-Vector3.UnitZ, Quaternion.Normalize(Rotation));
            var degrees = Math.Atan2(forward.X, -forward.Z) * 180 / Math.PI;
            return ((int)Math.Round(degrees) % 360 + 360) % 360;
        }
    }
}
