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
/// kind's look, <see cref="Looks.SurfaceLooks"/>); what the simulation needs beyond them comes
/// from node names and <c>extras</c> (docs/halls.md):
/// <c>"kind"</c> says what a node is (floor, wall, ceiling, plinth, bench, sculpture, frame,
/// painting, start, route); <c>"light"</c> how much light a surface gets (0 to 1, 1 unless said);
/// a painting's name is its target's name and its texture the target image (copies of one picture
/// share a target: <c>"target"</c>), and <c>"imageTarget"</c> names the painting the image-target
/// scenes look for; <c>"objectTarget"</c> makes an exhibit an object target; a route's children are
/// its waypoints, each with its <c>"time"</c>. Only what the hall uses is read and checked (a skin
/// or an animation cannot refuse a hall); a glTF version or a required extension halls cannot read
/// is named with what to do (<see cref="GltfSupport"/>). A file either reads whole or fails with
/// one <see cref="HallFileException"/>: nothing half-loaded.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The hall is the simulated place the SDK senses, not the app's files: it is read from wherever --hall names, before a run and shared between runs, and is never part of a run's trace.")]
public static partial class HallFile
{
    /// <summary>Most triangles a hall may have.</summary>
    public const int MaxTriangles = 2_000_000;

    /// <summary>Largest side of a texture, in pixels.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Eye height of the start a file does not give.</summary>
    public const float DefaultEyeHeight = 1.5f;

