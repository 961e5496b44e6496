/*
 * Feeds hex to the JSONB parser and compares the resulting nodes as JSON text. Parse goes through
 * JSONB.Decode, while one test drives JSONBParser directly to watch the cursor. The tables
 * separate what is read, including incomplete containers, from what must throw with an exact
 * message. The last tests pin the limits on nesting depth and on the number of values in one
 * decode.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

public class JSONBParserTests
{
    private static JsonNode? Parse(string hex) => JSONB.Decode(Bytes.Reader(hex));

    /// <summary>
    /// JSON null is a C# null here, so it shows as "none" at the root, while inside a container
    /// ToJsonString prints null.
    /// </summary>
    private static string Text(JsonNode? node) => node?.ToJsonString() ?? "none";

    /// <summary>
    /// Longer forms than needed are accepted: "abc" reads the same from 63, from 07 03 and from 07
    /// FF with a 32-bit length. In a counted array the end tag 01 is merely a null element, so 52
    /// 01 21 gives [null,1].
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "00", "none" },
        { "01", "none" },
        { "02", "true" },
        { "03", "false" },
        { "20", "0" },
        { "2F", "15" },
        { "30 01", "16" },
        { "3F FF", "-1" },
        { "30 80", "-2048" },
        { "40 80 00", "2048" },
        { "40 00 80", "-524288" },
        { "09 00 00 08 00", "524288" },
        { "0A 00 00 00 00 01 00 00 00", "2147483648" },
        { "0B 00 00 00 80 00 00 00 00", "2147483648" },
        { "0C 00 00 00 00 00 00 F8 3F", "1.5" },
        { "63 61 62 63", "\"abc\"" },
        { "07 03 61 62 63", "\"abc\"" },
        { "07 FF 03 00 00 00 61 62 63", "\"abc\"" },
        { "53 21 22 23", "[1,2,3]" },
        { "05" + string.Concat(Enumerable.Repeat("00", 16)) + "01", "[" + string.Join(',', Enumerable.Repeat("null", 16)) + "]" },
        { "04 01", "{}" },
        { "04 61 61 02 01", "{\"a\":true}" },
        { "04 07 01 61 02 01", "{\"a\":true}" },
        { "04 61 62 03 61 61 00 01", "{\"b\":false,\"a\":null}" },
        // A repeated key keeps its last value, in the place of its first.
        { "04 61 61 21 61 62 22 61 61 23 01", "{\"a\":3,\"b\":2}" },
        // A number or short-array tag where a key belongs ends the object, tag consumed.
        { "04 61 61 21 25 61 62 22 01", "{\"a\":1}" },
        { "04 61 61 21 53", "{\"a\":1}" },
        // Lenient at the end of the data: missing end tags, missing short-array elements.
        { "04 61 61 02", "{\"a\":true}" },
        { "05 21 22", "[1,2]" },
        { "53 21", "[1,null,null]" },
        { "52 01 21", "[null,1]" },
        { "04 61 61", "{\"a\":null}" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Parses_every_form_into_nodes(string hex, string json) => Assert.Equal(json, Text(Parse(hex)));

    [Fact]
    public void An_empty_buffer_gives_none_and_numbers_are_doubles()
    {
        Assert.Null(Parse(""));
        // The zigzag value 1 means -1. The node holds a double although the data held an int64, so
        // callers should ask for a double.
        var number = Assert.IsAssignableFrom<JsonValue>(Parse("0A 01 00 00 00 00 00 00 00"));
        Assert.True(number.TryGetValue(out double d));
        Assert.Equal(-1.0, d);
    }

    [Fact]
    public void Parsing_stops_after_one_value_and_leaves_the_cursor_behind_it()
    {
        var buf = Bytes.Reader("21 22");
        var parser = new JSONBParser(buf);
        Assert.Same(buf, parser.getBuffer());
        Assert.Equal("1", Text(parser.parse()));
        Assert.Equal(1, buf.position);
        Assert.Equal("2", Text(parser.parse()));
        // Reading at the end of the buffer gives null and does not throw, so the return value
        // alone does not tell the end from a stored null.
        Assert.Null(parser.parse());
    }

    /// <summary>
    /// Missing end tags are tolerated, but a number or string cut short throws. Where a key
    /// belongs, reference tags keep their usual text and other unusable tags give "invalid". The
    /// last row declares a length of 1,000,000,000 with one byte present, and must fail on the
    /// range.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "06", "EJSONBType.Base_Bin not implement" },
        { "0D", "EJSONBType.Base_ObjWrapper not implement" },
        { "08", "not implement EJSONBType:8" },
        { "0E", "not implement EJSONBType:14" },
        { "0F", "not implement EJSONBType:15" },
        { "10", "EJSONBType.LongRef not implement" },
        { "1F", "EJSONBType.LongRef not implement" },
        { "80", "EJSONBType.Ref_? not implement" },
        { "FF", "EJSONBType.Ref_? not implement" },
        { "04 10", "EJSONBType.LongRef not implement" },
        { "04 80", "EJSONBType.Ref_? not implement" },
        { "04 00", "invalid EJSONBType:0" },
        { "04 04", "invalid EJSONBType:4" },
        { "04 06", "invalid EJSONBType:6" },
        { "04 0C", "invalid EJSONBType:12" },
        { "53 21 06", "EJSONBType.Base_Bin not implement" },
        // Truncated numbers and strings.
        { "30", "Out of range" },
        { "09 00 00 00", "Out of range" },
        { "0C 00", "Out of range" },
        { "63 61", "Out of range" },
        { "07 05 61", "Out of range" },
        { "07 FF 00 CA 9A 3B 61", "Out of range" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Unsupported_tags_and_truncated_data_fail_with_their_texts(string hex, string message)
    {
        // ThrowsAny accepts any exception type, so the table pins just the text.
        var error = Assert.ThrowsAny<Exception>(() => Parse(hex));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// A stack overflow would end the whole test process and cannot be caught, so the depth has to
    /// be checked before descending. The rows cover counted arrays, open arrays and objects,
    /// 100,000 levels each.
    /// </summary>
    [Theory]
    [InlineData("51", "00")]
    [InlineData("05", "01")]
    [InlineData("04 61 61", "00 01")]
    public void Hostile_nesting_is_refused_without_exhausting_the_stack(string open, string close)
    {
        var hex = string.Concat(Enumerable.Repeat(open, 100_000)) + close;
        var error = Assert.Throws<InvalidDataException>(() => Parse(hex));
        Assert.Equal("JSONB nested deeper than 512 levels", error.Message);
    }

    /// <summary>
    /// One-byte elements can each become a node far larger than the input, so the limit counts
    /// values. The rows use numbers, one repeated key, and empty arrays.
    /// </summary>
    [Theory]
    [InlineData("05", "21", "01")]
    [InlineData("04", "61 61 21", "01")]
    [InlineData("05", "50", "01")]
    public void A_decode_is_bounded_in_values_not_only_in_bytes(string open, string value, string close)
    {
        string Document(int values) => open + string.Concat(Enumerable.Repeat(value, values)) + close;
        // The container itself is one of the values.
        var container = Parse(Document(JSONBParser.MaxValues - 1));
        // The repeated key leaves a single member, though each of its values still counted toward
        // the limit.
        Assert.Equal(open == "04" ? 1 : JSONBParser.MaxValues - 1, container is JsonObject o ? o.Count : container!.AsArray().Count);

        var hostile = Bytes.Reader(Document(4 * JSONBParser.MaxValues));
        // Taken after the input is built, so just the decode is measured; the counter is per
        // thread, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => JSONB.Decode(hostile));
        Assert.Equal("JSONB holds more than 262144 values", error.Message);
        // The bound is 128 bytes for each permitted value, 32 MiB in total, while the input holds
        // four times the permitted values.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 128L * JSONBParser.MaxValues, "allocated beyond the bound");
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_read()
    {
        // Each 51 opens a one-element array, and the number inside adds no level: 512 arrays are
        // read and 513 are refused.
        string Nested(int levels) => string.Concat(Enumerable.Repeat("51", levels)) + "21";
        var node = Parse(Nested(JSONBParser.MaxDepth));
        for (int i = 0; i < JSONBParser.MaxDepth; i++)
            node = node!.AsArray()[0];
        Assert.Equal("1", Text(node));
        Assert.Throws<InvalidDataException>(() => Parse(Nested(JSONBParser.MaxDepth + 1)));
    }
}
