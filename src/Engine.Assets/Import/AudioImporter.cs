/*
 * Recognises WAV and Ogg Vorbis by their leading bytes, not by the address, and reads channels,
 * rate and length without converting the audio. The resulting clip keeps the entry's encoded bytes
 * as they came, with "wav" or "ogg" telling which format they hold.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>WAV and Ogg Vorbis: the encoded bytes plus channels, rate and length read from the file.</summary>
public sealed class AudioImporter : IAssetImporter
{
    public string Provider => "audio";

    public Type AssetType => typeof(AudioClip);

    public Task<object> ImportAsync(ImportContext context)
    {
        var bytes = context.Bytes;
        // A RIFF header is 12 bytes: the tag, a 4-byte size that is not checked here, then the
        // form type at offset 8.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return Task.FromResult<object>(ReadWav(context));
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return Task.FromResult<object>(ReadOgg(context));
        throw context.Error("not a WAV or Ogg Vorbis file");
    }

    private static AudioClip ReadWav(ImportContext context)
    {
        var data = context.Bytes.AsSpan();
        int channels = 0, rate = 0, blockAlign = 0;
        // The first chunk follows the 12-byte header. Each chunk has a 4-byte id and a 4-byte
        // little-endian size before its body.
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                    throw context.Error("WAV format chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The block align from the format chunk is the divisor for the length below, so
                // that chunk must have been read first.
                if (channels <= 0 || rate <= 0 || blockAlign <= 0)
                    throw context.Error("WAV data comes before a valid format chunk");
                // A streamed WAV may claim more data than it holds; count what is there.
                var available = Math.Min(size, (uint)(data.Length - body));
                // Length is in sample frames, one per block: 176400 bytes at 4 bytes per block
                // give 44100. A partial last block is dropped.
                return new AudioClip(context.Name, "wav", channels, rate, available / blockAlign, context.Bytes);
            }
            // Chunks are padded to an even size: a body at 20 with size 5 puts the next chunk at
            // 26.
            pos = (int)Math.Min((long)body + size + (size & 1), int.MaxValue);
        }
        throw context.Error("WAV file has no data chunk");
    }

    private static AudioClip ReadOgg(ImportContext context)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(context.Bytes, writable: false), closeOnDispose: true);
            return new AudioClip(context.Name, "ogg", reader.Channels, reader.SampleRate, reader.TotalSamples, context.Bytes);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw context.Error($"cannot read Ogg Vorbis: {ex.Message}", ex);
        }
    }
}
