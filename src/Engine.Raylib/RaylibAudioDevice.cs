using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound output through raylib. Each clip is decoded once while any of its voices sounds; every voice is an
/// alias of that sound so one clip can play over itself. Without a sound card the device is not ready and
/// plays nothing, which the channels allow for. Window thread only.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly WindowThread _thread;
    private readonly Dictionary<AudioClip, Decoded> _decoded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private int _nextVoice;
    private bool _open;

    public RaylibAudioDevice(WindowThread thread)
    {
        _thread = thread;
        AlsaErrors.Silence();
        // raylib's own warning would repeat the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _open = true;
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
            EngineLog.Info("No sound device: audio plays silently");
    }

    public bool IsReady { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _thread.Check();
        if (!IsReady || Decode(clip) is not { } decoded)
            return 0;
        var alias = Raylib.LoadSoundAlias(decoded.Sound);
        decoded.Voices++;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var id = ++_nextVoice;
        _voices.Add(id, new Voice(clip, alias, loop));
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        _thread.Check();
        if (_voices.TryGetValue(voice, out var v))
            Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void Stop(int voice)
    {
        _thread.Check();
        if (_voices.Remove(voice, out var v))
            Free(v);
    }

    /// <summary>Once per frame: loops what loops and frees voices that have finished.</summary>
    public void Update()
    {
        if (_voices.Count == 0)
            return;
        List<int>? finished = null;
        foreach (var (id, voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Alias))
                continue;
            if (voice.Loop)
                Raylib.PlaySound(voice.Alias);
            else
                (finished ??= []).Add(id);
        }
        if (finished is null)
            return;
        foreach (var id in finished)
            Stop(id);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _thread.Check();
        foreach (var voice in _voices.Values)
            Raylib.UnloadSoundAlias(voice.Alias);
        _voices.Clear();
        foreach (var decoded in _decoded.Values)
            Raylib.UnloadSound(decoded.Sound);
        _decoded.Clear();
        // Closing a device that never opened only makes raylib complain.
        if (IsReady)
            Raylib.CloseAudioDevice();
        AlsaErrors.Restore();
        _open = false;
    }

    private Decoded? Decode(AudioClip clip)
    {
        if (_decoded.TryGetValue(clip, out var decoded))
            return decoded;
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Encoded);
        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error($"Audio clip {clip.Name} could not be decoded");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Error($"Audio clip {clip.Name} could not be prepared for playing");
            return null;
        }
        decoded = new Decoded(sound);
        _decoded.Add(clip, decoded);
        return decoded;
    }

    private void Free(Voice voice)
    {
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
        if (_decoded.TryGetValue(voice.Clip, out var decoded) && --decoded.Voices <= 0)
        {
            Raylib.UnloadSound(decoded.Sound);
            _decoded.Remove(voice.Clip);
        }
    }

    private sealed class Decoded(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Voices { get; set; }
    }

    private readonly record struct Voice(AudioClip Clip, Sound Alias, bool Loop);
}
