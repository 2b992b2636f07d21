using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Nodes;
using MuseumAR.ArSdk.Device;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using StbImageSharp;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// Reads a hall from a glTF 2.0 file (<c>.glb</c>, or <c>.gltf</c> with its buffers and images
/// beside it). Geometry and looks come from the file's meshes and materials (base colour and
/// base-colour texture with its texture coordinates; a surface with no material at all gets its
/// kind's look, <see cref="Looks.SurfaceLooks"/>); what the
/// simulation needs beyond them comes from node names and <c>extras</c> (docs/halls.md):
/// <c>"kind"</c> says what a node is (floor, wall, ceiling, plinth, bench, sculpture, frame,
/// painting, start, route); <c>"light"</c> how much light a surface gets (0 to 1, 1 unless said);
/// a painting's name is its target's name and its texture the target
/// image; a route's children are its waypoints, each with its <c>"time"</c>. A file either reads
/// whole or fails with one <see cref="HallFileException"/>: nothing half-loaded.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The hall is the simulated place the SDK senses, not the app's files: it is read from wherever --hall names, before a run and shared between runs, and is never part of a run's trace.")]
public static class HallFile
{
    /// <summary>Most triangles a hall may have.</summary>
    public const int MaxTriangles = 2_000_000;

    /// <summary>Largest side of a texture, in pixels.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Eye height of the start a file does not give.</summary>
    public const float DefaultEyeHeight = 1.5f;

    /// <summary>The surface kinds a node's <c>"kind"</c> may name (besides start and route), by name.</summary>
    public static readonly IReadOnlyDictionary<string, SurfaceKind> SurfaceKinds = new Dictionary<string, SurfaceKind>(StringComparer.Ordinal)
    {
        ["floor"] = SurfaceKind.Floor,
        ["ceiling"] = SurfaceKind.Ceiling,
        ["wall"] = SurfaceKind.Wall,
        ["frame"] = SurfaceKind.Frame,
        ["painting"] = SurfaceKind.Picture,
        ["plinth"] = SurfaceKind.Plinth,
        ["sculpture"] = SurfaceKind.Sculpture,
        ["bench"] = SurfaceKind.Bench,
    };

    /// <summary>Reads a hall; <paramref name="warn"/> hears of what was left out (a painting without an image). Throws <see cref="HallFileException"/>.</summary>
    public static Hall Load(string path, Action<string>? warn = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new HallFileException(path, "is a folder, not a glTF file");
        if (!File.Exists(full)) throw new HallFileException(path, "no such file");
        var model = Read(path, full);
        var reader = new Reader(path, warn ?? (_ => { }));
        return reader.Build(model, System.IO.Path.GetFileNameWithoutExtension(full), full);
    }

    private static ModelRoot Read(string shownPath, string full)
    {
        var folder = System.IO.Path.GetDirectoryName(full)!;
        var fileName = System.IO.Path.GetFileName(full);
        if (!IsGlbOrJson(full)) throw new HallFileException(shownPath, "is not a glTF 2.0 file (neither a binary glTF nor JSON)");
        var context = ReadContext.Create(asset => ReadAsset(shownPath, folder, fileName, asset));
        context.Validation = ValidationMode.Strict;
        try
        {
            return context.ReadSchema2(fileName);
        }
        catch (HallFileException)
        {
            throw;
        }
        catch (Exception e) when (FileFailure.Is(e) || e is ModelException or InvalidDataException or EndOfStreamException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or FormatException or OverflowException)
        {
            throw new HallFileException(shownPath, $"is damaged: {Shorten(e.Message)}", e);
        }
    }

