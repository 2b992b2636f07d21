namespace MuseumAR.Engine.Tests.Media;

/// <summary>
/// The videos and the sound that ship in assets/, made here so anyone can see how and remake them:
/// flat museum pictures (a lit painting, a sculpture turning on its plinth) with a frame counter and
/// a marker square whose colour tells the frame index, so tests can check what was decoded.
/// </summary>
public static class SampleVideos
{
    /// <summary>The marker square, in pixels from the top-left corner: aligned to the JPEG blocks so its colour survives encoding.</summary>
    public const int MarkerLeft = 16, MarkerTop = 16, MarkerSize = 48;

    public const int Quality = 60;

    /// <summary>The marker's colour in frame i: red, green, blue in turn.</summary>
    public static (byte R, byte G, byte B) MarkerColour(int frame) => (frame % 3) switch
    {
        0 => ((byte)230, (byte)40, (byte)40),
        1 => ((byte)40, (byte)200, (byte)60),
        _ => ((byte)40, (byte)70, (byte)230),
    };

    /// <summary>The shipped videos: file name, size, frame rate and frame count.</summary>
    public static readonly (string File, int Width, int Height, int Fps, int Frames)[] Shipped =
    {
        ("spotlight.avi", 640, 360, 10, 30),
        ("turntable.avi", 320, 180, 15, 60),
    };

    /// <summary>Makes one of the shipped videos by file name.</summary>
    public static byte[] Make(string file)
    {
        var (_, width, height, fps, frames) = Shipped.Single(v => v.File == file);
        var jpegs = new List<byte[]>();
        for (var i = 0; i < frames; i++)
        {
            var canvas = new FrameCanvas(width, height);
            if (file == "spotlight.avi") Spotlight(canvas, i, frames); else Turntable(canvas, i, frames);
            Overlay(canvas, i);
            jpegs.Add(MjpegAviWriter.EncodeJpeg(canvas.Pixels, width, height, Quality));
        }
        return MjpegAviWriter.Write(jpegs, width, height, fps);
    }

    /// <summary>A framed landscape on a gallery wall, a spotlight sweeping across it.</summary>
    private static void Spotlight(FrameCanvas c, int i, int frames)
    {
        c.Fill((46, 58, 64));                       // wall
        c.Rect(0, 300, 640, 60, (92, 64, 44));      // floor
        c.Rect(176, 56, 288, 208, (196, 160, 64));  // gold frame
        c.Rect(192, 72, 256, 112, (120, 170, 220)); // sky
        c.Rect(192, 184, 256, 64, (70, 130, 60));   // meadow
        c.Circle(400, 112, 22, (250, 220, 90));     // sun
        c.Rect(256, 160, 48, 32, (150, 60, 50));    // barn
        var x = 160 + (int)(320.0 * i / (frames - 1));
        c.Light(x, 160, 80, 0.35f);
    }

    /// <summary>A sculpture on a plinth that turns (its width swings like a slab seen from around).</summary>
    private static void Turntable(FrameCanvas c, int i, int frames)
    {
        c.Fill((70, 52, 60));                       // wall
        c.Rect(0, 150, 320, 30, (110, 100, 90));    // floor
        c.Rect(128, 110, 64, 44, (200, 200, 196));  // plinth
        var half = (int)Math.Round(4 + 26 * Math.Abs(Math.Cos(2 * Math.PI * i / frames)));
        c.Rect(160 - half, 40, 2 * half, 70, (184, 115, 70)); // bronze slab
        c.Circle(160, 34, 14, (184, 115, 70));      // its head
    }

    /// <summary>The marker square (colour = frame index mod 3) and the frame number in the corner.</summary>
    private static void Overlay(FrameCanvas c, int i)
    {
        c.Rect(MarkerLeft, MarkerTop, MarkerSize, MarkerSize, MarkerColour(i));
        var size = c.Height / 18;
        c.Rect(c.Width - 5 * size, 8, 5 * size - 8, 2 * size + 16, (0, 0, 0));
        c.Number(i, c.Width - 16, 16, size, (255, 255, 255));
    }

    /// <summary>A camera-shutter sound: two short decaying noise bursts, 16-bit mono WAV at 22050 Hz.</summary>
    public static byte[] ShutterWav()
    {
        const int rate = 22050;
        var samples = new short[(int)(rate * 0.16)];
        uint seed = 12345;
        for (var n = 0; n < samples.Length; n++)
        {
            seed = seed * 1664525 + 1013904223;
            var noise = ((seed >> 9) / (float)(1 << 23)) * 2 - 1;
            var t = n / (double)rate;
            var envelope = Math.Exp(-t / 0.012) + (t >= 0.07 ? 0.8 * Math.Exp(-(t - 0.07) / 0.02) : 0);
            samples[n] = (short)(noise * envelope * 0.8 * short.MaxValue);
        }
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return stream.ToArray();
    }
}
