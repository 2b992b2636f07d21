using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>
/// The exhibition poster, hung in several copies: each copy a painting node of its own ("Poster1",
/// "Poster2"…) whose extras "target" name the one image target they all show, "Poster", with the
/// same picture, in a thin black frame.
/// </summary>
public static class Posters
{
    /// <summary>The image target the copies share.</summary>
    public const string TargetName = "Poster";

    /// <summary>Width of a poster in metres.</summary>
    public const float Width = 0.6f;

    /// <summary>Height of a poster in metres.</summary>
    public const float Height = 0.85f;

    /// <summary>The poster's picture; a hall makes it once and hangs it in every copy.</summary>
    public static Texture2D Picture() => PaintingPictures.MakePoster(TargetName, Width, Height);

    /// <summary>Hangs one copy of a picture on a wall (the wall's point at the poster's centre), facing the way the yaw turns +Z to.</summary>
    public static void Add(HallModel m, string name, Vector3 onWall, float yaw, Texture2D picture)
    {
        var facing = Pose.FromYaw(Vector3.Zero, yaw);
        var normal = facing.TransformDirection(Vector3.UnitZ);
        var node = m.Add(name, "painting");
        node.Translation = onWall + normal * 0.01f;
        node.Rotation = facing.Rotation;
        node.Texts.Add(("target", TargetName));
        MeshBuilder.Quad(node, new Vector3(-Width / 2, -Height / 2, 0), new Vector3(Width, 0, 0), new Vector3(0, Height, 0));
        node.TexCoords = node.Positions.Select(p => new Vector2(p.X / Width + 0.5f, 0.5f - p.Y / Height)).ToList();
        // One picture for every copy: written once in the file, however many nodes show it.
        node.Picture = picture;

        var right = facing.TransformDirection(Vector3.UnitX);
        var frame = m.Add(name + "Frame", "frame");
        frame.Color = new Color(0.08f, 0.08f, 0.08f, 1);
        const float bar = 0.02f, depth = 0.02f;
        var mid = onWall + normal * (depth / 2);
        MeshBuilder.Box(frame, mid + Vector3.UnitY * (Height / 2 + bar / 2), new Vector3(Width + 2 * bar, bar, depth), yaw);
        MeshBuilder.Box(frame, mid - Vector3.UnitY * (Height / 2 + bar / 2), new Vector3(Width + 2 * bar, bar, depth), yaw);
        MeshBuilder.Box(frame, mid + right * (Width / 2 + bar / 2), new Vector3(bar, Height, depth), yaw);
        MeshBuilder.Box(frame, mid - right * (Width / 2 + bar / 2), new Vector3(bar, Height, depth), yaw);
    }
}
