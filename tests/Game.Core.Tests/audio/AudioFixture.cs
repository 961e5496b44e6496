using System.Buffers.Binary;
using Engine;
using ZD.Tests.Content;

namespace ZD.Tests.Audio;

/// <summary>
/// The loader fixture's real content and dev CDN plus WAV clips of known lengths (8 kHz mono): built-in
/// "Sound/click.wav" 0.75 s, "Sound/pop.wav" 0.5 s, "Music/a.wav" 2 s; "Music/b.wav" 1 s on the CDN.
/// Each frame runs the timer and the loader as the launch component does.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    private readonly LoaderFixture _loader = new();

    public AudioFixture()
    {
        Timer.Reset();
        ObjectPool.Clear();
        SoundPool.Reset();
        AudioManager.Reset();
        _loader.Write("main/Sound/click.wav", Wav(6000));
        _loader.Write("main/Sound/pop.wav", Wav(4000));
        _loader.Write("main/Music/a.wav", Wav(16000));
        _loader.Write("art/Music/b.wav", Wav(8000));
        _loader.Start();
        new SceneObject("FrameStep").AddComponent<FrameStep>();
    }

    public LoaderFixture Loader => _loader;

    public IReadOnlyList<string> Errors => _loader.Errors;

    public void Frames(int count) => _loader.Frames(count);

    public void FramesUntil(Func<bool> condition) => _loader.FramesUntil(condition);

    public int References(string address) => LoaderMgr.AssetsOperationHandles.TryGetValue(address, out var record) ? record.refCount : 0;

    public void Dispose()
    {
        AudioManager.Reset();
        SoundPool.Reset();
        ObjectPool.Clear();
        Timer.Reset();
        _loader.Dispose();
    }

    /// <summary>A 16-bit mono 8 kHz WAV file of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Wav(int frames)
    {
        var data = frames * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    private sealed class FrameStep : Component
    {
        protected override void OnFrame()
        {
            Timer.Instance.Update();
            LoaderMgr.Update();
        }
    }
}