    /// <summary>
    /// How far from the file's origin (metres, on any axis) a hall may reach before it is
    /// recentred: beyond it a float no longer keeps millimetres.
    /// </summary>
    public const double RecentreBeyond = 10_000;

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
        var (model, gltf) = Read(path, full);
        var lengths = model.LogicalBuffers.Select(buffer => buffer.Content?.Length ?? 0).ToArray();
        var reader = new Reader(path, warn ?? (_ => { }), NodeTree.Read(gltf, path), new GltfAccessors(gltf, lengths, path));
        try
        {
            return reader.Build(model, System.IO.Path.GetFileNameWithoutExtension(full), full);
        }
        catch (Exception e) when (e is ModelException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or InvalidCastException)
        {
            // What the checks before reading did not catch, the glTF reader finds while the hall is made.
            throw new HallFileException(path, $"is damaged: {Shorten(e)}", e);
        }
    }

    private static (ModelRoot Model, JsonObject Gltf) Read(string shownPath, string full)
    {
        var folder = System.IO.Path.GetDirectoryName(full)!;
        var fileName = System.IO.Path.GetFileName(full);
        if (!IsGlbOrJson(full)) throw new HallFileException(shownPath, "is not a glTF 2.0 file (neither a binary glTF nor JSON)");
        try
        {
            var (gltf, bytes) = GltfDocument.Read(File.ReadAllBytes(full), shownPath);
            var context = ReadContext.Create(asset => asset == fileName ? bytes : ReadAsset(shownPath, folder, asset));
            // The hall checks what it reads (GltfAccessors, NodeTree, its own checks of vertices and
            // indices); the reader's full validation would refuse files over data a hall never
            // uses, such as a skin's weights.
            context.Validation = ValidationMode.Skip;
            return (context.ReadSchema2(fileName), gltf);
        }
        catch (HallFileException)
        {
            throw;
        }
        catch (Exception e) when (FileFailure.Is(e) || e is ModelException or InvalidDataException or EndOfStreamException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or FormatException or OverflowException or System.Text.Json.JsonException)
        {
            throw new HallFileException(shownPath, $"is damaged: {Shorten(e)}", e);
        }
    }

    private static ArraySegment<byte> ReadAsset(string shownPath, string folder, string asset)
    {
        // A uri is percent-encoded ("room%20scan.bin"); the file is what it decodes to (or, from an
        // exporter that wrote a '%' as it is, the name as written).
        var decoded = Uri.UnescapeDataString(asset);
        // A buffer or image of the file must lie in the file's folder or below it.
        if (decoded.Contains(':') || System.IO.Path.IsPathRooted(decoded) || decoded.Contains('\0'))
            throw new HallFileException(shownPath, $"uri '{asset}' is not a path inside the file's folder (refused)");
        var inside = folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar;
        foreach (var name in decoded == asset ? [asset] : new[] { decoded, asset })
        {
            var resolved = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name));
            if (!resolved.StartsWith(inside, StringComparison.Ordinal))
                throw new HallFileException(shownPath, $"uri '{asset}' leaves the file's folder (refused)");
            if (File.Exists(resolved)) return File.ReadAllBytes(resolved);
        }
        var shown = decoded == asset ? "" : $" ('{decoded}')";
        throw new HallFileException(shownPath, $"is damaged: its uri '{asset}'{shown} names no file in the file's folder");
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

    // The first line of what the reader said, without what only .NET's own messages add: the
    // parameter's name, or "Exception of type … was thrown" in place of a reason.
    private static string Shorten(Exception e)
    {
        var message = e.Message;
        if (LeftoverType().IsMatch(message) && e.InnerException is { } inner && !LeftoverType().IsMatch(inner.Message))
            message = LeftoverType().Replace(message, inner.Message);
        var line = message.Split('\n')[0].Trim();
        line = LeftoverType().Replace(line, "").Trim();
        line = LeftoverParameter().Replace(line, "");
        // The reader's own advice at the end of its messages says nothing about this file.
        var advice = line.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice > 0) line = line[..advice].TrimEnd(' ', '.') + ".";
        if (line.Length == 0 || line == "ModelRoot") line = "the glTF reader could not read it";
        return line.Length <= 240 ? line : line[..240] + "…";
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\s*\(Parameter '[^']*'\)")]
    private static partial System.Text.RegularExpressions.Regex LeftoverParameter();

    [System.Text.RegularExpressions.GeneratedRegex(@"Exception of type '[^']*' was thrown\.?")]
    private static partial System.Text.RegularExpressions.Regex LeftoverType();

    private sealed class Reader(string path, Action<string> warn, NodeTree tree, GltfAccessors accessors)
    {
        private readonly List<Vector3> a = new(), b = new(), c = new();
        private readonly List<Vector2> uvA = new(), uvB = new(), uvC = new();
        private readonly Dictionary<int, Texture2D> textures = new();
        private bool textured;
        private readonly Dictionary<int, Affine64[]> placements = new();
        private Affine64.Offset offset = Affine64.Offset.None;
        private readonly List<int> surfaceOf = new();
        private readonly List<HallSurface> surfaces = new();
        private readonly List<Painting> paintings = new();
        private readonly List<HallObject> objects = new();
        private readonly List<DeviceRoute> routes = new();
        private ViewPose? start;

        public Hall Build(ModelRoot model, string name, string source)
        {
            CheckImages(model);
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
                ?? throw new HallFileException(path, "has no scene");
            CountTriangles(scene);
            offset = Recentre(scene);
            foreach (var node in scene.VisualChildren) Visit(node, null, 1f);
            if (!surfaces.Exists(s => s.Kind == SurfaceKind.Floor && s.TriangleCount > 0))
                throw new HallFileException(path, "has no floor (no node with \"kind\": \"floor\" and triangles)");

            var hallStart = start ?? DefaultStart();
            if (!routes.Exists(r => r.Name == DeviceRoutes.ScanName)) routes.Add(DeviceRoutes.Sweep(hallStart));
            var uvs = textured ? (uvA.ToArray(), uvB.ToArray(), uvC.ToArray()) : default((Vector2[], Vector2[], Vector2[])?);
            CheckCopies();
            var hall = new Hall(name, source, a.ToArray(), b.ToArray(), c.ToArray(), surfaceOf.ToArray(), surfaces, paintings, routes, hallStart, uvs, objects: objects);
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

        // The node tree was checked to be a tree (NodeTree), so walking it ends.
        private void CountTriangles(Scene scene)
        {
            long total = 0, instanced = 0, instances = 0;
            foreach (var node in GltfNode.Flatten(scene))
            {
                if (node.Mesh is null) continue;
                long triangles = 0;
                foreach (var primitive in node.Mesh.Primitives)
                {
                    var count = primitive.IndexAccessor?.Count ?? primitive.GetVertexAccessor("POSITION")?.Count ?? 0;
                    triangles += primitive.DrawPrimitiveType switch
                    {
                        PrimitiveType.TRIANGLES => count / 3,
                        PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => Math.Max(0, count - 2),
                        _ => 0,
                    };
                }
                var copies = Placements(node).Length;
                total += triangles * copies;
                if (node.GetGpuInstancing() is not null) (instanced, instances) = (instanced + triangles * copies, instances + copies);
            }
            var ofInstances = instances > 0 ? $" ({instanced:N0} of them in {instances:N0} instances of EXT_mesh_gpu_instancing)" : "";
            if (total > MaxTriangles)
                throw new HallFileException(path, $"has {total:N0} triangles{ofInstances}; halls are refused above {MaxTriangles:N0}");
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
                    start = ViewOf(node);
                    return;
                case "route":
                    ReadRoute(node);
                    return;
            }
            if (node.Mesh is not null) AddSurface(node, kind, light);
            else if (Member(node, "objectTarget") is not null)
                throw new HallFileException(path, $"node '{NameOf(node)}': extras \"objectTarget\" marks a node without a mesh (an object target is the model its node draws)");
            foreach (var child in node.VisualChildren) Visit(child, kind, light);
        }

        private void AddSurface(GltfNode node, string? kind, float light)
        {
            var name = NameOf(node);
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
            if (painting is null && Member(node, "imageTarget") is not null)
                throw new HallFileException(path, $"node '{name}': extras \"imageTarget\" marks a node that is not a painting with a picture");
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
            var surface = new HallSurface(name, surfaceKind, painting is null ? color : Color.White, surfaces.Count)
            {
                FirstTriangle = a.Count, Painting = painting, Light = light, Texture = texture, DoubleSided = material?.DoubleSided ?? false,
            };
            surfaces.Add(surface);
            // Each instance of an instanced node is a copy of its mesh where the instance puts it.
            var copies = Placements(node);
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var positions = Positions(primitive, name);
                if (primitive.IndexAccessor is { } indexAccessor) accessors.Check(indexAccessor.LogicalIndex, $"the indices of node '{name}'");
                var triangles = primitive.GetTriangleIndices().ToArray();
                var corners = new Vector3[positions.Length];
                var uvs = coordinates >= 0 ? primitive.GetVertexAccessor($"TEXCOORD_{coordinates}")?.AsVector2Array() : null;
                if (uvs is not null && uvs.Count < corners.Length) throw new HallFileException(path, $"is damaged: node '{name}' has fewer texture coordinates than vertices");
                foreach (var copy in copies)
                {
                    for (var i = 0; i < corners.Length; i++) corners[i] = copy.Apply(positions[i], offset);
                    foreach (var (i, j, k) in triangles)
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
            }
            surface.TriangleCount = a.Count - surface.FirstTriangle;
            if (ReadObject(node, surface) is { } exhibit) objects.Add(exhibit);
        }

        // extras "objectTarget": true, or the words that tell a visitor where the object stands.
        private HallObject? ReadObject(GltfNode node, HallSurface surface)
        {
            string? words;
            switch (Member(node, "objectTarget"))
            {
                case null:
                    return null;
                case JsonValue v when v.TryGetValue<bool>(out var on):
                    if (!on) return null;
                    words = null;
                    break;
                case JsonValue v when v.TryGetValue<string>(out var text) && text.Trim().Length > 0:
                    words = text.Trim();
                    break;
                default:
                    throw new HallFileException(path, $"node '{surface.Name}': extras \"objectTarget\" must be true or the words that say where the object stands");
            }
            if (surface.Kind is SurfaceKind.Picture or SurfaceKind.Floor or SurfaceKind.Wall or SurfaceKind.Ceiling or SurfaceKind.Frame)
                throw new HallFileException(path, $"node '{surface.Name}': extras \"objectTarget\" marks a {KindName(surface.Kind)}; an object target is an exhibit (a sculpture, a plinth, a bench or a mesh of no kind)");
            if (Placements(node).Length != 1)
                throw new HallFileException(path, $"object target '{surface.Name}' is instanced (EXT_mesh_gpu_instancing), but an object target is one object: give each copy a node of its own");
            if (objects.Exists(o => o.Name == surface.Name)) throw new HallFileException(path, $"two object targets are named '{surface.Name}' (object targets need distinct names)");
            if (surface.TriangleCount == 0) throw new HallFileException(path, $"object target '{surface.Name}' has no triangles");
            // Upright, turned as the node is about +Y; its origin the middle of its base.
            var (yaw, _) = ViewPose.AnglesOf(Vector3.Transform(-Vector3.UnitZ, tree.Rotation(node.LogicalIndex)));
            var turn = Pose.FromYaw(Vector3.Zero, yaw);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var t = surface.FirstTriangle; t < surface.FirstTriangle + surface.TriangleCount; t++)
                foreach (var corner in new[] { a[t], b[t], c[t] })
                {
                    var local = turn.InverseTransformPoint(corner);
                    min = Vector3.Min(min, local);
                    max = Vector3.Max(max, local);
                }
            var origin = turn.TransformPoint(new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2));
            return new HallObject(surface.Name, surface, new Pose(origin, turn.Rotation), max - min, words);
        }

        private static string KindName(SurfaceKind kind) => SurfaceKinds.First(k => k.Value == kind).Key;

        // Copies of one picture (paintings that share a "target") are one image target: the same
        // picture at the same size everywhere it hangs.
        private void CheckCopies()
        {
            foreach (var p in paintings)
            {
                if (p.TargetName == p.Name) continue;
                if (paintings.Exists(o => o.Name == p.TargetName))
                    throw new HallFileException(path, $"painting '{p.Name}': extras \"target\" is '{p.TargetName}', the name of another painting (a shared picture's target needs a name of its own)");
                var first = paintings.First(o => o.TargetName == p.TargetName);
                if (first == p) continue;
                if (MathF.Abs(first.Width - p.Width) > 0.001f || MathF.Abs(first.Height - p.Height) > 0.001f)
                    throw new HallFileException(path, FormattableString.Invariant($"paintings '{first.Name}' and '{p.Name}' are copies of the target '{p.TargetName}' but differ in size ({first.Width:0.###} × {first.Height:0.###} m and {p.Width:0.###} × {p.Height:0.###} m)"));
                if (first.Picture.Width != p.Picture.Width || first.Picture.Height != p.Picture.Height || !first.Picture.Data.AsSpan().SequenceEqual(p.Picture.Data))
                    throw new HallFileException(path, $"paintings '{first.Name}' and '{p.Name}' are copies of the target '{p.TargetName}' but their pictures differ");
            }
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

        // A primitive's vertices in its node's frame, checked to lie in their buffer and to be numbers.
        private Vector3[] Positions(MeshPrimitive primitive, string name)
        {
            var accessor = primitive.GetVertexAccessor("POSITION") ?? throw new HallFileException(path, $"node '{name}' has a mesh without positions");
            accessors.Check(accessor.LogicalIndex, $"the positions of node '{name}'");
            var positions = accessor.AsVector3Array().ToArray();
            foreach (var p in positions)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    throw new HallFileException(path, $"is damaged: node '{name}' has a vertex that is not a number");
            return positions;
        }

        // Where a node's mesh stands in the file's frame: the node's placement, or with
        // EXT_mesh_gpu_instancing one placement for each instance (the instance's within the node's).
        private Affine64[] Placements(GltfNode node)
        {
            if (placements.TryGetValue(node.LogicalIndex, out var known)) return known;
            var world = tree.World(node.LogicalIndex);
            var instancing = node.GetGpuInstancing();
            Affine64[] found;
            if (instancing is null || instancing.Accessors.Count == 0) found = [world];
            else
            {
                var name = NameOf(node);
                foreach (var (attribute, accessor) in instancing.Accessors)
                {
                    accessors.Check(accessor.LogicalIndex, $"the instances' {attribute} of node '{name}'");
                    if (accessor.Count != instancing.Count)
                        throw new HallFileException(path, $"is damaged: node '{name}' has {instancing.Count:N0} instances by one of its attributes and {accessor.Count:N0} by its {attribute}");
                }
                found = new Affine64[instancing.Count];
                for (var i = 0; i < found.Length; i++)
                {
                    found[i] = world.Then(Affine64.FromMatrix(instancing.GetLocalMatrix(i)));
                    if (!found[i].IsFinite) throw new HallFileException(path, $"is damaged: instance {i} of node '{name}' has a placement that is not a number");
                }
            }
            placements.Add(node.LogicalIndex, found);
            return found;
        }

        // A hall far from its file's origin (a scan georeferenced in a map projection) is moved
        // near it, by whole metres, before its points become floats: the middle of its footprint
        // at its lowest point becomes the hall frame's origin. Nearer halls keep the file's frame.
        private Affine64.Offset Recentre(Scene scene)
        {
            double minX = double.MaxValue, minY = double.MaxValue, minZ = double.MaxValue;
            double maxX = double.MinValue, maxY = double.MinValue, maxZ = double.MinValue;
            foreach (var node in GltfNode.Flatten(scene))
            {
                if (node.Mesh is null) continue;
                var copies = Placements(node);
                foreach (var primitive in node.Mesh.Primitives)
                {
                    if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                    if (primitive.GetVertexAccessor("POSITION") is not { Count: > 0 } accessor) continue;
                    if (!accessors.TryBounds(accessor.LogicalIndex, out var low, out var high))
                    {
                        var positions = Positions(primitive, NameOf(node));
                        (low, high) = (positions[0], positions[0]);
                        foreach (var p in positions) (low, high) = (Vector3.Min(low, p), Vector3.Max(high, p));
                    }
                    foreach (var copy in copies)
                        for (var corner = 0; corner < 8; corner++)
                        {
                            var (x, y, z) = copy.Apply(new Vector3((corner & 1) == 0 ? low.X : high.X, (corner & 2) == 0 ? low.Y : high.Y, (corner & 4) == 0 ? low.Z : high.Z));
                            (minX, minY, minZ) = (Math.Min(minX, x), Math.Min(minY, y), Math.Min(minZ, z));
                            (maxX, maxY, maxZ) = (Math.Max(maxX, x), Math.Max(maxY, y), Math.Max(maxZ, z));
                        }
                }
            }
            var reach = Math.Max(Math.Max(Math.Max(-minX, maxX), Math.Max(-minY, maxY)), Math.Max(-minZ, maxZ));
            if (!(reach > RecentreBeyond) || minX > maxX) return Affine64.Offset.None;
            var moved = new Affine64.Offset(Math.Round((minX + maxX) / 2), Math.Round(minY), Math.Round((minZ + maxZ) / 2));
            warn(FormattableString.Invariant($"hall file '{path}': it reaches {reach:N0} m from the file's origin, too far for the hall's single precision; the hall is recentred: its frame's origin is the file's point ({moved.X:0}, {moved.Y:0}, {moved.Z:0}), the middle of its footprint at its lowest point"));
            return moved;
        }

        private static string NameOf(GltfNode node) => string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;

        private Painting? ReadPainting(GltfNode node, string name, GltfMaterial? material)
        {
            var texture = material?.FindChannel("BaseColor")?.Texture;
            // A texture may hold its picture in a format a reader may lack and a PNG or JPEG besides.
            var image = texture?.PrimaryImage;
            if (image is { Content: { IsPng: false, IsJpg: false } } && texture!.FallbackImage is { Content: { IsEmpty: false } } fallback) image = fallback;
            var content = image?.Content;
            if (content is null || content.Value.IsEmpty)
            {
                warn($"hall file '{path}': painting '{name}' has no image; it is not an image target");
                return null;
            }
            if (!content.Value.IsPng && !content.Value.IsJpg)
                throw new HallFileException(path, $"painting '{name}': its image is {ImageFormat(content.Value.Content.Span)}, which halls do not support: save the picture as PNG or JPEG");
            if (paintings.Exists(p => p.Name == name)) throw new HallFileException(path, $"two paintings are named '{name}' (image targets need distinct names)");
            if (Placements(node).Length != 1)
                throw new HallFileException(path, $"painting '{name}' is instanced (EXT_mesh_gpu_instancing), but a painting is one picture: give each copy a node of its own");
            var picture = Decode(content.Value.Content.ToArray(), $"painting '{name}'", "Picture " + name);

            // The picture lies in its node's local X–Y plane, facing local +Z; its size is the mesh's extent there, scaled.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.GetVertexAccessor("POSITION") is null) continue;
                foreach (var p in Positions(primitive, name)) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
            var world = tree.World(node.LogicalIndex);
            var scale = world.Scale;
            var width = (max.X - min.X) * scale.X;
            var height = (max.Y - min.Y) * scale.Y;
            if (!(width > 0) || !(height > 0)) throw new HallFileException(path, $"painting '{name}' has no width or height in its node's X–Y plane");
            var centre = world.Apply((min + max) * 0.5f, offset);
            var (named, description) = TargetMark(node, name);
            var target = Text(node, "target") is { } shared ? shared.Trim() : name;
            if (target.Length == 0) throw new HallFileException(path, $"painting '{name}': extras \"target\" is empty (it names the image target the copies of one picture share)");
            var painting = new Painting(name, new Pose(centre, tree.Rotation(node.LogicalIndex)), width, height, picture)
            {
                IsNamedTarget = named, description = description, TargetName = target, IsColouringPage = ColouringMark(node, name),
            };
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
                var view = ViewOf(waypoint);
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

        // extras "imageTarget": true, or the words a hint uses to say where the painting hangs.
        private (bool Named, string? Description) TargetMark(GltfNode node, string name)
        {
            switch (Member(node, "imageTarget"))
            {
                case null:
                    return (false, null);
                case JsonValue v when v.TryGetValue<bool>(out var on):
                    if (on && paintings.Exists(p => p.IsNamedTarget)) throw SecondTarget(name);
                    return (on, null);
                case JsonValue v when v.TryGetValue<string>(out var words) && words.Trim().Length > 0:
                    if (paintings.Exists(p => p.IsNamedTarget)) throw SecondTarget(name);
                    return (true, words.Trim());
                default:
                    throw new HallFileException(path, $"painting '{name}': extras \"imageTarget\" must be true or the words that say where the painting hangs");
            }
        }

        // extras "colouring": true marks a colouring page.
        private bool ColouringMark(GltfNode node, string name) => Member(node, "colouring") switch
        {
            null => false,
            JsonValue v when v.TryGetValue<bool>(out var on) => on,
            _ => throw new HallFileException(path, $"painting '{name}': extras \"colouring\" must be true or false"),
        };

        private HallFileException SecondTarget(string name) =>
            new(path, $"painting '{name}' is named the image target, but '{paintings.First(p => p.IsNamedTarget).Name}' is already (a hall has one)");

        private ViewPose ViewOf(GltfNode node)
        {
            var world = tree.World(node.LogicalIndex);
            var position = world.Apply(Vector3.Zero, offset);
            var yaw = Number(node, "yaw");
            var pitch = Number(node, "pitch");
            if (yaw is { } y && pitch is { } p) return new ViewPose(position, y, p);
            // As a glTF camera: the view runs along the node's local −Z.
            var (ry, rp) = ViewPose.AnglesOf(Vector3.Transform(-Vector3.UnitZ, tree.Rotation(node.LogicalIndex)));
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

        // What a picture that is neither PNG nor JPEG is, by its first bytes.
        private static string ImageFormat(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return "WebP";
            if (bytes.Length >= 12 && bytes[4..12].SequenceEqual("ftypavif"u8)) return "AVIF";
            if (bytes.Length >= 6 && bytes[1..6].SequenceEqual("KTX 2"u8)) return "KTX2 (Basis Universal)";
            if (bytes.Length >= 4 && bytes[..4].SequenceEqual("DDS "u8)) return "DDS";
            if (bytes.Length >= 3 && bytes[..3].SequenceEqual("GIF"u8)) return "GIF";
            if (bytes.Length >= 2 && bytes[..2].SequenceEqual("BM"u8)) return "BMP";
            return "in a format that is neither PNG nor JPEG";
        }

        private static string Show(Vector3 p) => FormattableString.Invariant($"{p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}");
    }
}