    private static ArraySegment<byte> ReadAsset(string shownPath, string folder, string fileName, string asset)
    {
        if (asset == fileName) return File.ReadAllBytes(System.IO.Path.Combine(folder, fileName));
        // A buffer or image of the file must lie in the file's folder or below it.
        if (asset.Contains(':') || System.IO.Path.IsPathRooted(asset) || asset.Contains('\0'))
            throw new HallFileException(shownPath, $"uri '{asset}' is not a path inside the file's folder (refused)");
        var resolved = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, asset));
        var inside = folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar;
        if (!resolved.StartsWith(inside, StringComparison.Ordinal))
            throw new HallFileException(shownPath, $"uri '{asset}' leaves the file's folder (refused)");
        if (!File.Exists(resolved)) throw new HallFileException(shownPath, $"is damaged: its uri '{asset}' names no file");
        return File.ReadAllBytes(resolved);
    }

    private static bool IsGlbOrJson(string full)
    {
        using var stream = File.OpenRead(full);
        Span<byte> head = stackalloc byte[4];
        var n = stream.Read(head);
        if (n == 4 && head[0] == (byte)'g' && head[1] == (byte)'l' && head[2] == (byte)'T' && head[3] == (byte)'F') return true;
        for (var i = 0; i < n; i++)
        {
            if (head[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            return head[i] == (byte)'{';
        }
        return false;
    }

    private static string Shorten(string message)
    {
        var line = message.Split('\n')[0].Trim();
        // The reader's own advice at the end of its messages says nothing about this file.
        var advice = line.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice > 0) line = line[..advice].TrimEnd(' ', '.') + ".";
        return line.Length <= 240 ? line : line[..240] + "…";
    }

    private sealed class Reader(string path, Action<string> warn)
    {
        private readonly List<Vector3> a = new(), b = new(), c = new();
        private readonly List<Vector2> uvA = new(), uvB = new(), uvC = new();
        private readonly Dictionary<int, Texture2D> textures = new();
        private bool textured;
        private readonly List<int> surfaceOf = new();
        private readonly List<HallSurface> surfaces = new();
        private readonly List<Painting> paintings = new();
        private readonly List<DeviceRoute> routes = new();
        private ViewPose? start;

        public Hall Build(ModelRoot model, string name, string source)
        {
            CheckImages(model);
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
                ?? throw new HallFileException(path, "has no scene");
            CountTriangles(scene);
            foreach (var node in scene.VisualChildren) Visit(node, null, 1f);
            if (!surfaces.Exists(s => s.Kind == SurfaceKind.Floor && s.TriangleCount > 0))
                throw new HallFileException(path, "has no floor (no node with \"kind\": \"floor\" and triangles)");

            var hallStart = start ?? DefaultStart();
            if (!routes.Exists(r => r.Name == DeviceRoutes.ScanName)) routes.Add(DeviceRoutes.Sweep(hallStart));
            var uvs = textured ? (uvA.ToArray(), uvB.ToArray(), uvC.ToArray()) : default((Vector2[], Vector2[], Vector2[])?);
            var hall = new Hall(name, source, a.ToArray(), b.ToArray(), c.ToArray(), surfaceOf.ToArray(), surfaces, paintings, routes, hallStart, uvs);
            if (!hall.IsWalkable(hallStart.Position))
                throw new HallFileException(path, $"the start pose ({Show(hallStart.Position)}) is outside the walkable space " +
                    $"(it must stand {Hall.MinEyeHeight}–{Hall.MaxEyeHeight} m above a floor, {Hall.BodyRadius} m clear of every surface)");
            return hall;
        }

        private void CheckImages(ModelRoot model)
        {
            foreach (var image in model.LogicalImages)
            {
                var content = image.Content;
                if (content.IsEmpty || !(content.IsPng || content.IsJpg)) continue;
                using var stream = content.Open();
                var info = ImageInfo.FromStream(stream);
                if (info is not { } i) throw new HallFileException(path, $"is damaged: image {image.LogicalIndex} ('{image.Name}') cannot be read");
                if (i.Width > MaxTextureSide || i.Height > MaxTextureSide)
                    throw new HallFileException(path, $"image {image.LogicalIndex} ('{image.Name}') is {i.Width} × {i.Height} pixels; textures are refused above {MaxTextureSide} pixels a side");
            }
        }

        private void CountTriangles(Scene scene)
        {
            long total = 0;
            foreach (var node in GltfNode.Flatten(scene))
            {
                if (node.Mesh is null) continue;
                foreach (var primitive in node.Mesh.Primitives)
                {
                    var count = primitive.IndexAccessor?.Count ?? primitive.GetVertexAccessor("POSITION")?.Count ?? 0;
                    total += primitive.DrawPrimitiveType switch
                    {
                        PrimitiveType.TRIANGLES => count / 3,
                        PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => Math.Max(0, count - 2),
                        _ => 0,
                    };
                }
            }
            if (total > MaxTriangles)
                throw new HallFileException(path, $"has {total:N0} triangles; halls are refused above {MaxTriangles:N0}");
        }

        private void Visit(GltfNode node, string? inheritedKind, float inheritedLight)
        {
            var kind = Text(node, "kind") ?? inheritedKind;
            var light = Number(node, "light") ?? inheritedLight;
            if (light is < 0 or > 1)
                throw new HallFileException(path, $"node '{node.Name}': extras \"light\" is {light.ToString(System.Globalization.CultureInfo.InvariantCulture)}; it is the share of full light a surface gets, from 0 (dark) to 1");
            switch (kind)
            {
                case "start":
                    if (start is not null) throw new HallFileException(path, $"node '{node.Name}' is a second start (a hall has one)");
                    start = ViewOf(node, node.WorldMatrix.Translation);
                    return;
                case "route":
                    ReadRoute(node);
                    return;
            }
            if (node.Mesh is not null) AddSurface(node, kind, light);
            foreach (var child in node.VisualChildren) Visit(child, kind, light);
        }

        private void AddSurface(GltfNode node, string? kind, float light)
        {
            var name = string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
            SurfaceKind surfaceKind;
            if (kind is null) surfaceKind = SurfaceKind.Other;
            else if (!SurfaceKinds.TryGetValue(kind, out surfaceKind))
                throw new HallFileException(path, $"node '{name}' has the unknown kind '{kind}' (kinds: {string.Join(", ", SurfaceKinds.Keys)}, start, route)");

            var material = node.Mesh.Primitives.Select(p => p.Material).FirstOrDefault(m => m is not null);
            var color = BaseColor(material);
            Painting? painting = null;
            if (surfaceKind == SurfaceKind.Picture)
            {
                painting = ReadPainting(node, name, material);
                if (painting is null) surfaceKind = SurfaceKind.Other;
            }
            // How the surface looks: its material's texture over its own coordinates, or with no
            // material at all its kind's look laid flat on its faces, or a plain colour.
            Texture2D? texture = null;
            var coordinates = -1;
            var tile = 0f;
            if (painting is null && material is null)
            {
                color = Looks.SurfaceLooks.DefaultColour(surfaceKind);
                if (Looks.SurfaceLooks.For(surfaceKind) is { } look)
                {
                    texture = look.Texture;
                    tile = look.Tile;
                }
            }
            else if (painting is null && material?.FindChannel("BaseColor") is { Texture: { } baseTexture } channel && baseTexture.PrimaryImage is { } image)
            {
                texture = Shared(image, name);
                coordinates = texture is null ? -1 : channel.TextureCoordinate;
            }
            textured |= texture is not null;
            var surface = new HallSurface(name, surfaceKind, painting is null ? color : Color.White, surfaces.Count) { FirstTriangle = a.Count, Painting = painting, Light = light, Texture = texture, DoubleSided = material?.DoubleSided ?? false };
            surfaces.Add(surface);
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                    ?? throw new HallFileException(path, $"node '{name}' has a mesh without positions");
                var corners = new Vector3[positions.Count];
                for (var i = 0; i < corners.Length; i++)
                {
                    var p = positions[i];
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                        throw new HallFileException(path, $"is damaged: node '{name}' has a vertex that is not a number");
                    corners[i] = world.IsIdentity ? p : Vector3.Transform(p, world);
                }
                var uvs = coordinates >= 0 ? primitive.GetVertexAccessor($"TEXCOORD_{coordinates}")?.AsVector2Array() : null;
                if (uvs is not null && uvs.Count < corners.Length) throw new HallFileException(path, $"is damaged: node '{name}' has fewer texture coordinates than vertices");
                foreach (var (i, j, k) in primitive.GetTriangleIndices())
                {
                    if ((uint)i >= corners.Length || (uint)j >= corners.Length || (uint)k >= corners.Length)
                        throw new HallFileException(path, $"is damaged: node '{name}' has an index outside its vertices");
                    var (p, q, r) = (corners[i], corners[j], corners[k]);
                    // A triangle without area has no side to see and no normal.
                    var normal = Vector3.Cross(q - p, r - p);
                    if (normal.LengthSquared() <= 0) continue;
                    a.Add(p);
                    b.Add(q);
                    c.Add(r);
                    surfaceOf.Add(surface.Index);
                    uvA.Add(Corner(uvs, i, p, normal, tile));
                    uvB.Add(Corner(uvs, j, q, normal, tile));
                    uvC.Add(Corner(uvs, k, r, normal, tile));
                }
            }
            surface.TriangleCount = a.Count - surface.FirstTriangle;
        }

        // A corner's texture coordinates, the engine's way up (the file's start at the image's top);
        // laid flat by the look's tile when the file gives none. Without a texture they are unused.
        private static Vector2 Corner(IList<Vector2>? uvs, int index, Vector3 p, Vector3 normal, float tile)
        {
            if (uvs is not null)
            {
                var uv = uvs[index];
                return float.IsFinite(uv.X) && float.IsFinite(uv.Y) ? new Vector2(uv.X, 1 - uv.Y) : Vector2.Zero;
            }
            return tile > 0 ? Looks.BoxMapping.At(p, normal, tile) : Vector2.Zero;
        }

        // An image several materials share is decoded once; one in a format other than PNG or JPEG
        // leaves its surfaces in their plain colour.
        private Texture2D? Shared(SharpGLTF.Schema2.Image image, string surface)
        {
            if (textures.TryGetValue(image.LogicalIndex, out var texture)) return texture;
            var content = image.Content;
            if (content.IsEmpty || !(content.IsPng || content.IsJpg))
            {
                warn($"hall file '{path}': the texture of surface '{surface}' (image {image.LogicalIndex}) is neither a PNG nor a JPEG; the surface is drawn in its plain colour");
                return null;
            }
            texture = Decode(content.Content.ToArray(), $"surface '{surface}'", "Texture " + (string.IsNullOrEmpty(image.Name) ? surface : image.Name));
            textures.Add(image.LogicalIndex, texture);
            return texture;
        }

        private Painting? ReadPainting(GltfNode node, string name, GltfMaterial? material)
        {
            var texture = material?.FindChannel("BaseColor")?.Texture;
            var content = texture?.PrimaryImage?.Content;
            if (content is null || content.Value.IsEmpty)
            {
                warn($"hall file '{path}': painting '{name}' has no image; it is not an image target");
                return null;
            }
            if (paintings.Exists(p => p.Name == name)) throw new HallFileException(path, $"two paintings are named '{name}' (image targets need distinct names)");
            var picture = Decode(content.Value.Content.ToArray(), $"painting '{name}'", "Picture " + name);

            // The picture lies in its node's local X–Y plane, facing local +Z; its size is the mesh's extent there, scaled.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.GetVertexAccessor("POSITION")?.AsVector3Array() is not { } positions) continue;
                foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
            var (rotation, scale) = WorldRotationAndScale(node);
            var width = (max.X - min.X) * MathF.Abs(scale.X);
            var height = (max.Y - min.Y) * MathF.Abs(scale.Y);
            if (!(width > 0) || !(height > 0)) throw new HallFileException(path, $"painting '{name}' has no width or height in its node's X–Y plane");
            var centre = Vector3.Transform((min + max) * 0.5f, node.WorldMatrix);
            var painting = new Painting(name, new Pose(centre, rotation), width, height, picture);
            paintings.Add(painting);
            return painting;
        }

        // An image, its rows turned bottom first; "what" names whose image it is in messages.
        private Texture2D Decode(byte[] bytes, string what, string name)
        {
            ImageResult image;
            try
            {
                var info = ImageInfo.FromStream(new MemoryStream(bytes));
                var components = info?.ColorComponents is ColorComponents.RedGreenBlue or ColorComponents.Grey ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha;
                image = ImageResult.FromMemory(bytes, components);
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
            {
                throw new HallFileException(path, $"is damaged: the image of {what} cannot be read ({e.Message})", e);
            }
            if (image.Width > MaxTextureSide || image.Height > MaxTextureSide)
                throw new HallFileException(path, $"the image of {what} is {image.Width} × {image.Height} pixels; textures are refused above {MaxTextureSide} pixels a side");
            var rgb = image.Comp == ColorComponents.RedGreenBlue;
            var texture = new Texture2D(image.Width, image.Height, rgb ? TextureFormat.Rgb24 : TextureFormat.Rgba32) { Name = name };
            // Images run top row first; textures bottom row first.
            var stride = image.Width * (rgb ? 3 : 4);
            for (var y = 0; y < image.Height; y++)
                System.Buffer.BlockCopy(image.Data, y * stride, texture.Data, (image.Height - 1 - y) * stride, stride);
            texture.Apply();
            return texture;
        }

        private void ReadRoute(GltfNode node)
        {
            var name = node.Name;
            if (string.IsNullOrEmpty(name)) throw new HallFileException(path, $"route node {node.LogicalIndex} has no name (scripts call routes by name)");
            if (routes.Exists(r => r.Name == name)) throw new HallFileException(path, $"two routes are named '{name}'");
            var keys = new List<DeviceRoute.Keyframe>();
            var previousYaw = float.NaN;
            foreach (var waypoint in node.VisualChildren)
            {
                var time = Number(waypoint, "time") ?? throw new HallFileException(path, $"waypoint '{waypoint.Name}' of route '{name}' has no \"time\"");
                var view = ViewOf(waypoint, waypoint.WorldMatrix.Translation);
                var yaw = view.Yaw;
                // Angles read from a rotation turn the short way from the waypoint before.
                if (Number(waypoint, "yaw") is null && !float.IsNaN(previousYaw))
                {
                    while (yaw - previousYaw > 180) yaw -= 360;
                    while (yaw - previousYaw < -180) yaw += 360;
                }
                previousYaw = yaw;
                keys.Add(new DeviceRoute.Keyframe(time, view.Position, yaw, view.Pitch));
            }
            try
            {
                routes.Add(new DeviceRoute(name, keys));
            }
            catch (ArgumentException e)
            {
                throw new HallFileException(path, e.Message);
            }
        }

        private ViewPose ViewOf(GltfNode node, Vector3 position)
        {
            var yaw = Number(node, "yaw");
            var pitch = Number(node, "pitch");
            if (yaw is { } y && pitch is { } p) return new ViewPose(position, y, p);
            // As a glTF camera: the view runs along the node's local −Z.
            var (rotation, _) = WorldRotationAndScale(node);
            var (ry, rp) = ViewPose.AnglesOf(Vector3.Transform(-Vector3.UnitZ, rotation));
            return new ViewPose(position, yaw ?? ry, pitch ?? rp);
        }

        private ViewPose DefaultStart()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in surfaces)
            {
                if (s.Kind != SurfaceKind.Floor) continue;
                for (var t = s.FirstTriangle; t < s.FirstTriangle + s.TriangleCount; t++)
                {
                    min = Vector3.Min(min, Vector3.Min(a[t], Vector3.Min(b[t], c[t])));
                    max = Vector3.Max(max, Vector3.Max(a[t], Vector3.Max(b[t], c[t])));
                }
            }
            var centre = (min + max) * 0.5f;
            return new ViewPose(new Vector3(centre.X, max.Y + DefaultEyeHeight, centre.Z), 0, 0);
        }

        private static (Quaternion Rotation, Vector3 Scale) WorldRotationAndScale(GltfNode node)
        {
            var local = node.LocalTransform.GetDecomposed();
            var rotation = local.Rotation;
            var scale = local.Scale;
            for (var parent = node.VisualParent; parent is not null; parent = parent.VisualParent)
            {
                var t = parent.LocalTransform.GetDecomposed();
                rotation = Quaternion.Normalize(t.Rotation * rotation);
                scale *= t.Scale;
            }
            return (rotation, scale);
        }

        private string? Text(GltfNode node, string member)
        {
            if (Member(node, member) is not { } value) return null;
            if (value is JsonValue v && v.TryGetValue<string>(out var s)) return s;
            throw new HallFileException(path, $"node '{node.Name}': extras \"{member}\" must be a text");
        }

        private float? Number(GltfNode node, string member)
        {
            if (Member(node, member) is not { } value) return null;
            if (value is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
            throw new HallFileException(path, $"node '{node.Name}': extras \"{member}\" must be a number");
        }

        private static JsonNode? Member(GltfNode node, string member) =>
            node.Extras is JsonObject o && o.TryGetPropertyValue(member, out var value) ? value : null;

        private static Color BaseColor(GltfMaterial? material)
        {
            if (material?.FindChannel("BaseColor") is not { } channel) return Color.White;
            var c = channel.Color;
            // glTF colour factors are linear; the engine's colours are as displayed (sRGB).
            return new Color(ToDisplay(c.X), ToDisplay(c.Y), ToDisplay(c.Z), c.W);
        }

        private static float ToDisplay(float linear)
        {
            linear = Math.Clamp(linear, 0f, 1f);
            return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
        }

        private static string Show(Vector3 p) => FormattableString.Invariant($"{p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}");
    }
}
