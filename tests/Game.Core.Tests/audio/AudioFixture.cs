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
        _loader.Write("main/Sound/click.wav", TinyWav.Silence(1, 8000, 6000));
        _loader.Write("main/Sound/pop.wav", TinyWav.Silence(1, 8000, 4000));
        _loader.Write("main/Music/a.wav", TinyWav.Silence(1, 8000, 16000));
        _loader.Write("art/Music/b.wav", TinyWav.Silence(1, 8000, 8000));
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

    private sealed class FrameStep : Component
    {
        protected override void OnFrame()
        {
            Timer.Instance.Update();
            LoaderMgr.Update();
        }
    }
}
