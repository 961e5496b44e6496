/*
 * Produces fuzzing inputs by copying a random seed and applying one to four random edits to the
 * copy. Next drives the process and trims the result, while Step performs one edit at one random
 * position. All choices come from the Random passed in, so the same random seed, seed list and
 * call order give the same inputs; adding or reordering draws changes them all.
 */
using System.Text;

namespace Fuzz.Tests;

/// <summary>
/// Makes inputs from seeds by the usual byte-level steps (bit flips, boundary values, inserts, deletes, repeats,
/// splices, truncation) and, for text formats, by inserting tokens that JSON readers find hard.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> seeds, bool text)
{
    /// <summary>No input grows beyond this; decoders have their own limits, and long inputs only slow the run.</summary>
    public const int MaxInputBytes = 1 << 16;

    private static readonly byte[] _bytes = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x20, 0x0F, 0xC0, 0xED];

    private static readonly int[] _numbers = [0, -1, 1, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 0x7FFF_FFFE];

    private static readonly string[] _tokens =
    [
        "null", "{}", "[]", "\"\"", "[null]", "{\"a\":1,\"a\":2}", "-0", "1e400", "-1e-400", "123456789012345678901234567890",
        "\"\\ud800\"", "\"\\u0000\"", "\\ud800", "\\udfff", "\\u00", "\\", "true", ",", ":", "{", "}", "[", "]", "\"", "\\", "/*", "//\n", "{\"address\":\"x\"}",
    ];

    public byte[] Next()
    {
        // Edits work on a copy, because the seed arrays are reused for later inputs.
        var input = new List<byte>(seeds[random.Next(seeds.Count)]);
        var steps = 1 + random.Next(4);
        for (var i = 0; i < steps; i++)
            Step(input);
        // Trimmed once after all steps, so the list may pass the limit for a while between them.
        if (input.Count > MaxInputBytes)
            input.RemoveRange(MaxInputBytes, input.Count - MaxInputBytes);
        return [.. input];
    }

    private void Step(List<byte> input)
    {
        // An empty list gives position 0, where the inserting cases still work. Otherwise the
        // position is an existing byte, so inserts at it land before the last byte at the latest.
        var at = input.Count == 0 ? 0 : random.Next(input.Count);
        // Text targets draw from ten cases, two of which insert tokens, so about one step in five
        // does that. When a case's guard fails, the step changes nothing.
        switch (random.Next(text ? 10 : 8))
        {
            case 0 when input.Count > 0:
                input[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when input.Count > 0:
                input[at] = _bytes[random.Next(_bytes.Length)];
                break;
            case 2:
                input.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                break;
            case 3 when input.Count > 0:
                // The Min keeps the range inside the list: with 10 bytes and position 8, at most 2
                // are removed.
                input.RemoveRange(at, Math.Min(input.Count - at, 1 + random.Next(16)));
                break;
            case 4 when input.Count > 0:
                // A repeated stretch: counts and nesting that the data seems to back.
                var length = Math.Min(input.Count - at, 1 + random.Next(64));
                var copy = input.GetRange(at, length);
                // Inserts 1 to 31 copies, each at its own random place, the end included. With a
                // stretch of up to 64 bytes, one step adds at most 1984.
                for (var n = random.Next(1, 32); n > 0; n--)
                    input.InsertRange(random.Next(input.Count + 1), copy);
                break;
            case 5 when input.Count > 0:
                // Keeps the bytes before the position, so position 0 leaves an empty input.
                input.RemoveRange(at, input.Count - at);
                break;
            case 6:
                var other = seeds[random.Next(seeds.Count)];
                var from = other.Length == 0 ? 0 : random.Next(other.Length);
                // Take gives fewer bytes when the other seed ends first, and none when it is
                // empty. The other seed may be the same one.
                input.InsertRange(at, other.Skip(from).Take(1 + random.Next(256)));
                break;
            case 7 when input.Count >= 4:
                var number = BitConverter.GetBytes(_numbers[random.Next(_numbers.Length)]);
                // Near the end the number is cut short: with 4 bytes and position 2, its first two
                // bytes are written.
                for (var k = 0; k < 4 && at + k < input.Count; k++)
                    input[at + k] = number[k];
                break;
            case 8 or 9:
                input.InsertRange(at, Encoding.UTF8.GetBytes(_tokens[random.Next(_tokens.Length)]));
                break;
        }
    }
}
