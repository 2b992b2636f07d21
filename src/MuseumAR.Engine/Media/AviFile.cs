using System.Buffers.Binary;
using System.Text;

namespace MuseumAR.Engine.Media;

/// <summary>
/// The layout of an AVI file's first video stream: size, frame rate, codec and where each frame's
/// data lies. Reads the RIFF structure only (any codec); decoding is someone else's job.
/// </summary>
public sealed class AviFile
{
    private AviFile(int width, int height, double frameRate, string codec, (int Offset, int Length)[] frames)
    {
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Codec = codec;
        Frames = frames;
    }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second (the stream's rate ÷ scale).</summary>
    public double FrameRate { get; }

    /// <summary>The stream's compression code, e.g. "MJPG".</summary>
    public string Codec { get; }

    /// <summary>Offset and length of each frame's data in the file; an empty (dropped) frame points at the one before it.</summary>
    public IReadOnlyList<(int Offset, int Length)> Frames { get; }

    /// <summary>True when the stream's frames are Motion-JPEG pictures.</summary>
    public bool IsMotionJpeg => Codec is "MJPG" or "mjpg" or "AVRn" or "JPEG" or "jpeg" or "dmb1";

    /// <summary>True when the bytes start like an AVI file.</summary>
    public static bool LooksLikeAvi(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("AVI "u8);

    /// <summary>Reads the layout of an AVI file; throws InvalidDataException saying what is wrong.</summary>
    public static AviFile Parse(byte[] data)
    {
        if (!LooksLikeAvi(data)) throw new InvalidDataException("not an AVI file (no RIFF 'AVI ' header)");
        var parser = new Parser(data);
        parser.Walk(12, Math.Min(data.Length, 8 + (int)Math.Min(ReadU32(data, 4), int.MaxValue - 8)));
        return parser.Finish();
    }

    private static uint ReadU32(byte[] data, int at) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at, 4));

    private static string FourCc(byte[] data, int at) => Encoding.ASCII.GetString(data, at, 4);

    /// <summary>Walks the chunks once, keeping the first video stream's header and its frame chunks.</summary>
    private sealed class Parser(byte[] data)
    {
        private int streamIndex = -1, videoStream = -1;
        private int width, height;
        private uint scale, rate, microSecondsPerFrame;
        private string codec = "";
        private bool inVideoStream;
        private readonly List<(int, int)> frames = new();

        public void Walk(int start, int end)
        {
            var at = start;
            while (at + 8 <= end)
            {
                var id = FourCc(data, at);
                var size = ReadU32(data, at + 4);
                var body = at + 8;
                if (size > end - body)
                {
                    // A file cut short: keep the frames read so far, as players do with a partial download.
                    if (id is "LIST" or "RIFF") size = (uint)(end - body);
                    else break;
                }
                if (id is "LIST" or "RIFF" && size >= 4) List(FourCc(data, body), body + 4, body + (int)size);
                else Chunk(id, body, (int)size);
                at = body + (int)size + (int)(size & 1);
            }
        }

        private void List(string type, int start, int end)
        {
            if (type == "strl")
            {
                streamIndex++;
                inVideoStream = false;
            }
            Walk(start, end);
            if (type == "strl") inVideoStream = false;
        }

        private void Chunk(string id, int body, int size)
        {
            switch (id)
            {
                case "avih" when size >= 40:
                    microSecondsPerFrame = ReadU32(data, body);
                    width = (int)ReadU32(data, body + 32);
                    height = (int)ReadU32(data, body + 36);
                    break;
                case "strh" when size >= 36 && videoStream < 0 && FourCc(data, body) == "vids":
                    videoStream = streamIndex;
                    inVideoStream = true;
                    codec = FourCc(data, body + 4);
                    scale = ReadU32(data, body + 20);
                    rate = ReadU32(data, body + 24);
                    break;
                case "strf" when inVideoStream && size >= 20:
                    width = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4)));
                    height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 8, 4)));
                    var compression = FourCc(data, body + 16);
                    if (compression.Trim('\0').Length > 0) codec = compression;
                    break;
                default:
                    if (videoStream >= 0 && IsFrameChunk(id)) AddFrame(body, size);
                    break;
            }
        }

        private bool IsFrameChunk(string id) =>
            id.Length == 4 && (id[2..] is "dc" or "db") && int.TryParse(id[..2], out var n) && n == videoStream;

        private void AddFrame(int body, int size)
        {
            if (size > 0) frames.Add((body, size));
            else if (frames.Count > 0) frames.Add(frames[^1]); // a dropped frame repeats the last picture
        }

        public AviFile Finish()
        {
            if (videoStream < 0) throw new InvalidDataException("the AVI file has no video stream");
            if (width <= 0 || height <= 0) throw new InvalidDataException($"the AVI file gives no frame size ({width}x{height})");
            if (width > 8192 || height > 8192) throw new InvalidDataException($"the AVI frame size {width}x{height} is too large");
            var fps = scale > 0 && rate > 0 ? (double)rate / scale : microSecondsPerFrame > 0 ? 1e6 / microSecondsPerFrame : 0;
            if (fps <= 0 || fps > 1000) throw new InvalidDataException($"the AVI file gives no usable frame rate ({fps})");
            if (frames.Count == 0) throw new InvalidDataException("the AVI file holds no video frames");
            return new AviFile(width, height, fps, codec.Trim('\0', ' '), frames.ToArray());
        }
    }
}
