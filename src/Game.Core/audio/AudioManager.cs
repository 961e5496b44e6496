using System.Collections;
using Engine;

namespace ZD;

/// <summary>
/// Background music on one looping channel, with fades between tracks, and sound effects as one-shots on a second
/// channel. Clips come from the loader; each effect holds its clip's reference for the clip's length, the music
/// track until the next one starts. Lives on an "AudioManager" object kept across scene loads, beside the receiver.
/// </summary>
public sealed class AudioManager : Component
{
    private static AudioManager? s_instance;

    /// <summary>Effects now playing.</summary>
    public static List<SoundObject> _playingSounds = [];

    /// <summary>Called when an effect ends: true when no effect plays any more.</summary>
    public Action<bool>? OnSoundPlayEnd;

    private float _soundVolume = 1;
    private float _musicVolume = 1;
    private AudioClip? _music;
    private string? _musicUrl;
    private float _inTime;
    private float _outTime;
    private FrameRoutine? _fadeIn;
    private AudioChannel? _soundSource;
    private AudioChannel? _musicSource;

    public static AudioManager Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
            {
                var owner = new SceneObject("AudioManager");
                SceneObject.KeepAcrossSceneLoads(owner);
                owner.AddComponent<AudioReceiver>();
                s_instance = owner.AddComponent<AudioManager>();
            }
            return s_instance;
        }
    }

    public float soundVolume => _soundVolume;

    public float musicVolume => _musicVolume;

    public AudioChannel soundSource => _soundSource ?? throw new InvalidOperationException("AudioManager is not created yet");

    public AudioChannel musicSource => _musicSource ?? throw new InvalidOperationException("AudioManager is not created yet");

    /// <summary>Plays the effect at <paramref name="url"/> once; returns at once, the clip may still be loading.</summary>
    public void PlaySound(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _ = PlaySoundAsync(url);
    }

    /// <summary>Stops every effect; their end callbacks are not called.</summary>
    public void StopSound()
    {
        soundSource.Stop();
        foreach (var sound in _playingSounds)
        {
            sound.OnAddToPool = null;
            sound.Dispose();
        }
        _playingSounds.Clear();
    }

    /// <summary>Switches the music to the clip at <paramref name="url"/>, fading the current track out over <paramref name="outTime"/> and the new one in over <paramref name="inTime"/> seconds.</summary>
    public void PlayMusic(string url, float inTime, float outTime)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url == _musicUrl)
            return;
        _inTime = inTime;
        _outTime = outTime;
        _ = PlayMusicAsync(url);
    }

    /// <summary>Stops the music channel; the clip stays referenced.</summary>
    public void StopMusic() => musicSource.Stop();

    public void SetSoundVolume(float volume)
    {
        _soundVolume = Math.Clamp(volume, 0f, 1f);
        soundSource.Volume = _soundVolume;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        musicSource.Volume = _musicVolume;
    }

    /// <summary>Scales the music channel's volume without storing it (ducking).</summary>
    public void SetMusicVolumeScale(float scale) => musicSource.Volume = _musicVolume * scale;

    protected override void OnCreated()
    {
        _soundSource = SceneObject.AddComponent<AudioChannel>();
        _musicSource = SceneObject.AddComponent<AudioChannel>();
    }

    private async Task PlaySoundAsync(string url)
    {
        var sound = SoundPool.Get(url);
        if (sound is not null)
        {
            sound.OnAddToPool = OnSoundEnd;
            sound.lifeTime = LengthMs(sound.clip!);
            soundSource.PlayOnce(sound.clip!, _soundVolume);
        }
        else
        {
            var clip = await LoaderMgr.LoadAssetAsync<AudioClip>(url, default, false, LoadPriority.Six);
            if (clip is null)
            {
                Log.Error("Sound effect clip not found: " + url);
                return;
            }
            sound = SoundObject.Create(url, clip, LengthMs(clip));
            sound.OnAddToPool = OnSoundEnd;
            soundSource.PlayOnce(clip, _soundVolume);
        }
        _playingSounds.Add(sound);
    }

    private void OnSoundEnd(SoundObject sound)
    {
        _playingSounds.Remove(sound);
        var handler = OnSoundPlayEnd;
        if (handler is null)
            return;
        try
        {
            handler(_playingSounds.Count == 0);
        }
        catch (Exception ex)
        {
            Log.Error("AudioManager.OnSoundPlayEnd failed: " + ex);
        }
    }

    private async Task PlayMusicAsync(string url)
    {
        var clip = await LoaderMgr.LoadAssetAsync<AudioClip>(url, default, false, LoadPriority.Six);
        if (clip is null)
        {
            Log.Error("Music clip not found: " + url);
            return;
        }
        if (_outTime == 0 || !musicSource.IsPlaying)
            StartTrack(clip, url);
        else
            StartRoutine(FadeOut(clip, url));
    }

    private IEnumerator FadeOut(AudioClip clip, string url)
    {
        StopFadeIn();
        var elapsed = 0f;
        while (elapsed < _outTime)
        {
            musicSource.Volume = _musicVolume + (0 - _musicVolume) * Math.Clamp(elapsed / _outTime, 0f, 1f);
            yield return null;
            elapsed += EngineTime.DeltaTime;
        }
        musicSource.Volume = 0;
        StartTrack(clip, url);
    }

    private void StartTrack(AudioClip clip, string url)
    {
        StopFadeIn();
        musicSource.Clip = clip;
        musicSource.Volume = _inTime > 0 ? 0 : _musicVolume;
        musicSource.Loop = true;
        musicSource.Play();
        if (_music is not null && _musicUrl is not null)
            LoaderMgr.Release(_musicUrl);
        _music = clip;
        _musicUrl = url;
        if (_inTime > 0)
            _fadeIn = StartRoutine(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        var elapsed = 0f;
        while (elapsed < _inTime)
        {
            musicSource.Volume = Math.Clamp(elapsed / _inTime, 0f, 1f) * _musicVolume;
            yield return null;
            elapsed += EngineTime.DeltaTime;
        }
        musicSource.Volume = _musicVolume;
    }

    // A fade-in still running would fight the next fade-out or track over the channel's volume.
    private void StopFadeIn()
    {
        if (_fadeIn is { IsDone: false })
            StopRoutine(_fadeIn);
        _fadeIn = null;
    }

    private static int LengthMs(AudioClip clip) => (int)(clip.LengthSeconds * 1000);

    /// <summary>Back to the start-up state (tests): no instance, no effects playing.</summary>
    internal static void Reset()
    {
        s_instance = null;
        _playingSounds = [];
    }
}
