/*
 * Sends random JSON trees through JSONB.Encode and JSONB.Decode and compares the result with the
 * source. RandomNode builds the trees from edge numbers, strings and containers, with sizes chosen
 * around the limits where the encoding changes form. Trees with fractions are compared with
 * Truncated, because encoding a node keeps only the whole part of a number. The last test bypasses
 * nodes and gives numbers to the builder directly, where fractions survive.
 */
using System.Text;
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

public class JSONBRoundTripTests
{
    // Values at and around every boundary of the number forms, plus the edges of exact doubles.
    private static readonly long[] EdgeNumbers =
    [
        0, 1, 15, 16, -1, -16, -17, 2047, 2048, -2048, -2049, 524287, 524288, -524288, -524289,
        int.MaxValue, (long)int.MaxValue + 1, int.MinValue, (long)int.MinValue - 1, 1L << 53, -(1L << 53),
    ];

    /// <summary>A random tree of every kind; numbers are double-valued like the parser's, with or without a fraction.</summary>
    private static JsonNode? RandomNode(Random random, int depth, bool fractions)
    {
        // From depth 5 on, only kinds 0 to 4 are drawn. Those are leaves, so the recursion ends.
        int kind = random.Next(depth >= 5 ? 5 : 7);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return JsonValue.Create(random.Next(2) == 0);
            case 2:
                // Cast to double because the parser returns doubles, which keeps both sides of the
                // comparison the same kind of number.
                return JsonValue.Create((double)EdgeNumbers[random.Next(EdgeNumbers.Length)]);
            case 3:
                double whole = random.NextInt64(-(1L << 40), 1L << 40);
                // The added part lies between 0.25 and 0.75 and, with whole numbers below 2 to the
                // 40th in size, cannot round away. A negative moves toward zero: -5 with 0.25
                // becomes -4.75, which truncates to -4.
                return JsonValue.Create(fractions && random.Next(2) == 0 ? whole + 0.25 + random.NextDouble() / 2 : whole);
            case 4:
                return JsonValue.Create(RandomString(random));
            case 5:
                var array = new JsonArray();
                // Both sides of the 16-element short-array limit.
                int count = random.Next(3) == 0 ? random.Next(14, 19) : random.Next(5);
                for (int i = 0; i < count; i++)
                    array.Add(RandomNode(random, depth + 1, fractions));
                return array;
            default:
                var obj = new JsonObject();
                int members = random.Next(6);
                // The index appended to the random text is a single digit and differs per member,
                // so two keys cannot coincide and overwrite each other.
                for (int i = 0; i < members; i++)
                    obj[RandomString(random) + i] = RandomNode(random, depth + 1, fractions);
                return obj;
        }
    }

    /// <summary>
    /// Mixes characters of one to four UTF-8 bytes, so byte length and character count differ.
    /// </summary>
    private static readonly string[] Alphabet = ["a", "Z", "0", " ", "é", "中", "文", "😀", "\"", "\\", "\n"];

    // Lengths straddle the 31/32-byte boundary between the short and long string forms.
    private static string RandomString(Random random)
    {
        var text = new StringBuilder();
        int target = random.Next(3) == 0 ? random.Next(28, 36) : random.Next(8);
        // Measures bytes, not characters, and may overshoot the target by up to three: 31 bytes
        // plus an emoji gives 35. Whole characters are appended, so a surrogate pair is never
        // split.
        while (Encoding.UTF8.GetByteCount(text.ToString()) < target)
            text.Append(Alphabet[random.Next(Alphabet.Length)]);
        return text.ToString();
    }

    /// <summary>What the tree must read back as: every number with its fraction dropped.</summary>
    private static JsonNode? Truncated(JsonNode? node) => node switch
    {
        JsonArray array => new JsonArray([.. array.Select(Truncated)]),
        JsonObject obj => new JsonObject(obj.Select(m => KeyValuePair.Create(m.Key, Truncated(m.Value)))),
        JsonValue value when value.TryGetValue(out double d) => JsonValue.Create(Math.Truncate(d)),
        _ => node?.DeepClone(),
    };

    [Fact]
    public void Random_trees_of_integers_and_strings_come_back_exactly()
    {
        // The fixed seed repeats the same trees on every run, so the index in a failure message
        // identifies the tree.
        var random = new Random(20240611);
        for (int i = 0; i < 500; i++)
        {
            var tree = RandomNode(random, 0, fractions: false);
            using var encoded = JSONB.Encode(tree);
            var decoded = JSONB.Decode(encoded);
            Assert.True(JsonNode.DeepEquals(tree, decoded), $"tree {i}: {tree?.ToJsonString()} read back as {decoded?.ToJsonString()}");
            // Decode moves the cursor of this same buffer, so zero left means the encoder wrote
            // nothing beyond the value.
            Assert.Equal(0, encoded.avaliable);
        }
    }

    [Fact]
    public void Fractions_are_dropped_on_the_way_in_and_nothing_else_changes()
    {
        var random = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var tree = RandomNode(random, 0, fractions: true);
            var decoded = JSONB.Decode(JSONB.Encode(tree));
            // The expected side is truncated, not the decoded one, so a fraction that survived
            // would fail.
            Assert.True(JsonNode.DeepEquals(Truncated(tree), decoded), $"tree {i}: {tree?.ToJsonString()} read back as {decoded?.ToJsonString()}");
        }
    }

    [Fact]
    public void Builder_numbers_keep_their_value_whatever_form_they_take()
    {
        foreach (long v in EdgeNumbers.Concat([long.MaxValue, long.MinValue]))
        {
            var builder = new JSONBBuilder(16);
            builder.setNumber(v);
            // Near 2 to the 53rd the half rounds away, so the check below repeats the same
            // expression instead of assuming a fraction.
            builder.setNumber((double)v + 0.5);
            // A negative number would wrap to a huge ulong, so it is skipped. The reading side
            // repeats this condition to stay in step with the values written.
            if (v >= 0)
                builder.setNumber((ulong)v);
            // One parser reads the values from one buffer in the order written, so a wrong length
            // in one form would also spoil the next.
            var parser = new JSONBParser(builder.toArrayBuffer());
            // long.MaxValue has no exact double and becomes 2 to the 63rd, so the expected value
            // goes through the same cast.
            Assert.Equal((double)v, parser.parse()!.GetValue<double>());
            Assert.Equal((double)v + 0.5, parser.parse()!.GetValue<double>());
            if (v >= 0)
                Assert.Equal((double)v, parser.parse()!.GetValue<double>());
        }
    }
}
