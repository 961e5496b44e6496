namespace Engine;

/// <summary>An encoded sound with its facts read from the file, so lengths are known without an audio device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string format, int channels, int sampleRate, long frames, byte[] encoded)
    {
        Name = name;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Encoded = encoded;
    }

    public string Name { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Frames { get; }

    public double LengthSeconds => SampleRate > 0 ? (double)Frames / SampleRate : 0;

    /// <summary>The file as stored, for the backend's decoder.</summary>
    public byte[] Encoded { get; }
}
