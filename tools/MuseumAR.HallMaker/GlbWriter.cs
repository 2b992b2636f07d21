using System.Numerics;
using System.Text;
using System.Text.Json;

namespace MuseumAR.HallMaker;

/// <summary>
/// Writes a hall model as one binary glTF 2.0 file: a JSON chunk and a binary chunk holding every
/// vertex array and picture. Nothing in it depends on the time or the machine, so the same model
/// always gives the same bytes.
/// </summary>
public static class GlbWriter
{
    private const int FloatType = 5126;
    private const int ArrayBuffer = 34962;

    /// <summary>The file's bytes.</summary>
    public static byte[] Write(HallModel model)
    {
        var bin = new MemoryStream();
        var order = new List<ModelNode>();
        void Number(ModelNode n)
        {
            order.Add(n);
            foreach (var c in n.Children) Number(c);
        }
        foreach (var r in model.Roots) Number(r);
        var index = new Dictionary<ModelNode, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < order.Count; i++) index[order[i]] = i;

        var views = new List<(int Offset, int Length, bool Vertices)>();
        int View(ReadOnlySpan<byte> bytes, bool vertices)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(((int)bin.Length, bytes.Length, vertices));
            bin.Write(bytes);
            return views.Count - 1;
        }

        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "MuseumAR hall maker");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            foreach (var r in model.Roots) w.WriteNumberValue(index[r]);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            var meshes = new List<ModelNode>();
            w.WriteStartArray("nodes");
            foreach (var n in order)
            {
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                if (n.Translation != Vector3.Zero) Floats(w, "translation", n.Translation.X, n.Translation.Y, n.Translation.Z);
                if (n.Rotation != Quaternion.Identity) Floats(w, "rotation", n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
                if (n.Positions.Count > 0)
                {
                    w.WriteNumber("mesh", meshes.Count);
                    meshes.Add(n);
                }
                if (n.Children.Count > 0)
                {
                    w.WriteStartArray("children");
                    foreach (var c in n.Children) w.WriteNumberValue(index[c]);
                    w.WriteEndArray();
                }
                if (n.Kind is not null || n.Numbers.Count > 0 || n.Texts.Count > 0 || n.Flags.Count > 0)
                {
                    w.WriteStartObject("extras");
                    if (n.Kind is not null) w.WriteString("kind", n.Kind);
                    foreach (var (name, value) in n.Numbers) w.WriteNumber(name, value);
                    foreach (var (name, value) in n.Texts) w.WriteString(name, value);
                    foreach (var (name, value) in n.Flags) w.WriteBoolean(name, value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();

            var accessors = new List<(int View, int Count, string Type, float[]? Min, float[]? Max)>();
            // A texture shared by several surfaces is written once.
            var images = new List<(string Name, int View)>();
            var imageOf = new Dictionary<Engine.Rendering.Texture2D, int>(ReferenceEqualityComparer.Instance);
            w.WriteStartArray("meshes");
            for (var i = 0; i < meshes.Count; i++)
            {
                var n = meshes[i];
                var positions = n.Positions.ToArray();
                var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
                var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
                accessors.Add((View(Bytes(positions), true), positions.Length, "VEC3", new[] { min.X, min.Y, min.Z }, new[] { max.X, max.Y, max.Z }));
                var positionAccessor = accessors.Count - 1;
                var uvAccessor = -1;
                if (n.TexCoords is { } uvs)
                {
                    accessors.Add((View(Bytes(uvs.ToArray()), true), uvs.Count, "VEC2", null, null));
                    uvAccessor = accessors.Count - 1;
                }
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", positionAccessor);
                if (uvAccessor >= 0) w.WriteNumber("TEXCOORD_0", uvAccessor);
                w.WriteEndObject();
                w.WriteNumber("material", i);
                w.WriteNumber("mode", 4);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
                if (n.Picture is { } picture && !imageOf.ContainsKey(picture))
                {
                    imageOf[picture] = images.Count;
                    images.Add((n.Name, View(Png(picture), false))); // named after the first surface that shows it
                }
            }
            w.WriteEndArray();

            w.WriteStartArray("materials");
            foreach (var n in meshes)
            {
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                w.WriteStartObject("pbrMetallicRoughness");
                Floats(w, "baseColorFactor", Linear(n.Color.R), Linear(n.Color.G), Linear(n.Color.B), n.Color.A);
                w.WriteNumber("metallicFactor", 0);
                w.WriteNumber("roughnessFactor", 1);
                if (n.Picture is { } picture)
                {
                    w.WriteStartObject("baseColorTexture");
                    w.WriteNumber("index", imageOf[picture]);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            if (images.Count > 0)
            {
                w.WriteStartArray("samplers");
                w.WriteStartObject();
                w.WriteNumber("magFilter", 9729); // linear
                w.WriteNumber("minFilter", 9985); // linear within the nearest of the halved levels
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteStartArray("textures");
                for (var i = 0; i < images.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("sampler", 0);
                    w.WriteNumber("source", i);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("images");
                foreach (var (name, view) in images)
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteNumber("bufferView", view);
                    w.WriteString("mimeType", "image/png");
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WriteStartArray("accessors");
            foreach (var (view, count, type, min, max) in accessors)
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", FloatType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (min is not null) Floats(w, "min", min);
                if (max is not null) Floats(w, "max", max);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            while (bin.Length % 4 != 0) bin.WriteByte(0);
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, vertices) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                if (vertices) w.WriteNumber("target", ArrayBuffer);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        var jsonBytes = json.ToArray().ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        var binBytes = bin.ToArray();
        using var file = new MemoryStream();
        using var o = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
        o.Write(0x46546C67u); // "glTF"
        o.Write(2u);
        o.Write((uint)(12 + 8 + jsonBytes.Count + 8 + binBytes.Length));
        o.Write((uint)jsonBytes.Count);
        o.Write(0x4E4F534Au); // "JSON"
        o.Write(jsonBytes.ToArray());
        o.Write((uint)binBytes.Length);
        o.Write(0x004E4942u); // "BIN\0"
        o.Write(binBytes);
        o.Flush();
        return file.ToArray();
    }

    // Upright, by the image library's own encoder: the runtime's zlib may compress differently
    // from one build to another, and the shipped files must not change with the machine.
    private static byte[] Png(Engine.Rendering.Texture2D picture)
    {
        var bpp = picture.BytesPerPixel;
        var stride = picture.Width * bpp;
        var upright = new byte[picture.Data.Length];
        for (var y = 0; y < picture.Height; y++)
            Buffer.BlockCopy(picture.Data, y * stride, upright, (picture.Height - 1 - y) * stride, stride);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(upright, picture.Width, picture.Height,
            bpp == 3 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static void Floats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    // The format's colour factors are linear; the model's colours are as displayed (sRGB).
    private static float Linear(float shown) => shown <= 0.04045f ? shown / 12.92f : MathF.Pow((shown + 0.055f) / 1.055f, 2.4f);

    private static byte[] Bytes<T>(T[] values) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("the hall maker writes little-endian floats only");
        return bytes;
    }
}
