/*
 * Checks how the bytes of one map record become a MapMeta, in memory and without a store
 * directory. Inputs fall into three groups: harmless variations that must give the same record,
 * faulty content that must end in a FormatException with a telling message, and a few unusable
 * numbers that are replaced and reported in a list of notes. Most tests pass JSON text through the
 * local Read helper; those that need raw bytes or the notes call MapMetaReader.Read directly.
 * Expected records come from the StoreFixture helpers.
 */
using System.Text;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.StoreFixture;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class MapMetaReaderTests
{
    private static MapMeta Read(string text) => MapMetaReader.Read(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// One object shared by the rows of the theory below. They only compare against it; a test that
    /// changed it would affect the others.
    /// </summary>
    private static readonly MapMeta Expected = Record("id-1", "Hall", Prop("Cube", [1f, 2f, 3f], [0f, 0f, 0f, 1f], [0.5f, 0.5f, 0.5f]));

    [Theory]
    [InlineData("compact", "{\"Map\":{\"ID\":\"id-1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1,2,3],\"Rotation\":[0,0,0,1],\"Scale\":[0.5,0.5,0.5]}]}")]
    [InlineData("whitespace", " {\r\n\t\"Map\" : { \"ID\" : \"id-1\" , \"Name\" : \"Hall\" } ,\n \"Props\" : [ { \"Name\" : \"Cube\" , \"Position\" : [ 1 , 2 , 3 ] , \"Rotation\" : [0,0,0,1] , \"Scale\" : [ 0.5,0.5,0.5 ] } ] }\n\n")]
    [InlineData("other order", "{\"Props\":[{\"Scale\":[0.5,0.5,0.5],\"Rotation\":[0,0,0,1],\"Position\":[1,2,3],\"Name\":\"Cube\"}],\"Map\":{\"Name\":\"Hall\",\"ID\":\"id-1\"}}")]
    [InlineData("unknown members", "{\"Version\":3,\"Map\":{\"ID\":\"id-1\",\"Name\":\"Hall\",\"Extra\":{\"a\":[1,{}]}},\"Props\":[{\"Name\":\"Cube\",\"Tag\":null,\"Position\":[1,2,3],\"Rotation\":[0,0,0,1],\"Scale\":[0.5,0.5,0.5]}],\"Note\":\"x\"}")]
    [InlineData("longer arrays", "{\"Map\":{\"ID\":\"id-1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1,2,3,4],\"Rotation\":[0,0,0,1,\"w2\",[9]],\"Scale\":[0.5,0.5,0.5,null]}]}")]
    [InlineData("other number forms", "{\"Map\":{\"ID\":\"id-1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1.0,2e0,30E-1],\"Rotation\":[0.0e5,0.000,0,1.00000000000000000001],\"Scale\":[5e-1,0.50,0.5000000001]}]}")]
    [InlineData("escaped names", "{\"\\u004dap\":{\"\\u0049D\":\"id\\u002d1\",\"Name\":\"H\\u0061ll\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1,2,3],\"Rotation\":[0,0,0,1],\"Scale\":[0.5,0.5,0.5]}]}")]
    [InlineData("byte-order mark", "\uFEFF{\"Map\":{\"ID\":\"id-1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1,2,3],\"Rotation\":[0,0,0,1],\"Scale\":[0.5,0.5,0.5]}]}")]
    public void The_reader_tolerates_forms_that_do_not_change_the_record(string form, string text)
    {
        // The label only tells the rows apart in the test output; this line gives the parameter a
        // use.
        Assert.NotNull(form);
        AssertSame(Expected, Read(text));
    }

    /// <summary>
    /// Names are optional for maps and props alike, whereas a missing ID, position, rotation or
    /// scale is refused in the theory below. The first row has no props, so its loop over them
    /// checks nothing; the second covers the prop name.
    /// </summary>
    [Theory]
    [InlineData("{\"Map\":{\"ID\":\"a\"},\"Props\":[]}", "")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "N")]
    public void A_missing_name_reads_as_empty(string text, string mapName)
    {
        var record = Read(text);
        Assert.Equal(mapName, record.Map.Name);
        Assert.All(record.Props, p => Assert.Equal("", p.Name));
    }

    /// <summary>
    /// The reasons show how messages locate a fault: a path with zero-based indexes, then what was
    /// found and what was needed. Types are not converted, so the string "1" is no number. A
    /// repeated member is refused even when both values are equal, as with Position, instead of
    /// letting one of them win.
    /// </summary>
    [Theory]
    [InlineData("[]", "is a JSON array, not an object")]
    [InlineData("\"map\"", "is a JSON string, not an object")]
    [InlineData("null", "is a JSON null, not an object")]
    [InlineData("{\"Props\":[]}", "no member \"Map\"")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"}}", "no member \"Props\"")]
    [InlineData("{\"Map\":{\"Name\":\"N\"},\"Props\":[]}", "\"Map\" has no member \"ID\"")]
    [InlineData("{\"Map\":null,\"Props\":[]}", "\"Map\" is a JSON null, not an object")]
    [InlineData("{\"Map\":{\"ID\":7,\"Name\":\"N\"},\"Props\":[]}", "Map.ID is a JSON number, not a string")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":[\"N\"]},\"Props\":[]}", "Map.Name is a JSON array, not a string")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":{}}", "\"Props\" is a JSON object, not an array")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":null}", "\"Props\" is a JSON null, not an array")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[1]}", "Props[0] is a JSON number, not an object")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "Props[0] has no member \"Position\"")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Scale\":[1,1,1]}]}", "Props[0] has no member \"Rotation\"")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1]}]}", "Props[0] has no member \"Scale\"")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "Props[0].Position has 2 numbers, needs 3")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,1],\"Scale\":[1,1,1]}]}", "Props[0].Rotation has 3 numbers, needs 4")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[]}]}", "Props[0].Scale has 0 numbers, needs 3")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,\"1\",0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "Props[0].Position[1] is a JSON string, not a number")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,null],\"Scale\":[1,1,1]}]}", "Props[0].Rotation[3] is a JSON null, not a number")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":1}]}", "Props[0].Scale is a JSON number, not an array")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":true,\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "Props[0].Name is a JSON boolean, not a string")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Map\":{\"ID\":\"b\",\"Name\":\"M\"},\"Props\":[]}", "member \"Map\" is given twice")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"ID\":\"b\"},\"Props\":[]}", "member \"Map.ID\" is given twice")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[],\"Props\":[]}", "member \"Props\" is given twice")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"C\",\"Position\":[0,0,0],\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}", "member \"Props[0].Position\" is given twice")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[]}{}", "after a single JSON value")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[],}", "")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},/*c*/\"Props\":[]}", "")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[NaN]}", "")]
    [InlineData("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\\ud800\"},\"Props\":[]}", "surrogate")]
    [InlineData("   ", "does not contain any JSON tokens")]
    public void The_reader_refuses_what_would_break_the_app_with_a_reason(string text, string reason)
    {
        // Assert.Throws accepts exactly FormatException and no other type. Errors from the JSON
        // parser must therefore be turned into it, since callers have only this one type to expect
        // for bad content.
        var e = Assert.Throws<FormatException>(() => Read(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Text_that_is_not_UTF8_is_refused()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"Map\":{\"ID\":\"a\",\"Name\":\"X\"},\"Props\":[]}");
        // The byte 0xFF cannot occur anywhere in UTF-8, so the input must be rejected as badly
        // encoded rather than decoded with replacement characters.
        bytes[bytes.Length - 16] = 0xFF; // inside the name's string

        var e = Assert.Throws<FormatException>(() => MapMetaReader.Read(bytes));
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_without_overflowing_the_stack()
    {
        // The brackets balance and sit in an unknown member, which is skipped at normal depth.
        // Nesting is thus the only reason to refuse. A reader that recursed 100,000 levels could
        // overflow the stack, which ends the process and cannot be caught.
        var deep = "{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[],\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}";

        var e = Assert.Throws<FormatException>(() => Read(deep));
        Assert.Contains("depth", e.Message);
    }

    /// <summary>
    /// Takes the three arrays as text, not as floats, because forms such as 1e39 or -0e5 must reach
    /// the reader exactly as written.
    /// </summary>
    private static string OneProp(string position, string rotation, string scale) =>
        "{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[{\"Name\":\"Vase\",\"Position\":[" + position + "],\"Rotation\":[" + rotation + "],\"Scale\":[" + scale + "]}]}";

    // Values a later save could not write (infinity) or that the transform cannot use (no direction).
    public static TheoryData<string, float[], float[], float[], string> Repairs => new()
    {
        { OneProp("1e39,0,0", "0,0,0,1", "1,1,1"), [0f, 0f, 0f], [0f, 0f, 0f, 1f], [1f, 1f, 1f], "Props[0].Position[0] is outside the single-precision range; read as 0" },
        { OneProp("0,0,0", "0,0,0,1", "1,-1e400,1"), [0f, 0f, 0f], [0f, 0f, 0f, 1f], [1f, 0f, 1f], "Props[0].Scale[1] is outside the single-precision range; read as 0" },
        { OneProp("1,2,3", "0,0,0,0", "1,1,1"), [1f, 2f, 3f], [0f, 0f, 0f, 1f], [1f, 1f, 1f], "Props[0] (Vase): Rotation [0, 0, 0, 0] is not a rotation; read as the identity" },
        { OneProp("1,2,3", "-0,0,0.0,-0e5", "1,1,1"), [1f, 2f, 3f], [0f, 0f, 0f, 1f], [1f, 1f, 1f], "Props[0] (Vase): Rotation [-0, 0, 0, -0] is not a rotation; read as the identity" },
        { OneProp("1,2,3", "1e-45,0,0,0", "1,1,1"), [1f, 2f, 3f], [float.Epsilon, 0f, 0f, 0f], [1f, 1f, 1f], "" },
    };

    /// <summary>
    /// Only the offending component is replaced: 1e39 exceeds the largest float, about 3.4e38, and
    /// becomes 0 while its neighbours stay. A rotation of four zeros, signed or not, becomes [0, 0,
    /// 0, 1], and the note quotes the values read. The last row marks the border: 1e-45 is
    /// float.Epsilon and not zero, so that rotation is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repairs))]
    public void Values_that_could_not_be_saved_again_are_read_as_writable_ones_with_a_note(string text, float[] position, float[] rotation, float[] scale, string note)
    {
        var notes = new List<string>();
        // The notes go into the list handed in by the caller, so a repaired record is returned
        // normally and the caller decides what to do with the messages.
        var prop = Assert.Single(MapMetaReader.Read(Encoding.UTF8.GetBytes(text), notes).Props);

        AssertBits(position, prop.Position);
        AssertBits(rotation, prop.Rotation);
        AssertBits(scale, prop.Scale);
        Assert.Equal(note == "" ? [] : [note], notes);
        // Nothing is asserted about the result; the test fails if the writer throws. Without the
        // repair an infinite value would load but then block every later save of that record.
        MapMetaWriter.Write(Record("a", "N", prop)); // writable again
    }

    /// <summary>
    /// The limit is inclusive: MaxProps props are read, and one more makes the reader refuse the
    /// whole record instead of cutting the list short.
    /// </summary>
    [Theory]
    [InlineData(MapMetaReader.MaxProps, true)]
    [InlineData(MapMetaReader.MaxProps + 1, false)]
    public void A_record_holds_at_most_ten_thousand_props(int count, bool read)
    {
        // Repeats one minimal valid prop, so that the number of props is the only difference
        // between the two rows.
        var props = string.Join(",", Enumerable.Repeat("{\"Name\":\"C\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}", count));
        var text = Encoding.UTF8.GetBytes("{\"Map\":{\"ID\":\"a\",\"Name\":\"N\"},\"Props\":[" + props + "]}");

        if (read) Assert.Equal(count, MapMetaReader.Read(text).Props.Count);
        else Assert.Equal($"the record holds more than {MapMetaReader.MaxProps} props", Assert.Throws<FormatException>(() => MapMetaReader.Read(text)).Message);
    }
}
