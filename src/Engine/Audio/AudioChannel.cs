namespace Engine;

/// <summary>
/// Plays clips on its scene object: one main clip (optionally looping) plus any number of once-only clips laid
/// over it. Playback state and timing are kept here on the unscaled clock, from the clips' own lengths, so they
/// hold with or without a sound device.
/// </summary>
public sealed class AudioChannel : Component
{
    private readonly List<OnceVoice> _once = [];
    private AudioClip? _clip;
    private float _volume = 1;
    private bool _playing;
    private bool _playingLoop;
    private double _startedAt;
    private int _voice;

    /// <summary>The main clip; changing it stops the main clip's playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1, applied at once to everything playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            AudioOutput.SetVolume(_voice, _volume);
            foreach (var once in _once)
                AudioOutput.SetVolume(once.Voice, _volume * once.Scale);
        }
    }

    /// <summary>Whether the main clip repeats; takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>The main clip plays (a looping one until stopped).</summary>
    public bool IsPlaying => _playing && _clip is not null && (_playingLoop || Now - _startedAt < _clip.LengthSeconds);

    /// <summary>Seconds into the main clip; 0 when it does not play.</summary>
    public double Time
    {
        get
        {
            if (!IsPlaying)
                return 0;
            var elapsed = Now - _startedAt;
            var length = _clip!.LengthSeconds;
            return _playingLoop && length > 0 ? elapsed % length : elapsed;
        }
    }

    /// <summary>Once-only clips still sounding.</summary>
    public int OncePlaying
    {
        get
        {
            var now = Now;
            _once.RemoveAll(o => o.EndsAt <= now);
            return _once.Count;
        }
    }

    private static double Now => EngineTime.UnscaledTime;

    /// <summary>Starts the main clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        StopMain();
        if (_clip is null)
            return;
        _playing = true;
        _playingLoop = Loop;
        _startedAt = Now;
        _voice = AudioOutput.Play(_clip, _volume, _playingLoop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var scale = float.IsNaN(volumeScale) ? 0 : Math.Max(volumeScale, 0);
        var voice = AudioOutput.Play(clip, _volume * scale, loop: false);
        _once.Add(new OnceVoice(scale, Now + clip.LengthSeconds, voice));
    }

    /// <summary>Stops the main clip and every once-only clip.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var once in _once)
            AudioOutput.Stop(once.Voice);
        _once.Clear();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void StopMain()
    {
        AudioOutput.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    private readonly record struct OnceVoice(float Scale, double EndsAt, int Voice);
}
