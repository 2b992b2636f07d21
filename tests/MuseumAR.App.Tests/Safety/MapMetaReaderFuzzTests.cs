/*
 * Generates layout files as byte arrays with CsCheck and checks how MapMetaReader takes them.
 * Small generators build records, MapMetaWriter turns those into valid bytes, and mutations damage
 * them; random bytes, deep nesting and extreme numbers come from generators of their own.
 * FuzzSample.Run hands each case to a check that returns a label for its outcome. Most checks go
 * through HoldsTheContract, which relies on Refusal to tell a refusal from a record, while the
 * last test compares the store with the reader. Static fields are initialised from top to bottom,
 * so a generator must stand below those it is built from.
 */
using System.Text;
using CsCheck;
using MuseumAR.App.Tests.spatialmap;
using SpatialMap_SparseSpatialMap;
using Xunit.Abstractions;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// Random bytes, mutated and truncated records, deep nesting, huge numbers and byte-order marks for
/// the layout file's reader: it returns a record the rest of the app can use or refuses with one
/// <see cref="FormatException"/> whose message is one line; nothing else escapes. Through the store,
/// a refused file is one error line and no record.
/// </summary>
public sealed class MapMetaReaderFuzzTests
{
    /// <summary>
    /// The base count; slower or narrower tests use a part of it or a number of their own.
    /// </summary>
    private const int Cases = 20_000;
    private readonly ITestOutputHelper output;

    public MapMetaReaderFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Weights are 8 to 2 to 1, so about 8 in 11 characters are plain letters. The last range ends
    /// at U+D7FF, just below the surrogates, so one char is a whole character.
    /// </summary>
    private static readonly Gen<char> TextChar = Gen.Frequency<char>(
        (8, Gen.Char['a', 'z']),
        (2, Gen.OneOf('"', '\\', '/', ' ', '\t', '\n', '\0', '\u001f', '\u007f', '\u2028', 'é', '✓', '\ufeff')),
        (1, Gen.Char['\u0100', '\ud7ff']));

    // Valid UTF-16 only: the writer refuses lone surrogates, and a record that cannot be written is no seed for mutation.
    private static readonly Gen<string> Text = Gen.Frequency<string>(
        (6, TextChar.Array[0, 12].Select(c => new string(c))),
        (1, Gen.OneOf("🗿", "a🗿b", "\"\\\"", "")));

    /// <summary>
    /// NaN and the infinities become 0 because JSON cannot write them. Among the edge values,
    /// 16777217 is 2^24 + 1, which a float cannot hold and rounds to 16777216.
    /// </summary>
    private static readonly Gen<float> Number = Gen.Frequency<float>(
        (6, Gen.Single.Select(f => float.IsFinite(f) ? f : 0f)),
        (2, Gen.Single[-1000f, 1000f]),
        (1, Gen.OneOf(0f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-38f, 16777217f)));

    /// <summary>
    /// The lengths 3, 4 and 3 are those HoldsTheContract demands of a record. Rotations are any
    /// four finite numbers, not unit ones.
    /// </summary>
    private static readonly Gen<MapMeta.PropInfo> Prop = Gen.Select(Text, Number.Array[3], Number.Array[4], Number.Array[3],
        (name, p, r, s) => new MapMeta.PropInfo { Name = name, Position = p, Rotation = r, Scale = s });

    private static readonly Gen<MapMeta> Record = Gen.Select(Text, Text, Prop.List[0, 6], (id, name, props) => StoreFixture.Record(id, name, props.ToArray()));

    private static readonly Gen<byte[]> ValidBytes = Record.Select(MapMetaWriter.Write);

