/*
 * Turns arbitrary bytes into a sequence of ByteBuffer reads, and builds seeds that follow the same
 * scheme. Run takes one byte as an opcode, reduces it to a kind and calls that kind's reader,
 * until the buffer is empty or a reader throws. Seeds writes each opcode followed by a value from
 * the matching writer, so an unmodified seed walks through all the readers. The two switches must
 * therefore agree case by case.
 */
using ZD.Net;

namespace Fuzz.Tests;

/// <summary>
/// The byte buffer's readers driven by the data itself: each step reads an opcode byte and then the value it names,
/// so one input exercises any sequence of readers. Seeds are written by the matching writers.
/// </summary>
internal static class ByteBufferReads
{
    /// <summary>
    /// Cases 0 to 18 plus the default, which stands for 19. A new reader needs this count raised
    /// and a case in both switches.
    /// </summary>
    private const int Kinds = 20;

    public static void Run(byte[] input)
    {
        using var buf = new ByteBuffer(input, 0, input.Length);
        while (buf.avaliable > 0)
        {
            // The remainder makes any byte a valid opcode: 23 % 20 is 3 and reads a Uint16. Seeds
            // write 0 to 19, which the remainder leaves unchanged.
            switch (buf.getUint8() % Kinds)
            {
                case 0: buf.getInt8(); break;
                case 1: buf.getBool(); break;
                case 2: buf.getInt16(); break;
                case 3: buf.getUint16(); break;
                case 4: buf.getInt32(); break;
                case 5: buf.getInt64(); break;
                case 6: buf.getFloat(); break;
                case 7: buf.getDouble(); break;
                case 8: buf.getNetUint32(); break;
                case 9: buf.getNetUint64(); break;
                case 10: buf.getVar32(); break;
                case 11: buf.getString(); break;
                // The length comes from the input too, so after mutation it can be larger than
                // what remains in the buffer.
                case 12: buf.getStringBytes((int)buf.getVar32()); break;
                case 13: buf.getByteBuffer().Dispose(); break;
                case 14: buf.getByteBufferBytes((int)buf.getVar32()).Dispose(); break;
                case 15: buf.getIdentity(); break;
                case 16: buf.getIdentity12(); break;
                case 17: buf.getPoint(); break;
                case 18: buf.getPoint3(); break;
                default: buf.getSpacePoint(); break;
            }
        }
    }

    public static List<byte[]> Seeds()
    {
        // One nested buffer serves all three seeds and is written twice in each, by kinds 13 and
        // 14.
        using var nested = new ByteBuffer(16);
        nested.setInt32(42);
        var seeds = new List<byte[]>();
        for (var rotate = 0; rotate < 3; rotate++)
        {
            using var buf = new ByteBuffer(256);
            for (var i = 0; i < Kinds; i++)
            {
                // Shifts the starting kind to 0, 7 and 14 while still covering each kind once per
                // seed. With rotate 1 the order is 7 to 19, then 0 to 6.
                var kind = (i + rotate * 7) % Kinds;
                buf.setUint8((byte)kind);
                switch (kind)
                {
                    case 0: buf.setInt8(-5); break;
                    case 1: buf.setBool(true); break;
                    case 2: buf.setInt16(-300); break;
                    case 3: buf.setUint16(60000); break;
                    case 4: buf.setInt32(-70000); break;
                    case 5: buf.setInt64(long.MinValue + 1); break;
                    case 6: buf.setFloat(1.5f); break;
                    case 7: buf.setDouble(-2.25); break;
                    case 8: buf.setNetUint32(0xDEADBEEF); break;
                    case 9: buf.setNetUint64(1UL << 40); break;
                    case 10: buf.setVar32(300); break;
                    case 11: buf.setString("héros"); break;
                    // The prefix must equal the byte length of the text, three for abc, because
                    // the reader takes its length from it.
                    case 12: buf.setVar32(3); buf.setStringBytes("abc"); break;
                    case 13: buf.setByteBuffer(nested); break;
                    // The prefix is 4 because nested holds a single Int32.
                    case 14: buf.setVar32(4); buf.setByteBufferBytes(nested); break;
                    case 15: buf.setIdentity(new Identity(1, 2, 3, 4)); break;
                    case 16: buf.setIdentity12(new Identity12(1, 2, 3, 4, 5)); break;
                    case 17: buf.setPoint(new Point(-1, 2)); break;
                    case 18: buf.setPoint3(new Point3(1, 2, 3)); break;
                    default: buf.setSpacePoint(new SpacePoint(1, 2, 3)); break;
                }
            }
            seeds.Add(buf.toBytes(0, -1));
        }
        return seeds;
    }
}
