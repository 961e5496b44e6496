/*
 * Pins the exact bytes JSONBBuilder writes, as tables of values and expected hex. Written runs a
 * callback against a new builder and returns the result as hex; Hex removes the spaces that make
 * the tables readable. Numbers, strings, nodes and bracket tags are checked in turn, and the
 * static size methods are compared with the same tables. The parser tests use the same tags in the
 * other direction, so a changed form here also affects reading.
 */
using System.Text;
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

public class JSONBBuilderTests
{
    private static string Written(Action<JSONBBuilder> write)
    {
        // The 16 is a hint and not a limit: the 300-byte string below goes through the same
        // builder.
        var builder = new JSONBBuilder(16);
        write(builder);
        return Bytes.Hex(builder.toArrayBuffer());
    }

    private static string Hex(string spaced) => spaced.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// 0 to 15 fit in the tag 2x. Tags 3x and 4x hold the low four bits of a 12-bit or 20-bit two's
    /// complement number, with the rest little-endian: -2049 is FF7FF in 20 bits, giving 4F 7F FF.
    /// Tag 09 is a plain int32. Tag 0A is a zigzag int64, so 2147483648 is stored doubled, as 2 to
    /// the 32nd.
    /// </summary>
    public static TheoryData<long, string> Int64s => new()
    {
        { 0, "20" },
        { 15, "2F" },
        { 16, "30 01" },
        { -1, "3F FF" },
        { -16, "30 FF" },
        { -2048, "30 80" },
        { 2047, "3F 7F" },
        { 2048, "40 80 00" },
        { -2049, "4F 7F FF" },
        { -524288, "40 00 80" },
        { 524287, "4F FF 7F" },
        { 524288, "09 00 00 08 00" },
        { int.MinValue, "09 00 00 00 80" },
        { 2147483648, "0A 00 00 00 00 01 00 00 00" },
        { long.MinValue, "0A FF FF FF FF FF FF FF FF" },
    };

    [Theory]
    [MemberData(nameof(Int64s))]
    public void Int64_numbers_take_the_shortest_form_and_the_size_matches(long value, string hex)
    {
        // The parameter's static type picks the setNumber overload, which is why long, ulong and
        // double have separate tables.
        Assert.Equal(Hex(hex), Written(b => b.setNumber(value)));
        // Two hex digits make one byte, and for numbers the size includes the tag.
        Assert.Equal(Hex(hex).Length / 2, JSONBBuilder.GetNumberSize(value));
    }

    /// <summary>
    /// Up to int.MaxValue the forms equal the signed ones; from 2147483648 on, tag 0B holds the
    /// value without zigzag.
    /// </summary>
    public static TheoryData<ulong, string> UInt64s => new()
    {
        { 15, "2F" },
        { 2047, "3F 7F" },
        { 524287, "4F FF 7F" },
        { int.MaxValue, "09 FF FF FF 7F" },
        { 2147483648, "0B 00 00 00 80 00 00 00 00" },
        { ulong.MaxValue, "0B FF FF FF FF FF FF FF FF" },
    };

    [Theory]
    [MemberData(nameof(UInt64s))]
    public void UInt64_numbers_use_the_plain_eight_byte_form_past_int32(ulong value, string hex)
    {
        Assert.Equal(Hex(hex), Written(b => b.setNumber(value)));
        Assert.Equal(Hex(hex).Length / 2, JSONBBuilder.GetNumberSize(value));
    }

