/*
 * Lays out a 44-byte header, with sizes computed from the sample count, followed by the samples as
 * little-endian 16-bit values; an empty array gives the header alone.
 */
using System.Buffers.Binary;

namespace ContentGenerator;

/// <summary>Writes 16-bit mono PCM WAV files.</summary>
public static class WavFile
{
    public const int SampleRate = 22050;

    public static byte[] Encode(float[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts only the bytes after this field, hence the 8 less.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        // Clamps before scaling to 32000, which stays inside the range of a short, so loud mixes
        // flatten rather than wrap.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Clamp(samples[i], -1f, 1f) * 32000));
        return bytes;
    }
}