    /// <summary>
    /// Valid pieces mixed with broken ones: numbers beyond float, a 1 with 400 zeros that is beyond
    /// double too, cut or lone-surrogate escapes, comments, and members with wrong contents.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "null", "true", "-", "1e39", "-1e39", "3.4028236e38", "1e-50", "1" + new string('0', 400),
        "NaN", "Infinity", "0x1", "01", ".5", "\"Map\"", "\"Props\"", "\"ID\"", "\"Position\"", "\"Rotation\"", "\"Scale\"",
        "\"Map\":{}", "\"Props\":[{}]", "\"Props\":null", "\"Scale\":[1,2]", "\"\\ud800\"", "\"\\u00\"", "/*c*/", "//c\n", " ", "\r\n",
        "\ufeff", "\u00e9", "🗿",
    ];

    private static readonly Gen<byte[]> Fragment = Gen.OneOf(Fragments).Select(Encoding.UTF8.GetBytes);

    /// <summary>
    /// Each mutation is a function with its parameters already drawn. The place is a fraction of
    /// the length, so it still fits after an earlier mutation has made the array longer or shorter.
    /// </summary>
    private static readonly Gen<Func<byte[], byte[]>> Mutation = Gen.OneOf<Func<byte[], byte[]>>(
        Gen.Select(Gen.Double[0, 1], Gen.Byte, (at, b) => (Func<byte[], byte[]>)(x => Edit(x, at, 1, [b]))), // overwrite a byte
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 3], (at, bit) => (Func<byte[], byte[]>)(x =>
        {
            // There is no byte to flip, and the remainder by a length of 0 would throw.
            if (x.Length == 0) return x;
            var copy = x.ToArray();
            // Multiplication binds before the shift, so bit 1, 2 or 3 gives the mask 4, 16 or 64.
            // The remainder brings an index equal to the length back to the first byte.
            copy[Index(x, at) % x.Length] ^= (byte)(1 << bit * 2);
            return copy;
        })), // flip a bit
        Gen.Select(Gen.Double[0, 1], Fragment, (at, f) => (Func<byte[], byte[]>)(x => Edit(x, at, 0, f))), // insert a JSON piece
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 20], (at, n) => (Func<byte[], byte[]>)(x => Edit(x, at, n, []))), // cut a run
        Gen.Double[0, 1].Select(at => (Func<byte[], byte[]>)(x => x[..Index(x, at)])), // truncate
        Gen.OneOf(Gen.Const(new byte[] { 0xEF, 0xBB, 0xBF }), Gen.Const(new byte[] { 0xFF, 0xFE }), Gen.Const(new byte[] { 0xFE, 0xFF }), Gen.Const(new byte[] { 0xEF, 0xBB }))
            .Select(bom => (Func<byte[], byte[]>)(x => [.. bom, .. x]))); // byte-order marks, whole and broken

    /// <summary>
    /// Rounds down and can return the length itself when the fraction is 1: a valid place to insert
    /// or cut, but not to read.
    /// </summary>
    private static int Index(byte[] x, double at) => (int)(at * x.Length);

    /// <summary>
    /// Replaces a run of bytes: removing 0 inserts, and an empty insert cuts.
    /// </summary>
    private static byte[] Edit(byte[] x, double at, int remove, byte[] insert)
    {
        var i = Index(x, at);
        // Stops the run at the end of the array: with 8 bytes, a fraction of 0.75 and 5 to remove,
        // it starts at 6 and removes 2.
        remove = Math.Min(remove, x.Length - i);
        return [.. x[..i], .. insert, .. x[(i + remove)..]];
    }

    /// <summary>
    /// Applies one to four edits, each to the result of the one before. The outcome may still be a
    /// valid record, so reading and refusing are both allowed.
    /// </summary>
    private static readonly Gen<byte[]> Mutated = Gen.Select(ValidBytes, Mutation.Array[1, 4], (bytes, edits) => edits.Aggregate(bytes, (b, e) => e(b)));

    private static readonly Gen<byte[]> RandomBytes = Gen.Frequency<byte[]>(
        (3, Gen.Byte.Array[0, 300]),
        (3, Gen.Byte[0x20, 0x7e].Array[0, 300]), // printable ASCII, closer to JSON
        (4, Fragment.Array[0, 40].Select(parts => parts.SelectMany(p => p).ToArray()))); // soups of JSON pieces

    // An unknown member, a prop array or the "Map" member nested this deep: the reader has a depth limit.
    private static readonly Gen<byte[]> DeepNesting = Gen.Select(Gen.Int[1, 5000], Gen.Int[0, 2], Gen.Bool, (depth, where, closed) =>
    {
        // The third form opens an array and an object per step, so a depth of 5000 means 10,000
        // levels.
        var open = where switch { 0 => "[", 1 => "{\"a\":", _ => "[{\"x\":" };
        var close = where switch { 0 => "]", 1 => "}", _ => "}]" };
        // Each closer undoes one opener, so plain repetition matches up: the third form at depth 2
        // gives [{"x":[{"x":1}]}].
        var nest = string.Concat(Enumerable.Repeat(open, depth)) + "1" + (closed ? string.Concat(Enumerable.Repeat(close, depth)) : "");
        // The first form sits in a prop's Position, a member the reader needs; the others sit in
        // an unknown member ahead of Map and Props.
        var text = where == 0
            ? "{\"Map\":{\"ID\":\"d\",\"Name\":\"D\"},\"Props\":[{\"Name\":\"P\",\"Position\":" + nest + ",\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}"
            : "{\"Extra\":" + nest + ",\"Map\":{\"ID\":\"d\",\"Name\":\"D\"},\"Props\":[]}";
        return Encoding.UTF8.GetBytes(text);
    });

    // Numbers far outside or at the edge of the single-precision range, written in every form JSON allows.
    private static readonly Gen<byte[]> HugeNumbers = Gen.Select(
        Gen.OneOf("1e39", "-1e39", "3.4028235e38", "3.4028236e38", "3.40282357e38", "1e-46", "1e-400", "1e400", "-0.0", "123456789012345678901234567890",
            "1" + new string('0', 39), "0." + new string('0', 60) + "1", "1E+38", "2e2147483648", "1e-2147483649", "9" + new string('9', 5000)),
        Gen.Int[0, 9],
        (n, at) => Encoding.UTF8.GetBytes("{\"Map\":{\"ID\":\"n\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"P\",\"Position\":[" + Slot(0, at, n) + "," + Slot(1, at, n) + "," + Slot(2, at, n) +
            "],\"Rotation\":[" + Slot(3, at, n) + "," + Slot(4, at, n) + "," + Slot(5, at, n) + "," + Slot(6, at, n) + "],\"Scale\":[" + Slot(7, at, n) + "," + Slot(8, at, n) + "," + Slot(9, at, n) + "]}]}"));

    /// <summary>
    /// Slots 0 to 2 are the position, 3 to 6 the rotation and 7 to 9 the scale. Only the chosen one
    /// gets the number, so nothing else in the file is unusual.
    /// </summary>
    private static string Slot(int slot, int at, string number) => slot == at ? number : "1";

    // The record as the reader gives it back: a rotation of all zeros has no direction and reads as the identity.
    private static MapMeta AsRead(MapMeta record) => StoreFixture.Record(record.Map.ID, record.Map.Name, record.Props.Select(p =>
        p.Rotation.All(r => r == 0f) ? StoreFixture.Prop(p.Name, p.Position, [0f, 0f, 0f, 1f], p.Scale) : p).ToArray());

    [Fact]
    public void Random_bytes_are_read_or_refused_with_one_message() =>
        FuzzSample.Run(output, RandomBytes, HoldsTheContract, seed: 0xB17E5, Cases, FuzzSample.Bytes);

    [Fact]
    public void Mutated_records_are_read_or_refused_with_one_message() =>
        FuzzSample.Run(output, Mutated, HoldsTheContract, seed: 0x3E7A, Cases, FuzzSample.Bytes);

    [Fact]
    public void Deep_nesting_and_huge_numbers_are_read_or_refused_with_one_message() =>
        FuzzSample.Run(output, Gen.OneOf(DeepNesting, HugeNumbers), HoldsTheContract, seed: 0xDEE9, Cases / 4, FuzzSample.Bytes);

    [Fact]
    public void Every_record_the_writer_makes_reads_back_equal_and_every_truncation_of_it_is_refused() =>
        FuzzSample.Run(output, Gen.Select(Record, Gen.Double[0, 1]), c =>
        {
            var (record, at) = c;
            var bytes = MapMetaWriter.Write(record);
            // Compared with AsRead, not with the record itself, since all-zero rotations come back
            // as the identity; -0 equals 0, so negative zeros count as well.
            StoreFixture.AssertSame(AsRead(record), MapMetaReader.Read(bytes));
            // A cut anywhere leaves the object unclosed, so no strict prefix is a record.
            var cut = bytes[..Math.Min((int)(at * bytes.Length), bytes.Length - 1)];
            // A small fraction cuts at 0, so empty input has to be refused too.
            Assert.Equal("refused", HoldsTheContract(cut));
            return "round trip, truncation refused";
        }, seed: 0x7E11, Cases / 2, c => $"{FuzzSample.Bytes(MapMetaWriter.Write(c.Item1))} cut at {c.Item2}");

    [Fact]
    public void Through_the_store_a_refused_file_is_one_error_line_and_a_read_one_a_record()
    {
        // One store serves all cases and each overwrites the same file, so the checks hold only if
        // cases run one at a time.
        using var store = new StoreFixture();
        var gen = Gen.OneOf(Mutated, RandomBytes, DeepNesting, HugeNumbers);
        FuzzSample.Run(output, gen, bytes =>
        {
            // Errors pile up over the cases; only those after this count belong to the current
            // one.
            var before = store.Errors.Count;
            store.WriteRaw("fuzz.meta", bytes);
            var records = MapMetaManager.LoadAll();
            var errors = store.Errors.Skip(before).ToList();
            // The reader, called directly on the same bytes, decides which outcome the store must
            // show.
            var refused = Refusal(bytes);
            // An empty file belongs with the refused ones: no record and one error.
            if (refused is null && bytes.Length > 0)
            {
                Assert.Single(records);
                Assert.Empty(errors);
                return "listed";
            }
            Assert.Empty(records);
            var error = Assert.Single(errors);
            Assert.StartsWith("Cannot read map record 'fuzz.meta': ", error);
            Assert.DoesNotContain(error, c => c is '\n' or '\r');
            return "left out, one error line";
        }, seed: 0x5701E, 2_000, FuzzSample.Bytes);
    }

    // Anything but the reader's own refusal escapes from here and fails the case.
    private static string HoldsTheContract(byte[] bytes)
    {
        if (Refusal(bytes) is { } e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message), "a refusal without a reason");
            Assert.False(e.Message.AsSpan().IndexOfAny('\n', '\r') >= 0, $"a refusal over more than one line: {e.Message.Replace("\n", "\\n").Replace("\r", "\\r")}");
            return "refused";
        }
        // Reads again because Refusal drops the record it got.
        var record = MapMetaReader.Read(bytes);
        Assert.NotNull(record.Map);
        Assert.NotNull(record.Map.ID);
        Assert.NotNull(record.Map.Name);
        Assert.NotNull(record.Props);
        Assert.All(record.Props, p =>
        {
            Assert.NotNull(p);
            Assert.NotNull(p.Name);
            // Input such as "Scale":[1,2] must not come out as an array of two.
            Assert.Equal((3, 4, 3), (p.Position.Length, p.Rotation.Length, p.Scale.Length));
            // 1e39 is above the largest float, about 3.4e38, and would turn into infinity if it
            // were simply converted.
            Assert.All(p.Position.Concat(p.Rotation).Concat(p.Scale), v => Assert.True(float.IsFinite(v), $"{v} read as a number"));
        });
        return "read";
    }

    /// <summary>
    /// Gives the reader's refusal, or null if it accepted the bytes. Only FormatException is
    /// caught, so any other exception reaches the test and fails it.
    /// </summary>
    private static FormatException? Refusal(byte[] bytes)
    {
        try
        {
            MapMetaReader.Read(bytes);
            return null;
        }
        catch (FormatException e)
        {
            return e;
        }
    }
}