    /// <summary>
    /// A whole double within int32 takes an integer form, so -0.0 becomes 20 and loses its sign.
    /// 4294967296.0 is whole but too large, and stays a double under tag 0C.
    /// </summary>
    public static TheoryData<double, string> Doubles => new()
    {
        { 1.5, "0C 00 00 00 00 00 00 F8 3F" },
        { 16.0, "30 01" },
        { -0.0, "20" },
        { -2048.0, "30 80" },
        { 2147483647.0, "09 FF FF FF 7F" },
        { 4294967296.0, "0C 00 00 00 00 00 00 F0 41" },
        { -2147483649.0, "0C 00 00 20 00 00 00 E0 C1" },
        { double.NaN, "0C 00 00 00 00 00 00 F8 FF" },
        { double.PositiveInfinity, "0C 00 00 00 00 00 00 F0 7F" },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubles_stay_doubles_only_with_a_fraction_or_outside_int32(double value, string hex)
    {
        Assert.Equal(Hex(hex), Written(b => b.setNumber(value)));
        Assert.Equal(Hex(hex).Length / 2, JSONBBuilder.GetNumberSize(value));
    }

    /// <summary>
    /// Up to 31 bytes the length is added to 60, so eleven two-byte letters give 22 bytes and tag
    /// 76. From 32 bytes on, tag 07 and a length byte follow; for 300 that byte is FF and a 32-bit
    /// length comes after it.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "", "60" },
        { "abc", "63 616263" },
        { new string('a', 31), "7F" + Convert.ToHexString(Encoding.UTF8.GetBytes(new string('a', 31))) },
        { new string('a', 32), "07 20" + Convert.ToHexString(Encoding.UTF8.GetBytes(new string('a', 32))) },
        { new string('é', 11), "76" + Convert.ToHexString(Encoding.UTF8.GetBytes(new string('é', 11))) },
        { new string('b', 300), "07 FF 2C 01 00 00" + Convert.ToHexString(Encoding.UTF8.GetBytes(new string('b', 300))) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_and_keys_are_sized_by_their_UTF8_bytes(string value, string hex)
    {
        Assert.Equal(Hex(hex), Written(b => b.setString(value)));
        Assert.Equal(Hex(hex), Written(b => b.setKey(value)));
        // Unlike the number size, this counts just the text bytes, without tag or length.
        Assert.Equal(Encoding.UTF8.GetByteCount(value), JSONBBuilder.GetStringSize(value));
        Assert.Equal(Encoding.UTF8.GetByteCount(value), JSONBBuilder.GetKeySize(value));
    }

    /// <summary>
    /// Up to 15 elements the count sits in tag 5x with no end tag; 16 elements need 05 and a
    /// closing 01. Numbers in nodes are cut toward zero, so -1.9 is written as -1, and 1e30 is held
    /// at long.MaxValue, whose zigzag form is FE followed by seven FF.
    /// </summary>
    public static TheoryData<string, string> Nodes => new()
    {
        { "[1,2,3]", "53 21 22 23" },
        { "[null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null]", "05" + string.Concat(Enumerable.Repeat("00", 16)) + "01" },
        { "[[],[[]]]", "52 50 51 50" },
        { "{}", "04 01" },
        { "{\"a\":true}", "04 61 61 02 01" },
        { "{\"b\":false,\"a\":null}", "04 61 62 03 61 61 00 01" },
        { "1.5", "21" },
        { "-1.9", "3F FF" },
        { "1e30", "0A FE FF FF FF FF FF FF FF" },
        { "\"x\"", "61 78" },
        { "null", "00" },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void Nodes_are_written_in_member_order_with_numbers_through_int64(string json, string hex) =>
        Assert.Equal(Hex(hex), Written(b => b.setValue(JsonNode.Parse(json))));

    [Fact]
    public void Number_nodes_of_any_numeric_type_drop_their_fraction()
    {
        // These values wrap different .NET types, yet each must end up as the integer 1.
        JsonNode?[] values = [JsonValue.Create(1.5), JsonValue.Create(1.5m), JsonValue.Create(1.5f), JsonValue.Create((byte)1), JsonValue.Create(1L)];
        foreach (var value in values)
            Assert.Equal("21", Written(b => b.setValue(value)));
    }

    [Fact]
    public void Encode_returns_exactly_the_bytes_of_the_value()
    {
        using var encoded = JSONB.Encode(JsonValue.Create(true));
        Assert.Equal("02", Bytes.Hex(encoded));
        // Position 0 means the result can be passed straight to JSONB.Decode, as the round-trip
        // tests do.
        Assert.Equal(0, encoded.position);
        Assert.True(encoded.isRef());
    }

    [Fact]
    public void Bool_and_null_and_the_bracket_tags()
    {
        // Objects and arrays open with 04 and 05 but share the end tag 01.
        Assert.Equal("02030004010501", Written(b =>
        {
            b.setBool(true);
            b.setBool(false);
            b.setNull();
            b.beginObject();
            b.endObject();
            b.beginArray();
            b.endArray();
        }));
        Assert.Equal(1, JSONBBuilder.GetBoolSize());
    }

    [Fact]
    public void A_zero_hint_size_is_refused_with_its_value()
    {
        var error = Assert.Throws<ArgumentException>(() => new JSONBBuilder(0));
        // ArgumentException appends a parameter name to Message when given one, so this exact text
        // also pins that none is passed.
        Assert.Equal("Invalid hint size '0'", error.Message);
    }

    [Fact]
    public void A_value_node_that_is_not_a_JSON_primitive_is_refused()
    {
        // JsonValue can wrap an arbitrary object; a Point reports its kind as Object, which has no
        // form as a value.
        var error = Assert.Throws<InvalidOperationException>(() => Written(b => b.setValue(JsonValue.Create(new Point(1, 2)))));
        Assert.Equal("Unexpected JSONB type Object", error.Message);
    }
}
