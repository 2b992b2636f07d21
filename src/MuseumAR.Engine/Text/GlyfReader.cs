namespace MuseumAR.Engine.Text;

/// <summary>
/// Reads one glyph of the glyf table into an outline: a simple glyph's contours, or a composite
/// glyph's components, each placed by its offset (or by matching two points) and its 2 × 2
/// transform. Instructions are skipped: the window draws outlines unhinted, and so do we.
/// </summary>
internal static class GlyfReader
{
    // Simple glyphs' point flags.
    private const int OnCurve = 0x01, XShort = 0x02, YShort = 0x04, Repeat = 0x08, XSameOrPositive = 0x10, YSameOrPositive = 0x20;

    // Composite glyphs' component flags.
    private const int ArgsAreWords = 0x0001, ArgsAreXy = 0x0002, HaveScale = 0x0008, MoreComponents = 0x0020,
        HaveXyScale = 0x0040, HaveTwoByTwo = 0x0080, ScaledOffset = 0x0800;

    // Deeper nesting than any real font uses: a loop of components in a broken file ends here.
    private const int MaxDepth = 8;

    public static void Read(TrueTypeFont font, int glyph, GlyphOutline into, int depth)
    {
        var bytes = font.Bytes;
        if (depth > MaxDepth) throw bytes.Broken($"glyph {glyph}'s components nest more than {MaxDepth} deep");
        var (at, length) = font.GlyphData(glyph);
        if (length == 0) return;
        var contours = bytes.I16(at);
        if (contours >= 0) ReadSimple(bytes, at, contours, into);
        else ReadComposite(font, at, into, depth);
    }

    private static void ReadSimple(FontBytes bytes, int at, int contours, GlyphOutline into)
    {
        if (contours == 0) return;
        var endsAt = at + 10;
        var count = bytes.U16(endsAt + 2 * (contours - 1)) + 1;
        var instructions = bytes.U16(endsAt + 2 * contours);
        var flagsAt = endsAt + 2 * contours + 2 + instructions;

        // Flags first (a flag may repeat), then the x deltas, then the y deltas.
        Span<byte> flags = count <= 1024 ? stackalloc byte[count] : new byte[count];
        var p = flagsAt;
        for (var i = 0; i < count;)
        {
            var flag = (byte)bytes.U8(p++);
            flags[i++] = flag;
            if ((flag & Repeat) == 0) continue;
            for (var n = bytes.U8(p++); n > 0 && i < count; n--) flags[i++] = flag;
        }
        var first = into.PointCount;
        var x = 0;
        for (var i = 0; i < count; i++)
        {
            x += Delta(bytes, ref p, flags[i], XShort, XSameOrPositive);
            into.Add(new GlyphOutline.Point(x, 0, (flags[i] & OnCurve) != 0));
        }
        var y = 0;
        for (var i = 0; i < count; i++)
        {
            y += Delta(bytes, ref p, flags[i], YShort, YSameOrPositive);
            into[first + i] = into[first + i] with { Y = y };
        }
        var previousEnd = -1;
        for (var c = 0; c < contours; c++)
        {
            var end = bytes.U16(endsAt + 2 * c);
            if (end <= previousEnd && c > 0 || end >= count) throw bytes.Broken($"a glyph's contour ends ({end}) are out of order or beyond its {count} points");
            previousEnd = end;
            into.EndContour(first + end + 1);
        }
    }

    private static int Delta(FontBytes bytes, ref int p, int flag, int shortBit, int sameBit)
    {
        if ((flag & shortBit) != 0)
        {
            var d = bytes.U8(p++);
            return (flag & sameBit) != 0 ? d : -d;
        }
        if ((flag & sameBit) != 0) return 0;
        var delta = bytes.I16(p);
        p += 2;
        return delta;
    }

    private static void ReadComposite(TrueTypeFont font, int at, GlyphOutline into, int depth)
    {
        var bytes = font.Bytes;
        var p = at + 10;
        int flags;
        do
        {
            flags = bytes.U16(p);
            var component = bytes.U16(p + 2);
            p += 4;
            int arg1, arg2;
            if ((flags & ArgsAreWords) != 0)
            {
                arg1 = (flags & ArgsAreXy) != 0 ? bytes.I16(p) : bytes.U16(p);
                arg2 = (flags & ArgsAreXy) != 0 ? bytes.I16(p + 2) : bytes.U16(p + 2);
                p += 4;
            }
            else
            {
                arg1 = (flags & ArgsAreXy) != 0 ? bytes.I8(p) : bytes.U8(p);
                arg2 = (flags & ArgsAreXy) != 0 ? bytes.I8(p + 1) : bytes.U8(p + 1);
                p += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & HaveScale) != 0) { a = d = F2Dot14(bytes, p); p += 2; }
            else if ((flags & HaveXyScale) != 0) { a = F2Dot14(bytes, p); d = F2Dot14(bytes, p + 2); p += 4; }
            else if ((flags & HaveTwoByTwo) != 0) { a = F2Dot14(bytes, p); b = F2Dot14(bytes, p + 2); c = F2Dot14(bytes, p + 4); d = F2Dot14(bytes, p + 6); p += 8; }

            var first = into.PointCount;
            var parentPoints = first;
            Read(font, component, into, depth + 1);
            // x' = a·x + c·y + dx, y' = b·x + d·y + dy (the font's own order of the matrix).
            for (var i = first; i < into.PointCount; i++)
            {
                var q = into[i];
                into[i] = q with { X = a * q.X + c * q.Y, Y = b * q.X + d * q.Y };
            }
            float dx, dy;
            if ((flags & ArgsAreXy) != 0)
            {
                dx = arg1;
                dy = arg2;
                if ((flags & ScaledOffset) != 0) (dx, dy) = (a * dx + c * dy, b * dx + d * dy);
            }
            else
            {
                // Placed so that the component's point arg2 lands on the glyph's point arg1 so far.
                if (arg1 >= parentPoints || first + arg2 >= into.PointCount) throw bytes.Broken($"a component matches points ({arg1}, {arg2}) that do not exist");
                dx = into[arg1].X - into[first + arg2].X;
                dy = into[arg1].Y - into[first + arg2].Y;
            }
            for (var i = first; i < into.PointCount; i++)
            {
                var q = into[i];
                into[i] = q with { X = q.X + dx, Y = q.Y + dy };
            }
        } while ((flags & MoreComponents) != 0);
    }

    private static float F2Dot14(FontBytes bytes, int at) => bytes.I16(at) / 16384f;
}
