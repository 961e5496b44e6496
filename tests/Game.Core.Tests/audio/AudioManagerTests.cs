/*
 * Plays effects and music through the real AudioManager singleton, with clips coming from the
 * loader, to check end reports, fades, volumes and clip reference counts. Loading is asynchronous,
 * so a test starts a sound and then steps frames through the fixture until a condition holds. Time
 * is counted in frames of 1/60 s, so 60 frames stand for one second and clip lengths can be
 * checked without real waiting. The manager, its list of playing sounds and the loader's handles
 * are static; the fixture resets the audio state when it is built and again on disposal, which
 * keeps tests independent.
 */
using Engine;

namespace ZD.Tests.Audio;

/// <summary>Effects and music of the audio manager over real clips from the loader, stepping headless frames.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so this initializer gives
    /// every case a freshly reset manager and loader.
    /// </summary>
    private readonly AudioFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read through the static property on each use instead of being held, because the fixture
    /// resets the manager around every test.
    /// </summary>
    private static AudioManager M => AudioManager.Instance;

    [Fact]
    public void The_manager_sits_on_a_kept_object_with_a_receiver_and_two_channels()
    {
        var manager = M;
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal("AudioManager", manager.SceneObject.Name);
        Assert.NotNull(manager.GetComponent<AudioReceiver>());
        // The comparison is ordered: the sound channel must come before the music channel among
        // the object's components.
        Assert.Equal([manager.soundSource, manager.musicSource], manager.GetComponents<AudioChannel>());
        Assert.NotSame(manager.soundSource, manager.musicSource);
        Assert.Equal((1f, 1f), (manager.soundVolume, manager.musicVolume));
    }

    [Fact]
    public void Two_effects_end_in_order_of_length_and_only_the_last_reports_silence()
    {
        var ends = new List<(bool AllDone, double At, string Last)>();
        // Runs inside the end report and notes which effects are still listed at that moment. An
        // effect must therefore leave the list before its end is reported, or the first entry
        // would also name pop.wav.
        M.OnSoundPlayEnd = allDone => ends.Add((allDone, EngineTime.UnscaledTime, string.Join(",", AudioManager._playingSounds.Select(s => s.url))));
        M.PlaySound("Sound/click.wav");
        M.PlaySound("Sound/pop.wav");
        // Both clips load asynchronously, so the start time is taken once both are listed. The 0.1
        // s windows checked below leave six frames of slack for clips that began on different
        // frames.
        _f.FramesUntil(() => AudioManager._playingSounds.Count == 2);
        var start = EngineTime.UnscaledTime;
        var lifetimes = AudioManager._playingSounds.ToDictionary(s => s.url!, s => s.lifeTime);
        // Lifetimes are in milliseconds and come from the clip: 6000 samples at 8000 Hz give 750,
        // and 4000 give 500.
        Assert.Equal(750, lifetimes["Sound/click.wav"]);
        Assert.Equal(500, lifetimes["Sound/pop.wav"]);
        Assert.Equal(2, M.soundSource.OncePlaying);
        Assert.Equal((1, 1), (_f.References("Sound/click.wav"), _f.References("Sound/pop.wav")));

        _f.FramesUntil(() => ends.Count == 2);
        Assert.Equal([false, true], ends.Select(e => e.AllDone));
        Assert.Equal("Sound/click.wav", ends[0].Last);
        Assert.InRange(ends[0].At - start, 0.5, 0.6);
        Assert.InRange(ends[1].At - start, 0.75, 0.85);
        Assert.Empty(AudioManager._playingSounds);
        Assert.Equal(0, M.soundSource.OncePlaying);
        // Each effect gave its clip's reference back when it ended.
        Assert.Equal((0, 0), (_f.References("Sound/click.wav"), _f.References("Sound/pop.wav")));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void StopSound_ends_every_effect_silently_and_releases_the_clips()
    {
        var ends = new List<bool>();
        M.OnSoundPlayEnd = ends.Add;
        M.PlaySound("Sound/click.wav");
        M.PlaySound("Sound/click.wav");
        _f.FramesUntil(() => AudioManager._playingSounds.Count == 2);
        // A copy is needed because StopSound empties the live list, and the disposed state of
        // these objects is checked afterwards.
        var sounds = AudioManager._playingSounds.ToList();
        // Two plays of one address hold two references, so stopping has to release one per sound
        // to get back to 0.
        Assert.Equal(2, _f.References("Sound/click.wav"));

        M.StopSound();
        Assert.Empty(AudioManager._playingSounds);
        Assert.Equal(0, M.soundSource.OncePlaying);
        Assert.Equal(0, _f.References("Sound/click.wav"));
        Assert.All(sounds, s => Assert.True(s.IsDisposed));
        // Well past the clips' length: the lifetimes end nothing and report nothing.
        _f.Frames(60);
        Assert.Empty(ends);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_pooled_sound_object_is_reused_with_its_clip_and_no_new_load()
    {
        // Loading by hand takes one reference on the clip, which the pooled object then carries.
        // The count of 0 at the end shows that finishing the effect released it.
        var clip = Run(LoaderMgr.LoadAssetAsync<AudioClip>("Sound/pop.wav"));
        var pooled = SoundObject.Create("Sound/pop.wav", clip!, 100_000);
        SoundPool.Add(pooled);
        Assert.True(pooled.inPool);
        // Counted after the manual load, so any later increase could come only from playing the
        // sound.
        var opened = _f.Loader.Opened.Count;
        var ends = new List<bool>();
        M.OnSoundPlayEnd = ends.Add;

        M.PlaySound("Sound/pop.wav");
        // No frame has run since PlaySound: a pooled object starts within the call itself, while a
        // clip that must be loaded needs frames first.
        Assert.Equal([pooled], AudioManager._playingSounds);
        Assert.False(pooled.inPool);
        // Playing replaces the 100,000 given at creation with the clip's own length, 4000 / 8000 s
        // = 500 ms. Without that the wait below would last 100 s of frames.
        Assert.Equal(500, pooled.lifeTime);
        Assert.Equal(1, M.soundSource.OncePlaying);
        Assert.Null(SoundPool.Get("Sound/pop.wav"));

        _f.FramesUntil(() => ends.Count == 1);
        Assert.Equal([true], ends);
        Assert.Equal(opened, _f.Loader.Opened.Count);
        Assert.Equal(0, _f.References("Sound/pop.wav"));
    }

    [Fact]
    public void A_missing_clip_logs_one_error_and_the_music_goes_on()
    {
        // Good music has to be playing first, so that the failed request further down has a track
        // it could wrongly stop, fade or replace.
        M.PlayMusic("Music/a.wav", 0, 0);
        _f.FramesUntil(() => M.musicSource.IsPlaying);
        var ends = new List<bool>();
        M.OnSoundPlayEnd = ends.Add;

        M.PlaySound("Sound/none.wav");
        M.PlayMusic("Music/none.wav", 0.2f, 0.2f);
        _f.FramesUntil(() => _f.Errors.Count == 2);
        // Thirty frames are 0.5 s, longer than the 0.2 s fades, so a fade started for the missing
        // track would show up in the volume.
        _f.Frames(30);

        // Each error's first line is the message; a stack trace follows it.
        var messages = _f.Errors.Select(e => e.Split('\n')[0]).Order(StringComparer.Ordinal);
        // The two loads may fail in either order, which is why the messages are sorted before they
        // are compared.
        Assert.Equal(["Music clip not found: Music/none.wav", "Sound effect clip not found: Sound/none.wav"], messages);
        Assert.Empty(AudioManager._playingSounds);
        Assert.Equal(0, M.soundSource.OncePlaying);
        Assert.Empty(ends);
        Assert.True(M.musicSource.IsPlaying);
        Assert.Equal("a", M.musicSource.Clip!.Name);
        Assert.Equal(1f, M.musicSource.Volume);
    }

    [Fact]
    public void Music_without_fades_starts_at_once_at_full_volume_and_the_old_track_is_released()
    {
        M.SetMusicVolume(0.8f);
        M.PlayMusic("Music/a.wav", 0, 0);
        _f.FramesUntil(() => M.musicSource.IsPlaying);
        var a = M.musicSource.Clip!;
        Assert.Equal(("a", true, 0.8f), (a.Name, M.musicSource.Loop, M.musicSource.Volume));
        Assert.Equal(1, _f.References("Music/a.wav"));

        // The same address again does nothing, whatever the fades.
        var opened = _f.Loader.Opened.Count;
        M.PlayMusic("Music/a.wav", 1, 1);
        _f.Frames(10);
        Assert.Equal(opened, _f.Loader.Opened.Count);
        Assert.Equal((0.8f, 1), (M.musicSource.Volume, _f.References("Music/a.wav")));

        // A 2 s looping track keeps playing past its length.
        _f.Frames(150);
        Assert.True(M.musicSource.IsPlaying);

        // No fade-out: the new track (from the CDN) replaces the playing one as soon as it arrives.
        M.PlayMusic("Music/b.wav", 0, 0);
        // IsPlaying is already true because of the old track, so the change of clip is what marks
        // the arrival of the new one.
        _f.FramesUntil(() => M.musicSource.Clip != a);
        Assert.Equal(("b", true, 0.8f), (M.musicSource.Clip!.Name, M.musicSource.IsPlaying, M.musicSource.Volume));
        Assert.Equal((0, 1), (_f.References("Music/a.wav"), _f.References("Music/b.wav")));
    }

    [Fact]
    public void A_stopped_track_keeps_its_clip_and_the_next_one_starts_without_fading_out()
    {
        M.PlayMusic("Music/a.wav", 0, 0);
        _f.FramesUntil(() => M.musicSource.IsPlaying);
        M.StopMusic();
        Assert.False(M.musicSource.IsPlaying);
        // Stopping keeps the reference together with the clip; it is given up when the next track
        // takes over.
        Assert.Equal(1, _f.References("Music/a.wav"));

        // The last argument is the fade-out, 5 s here. It is skipped because nothing is playing,
        // so the new track is at full volume on the first frame it plays.
        M.PlayMusic("Music/b.wav", 0, 5);
        _f.FramesUntil(() => M.musicSource.IsPlaying);
        Assert.Equal(("b", 1f), (M.musicSource.Clip!.Name, M.musicSource.Volume));
        Assert.Equal(0, _f.References("Music/a.wav"));
    }

    [Fact]
    public void A_fade_out_lowers_the_old_track_to_silence_then_the_new_one_fades_in_to_the_music_volume()
    {
        M.SetMusicVolume(0.8f);
        M.PlayMusic("Music/a.wav", 0, 0);
        _f.FramesUntil(() => M.musicSource.IsPlaying);
        M.PlayMusic("Music/a.wav", 0, 0);
        M.PlayMusic("Music/b.wav", 0.5f, 0.5f);

        var samples = new List<(string Clip, float Volume)>();
        // The condition doubles as the sampler, recording clip and volume each time it is
        // evaluated. It ends on an exact match with 0.8, so the fade-in must land on the target
        // and not merely come near it.
        _f.FramesUntil(() =>
        {
            samples.Add((M.musicSource.Clip!.Name, M.musicSource.Volume));
            return M.musicSource.Clip!.Name == "b" && M.musicSource.Volume == 0.8f;
        });
        // While b.wav is still on its way the old track stays at 0.8; those samples are dropped so
        // that only the fade itself is counted.
        var outFade = samples.Where(s => s.Clip == "a").Select(s => s.Volume).SkipWhile(v => v == 0.8f).ToList();
        var inFade = samples.Where(s => s.Clip == "b").Select(s => s.Volume).ToList();

        // About 0.5 s of frames at 1/60 s each way, falling and rising steadily.
        Assert.InRange(outFade.Count, 25, 32);
        Assert.InRange(inFade.Count, 28, 33);
        Assert.Equal(outFade.OrderDescending(), outFade);
        Assert.Equal(inFade.Order(), inFade);
        Assert.Equal(0f, inFade[0]);
        // 0.5 s is 30 frames, so each frame should move the volume by 0.8 / 30, about 0.0267.
        Assert.All(outFade.Zip(outFade.Skip(1)), p => Assert.Equal(0.8f / 30, p.First - p.Second, 1e-3f));
        // The last step is left out because it ends exactly on the target and may be shorter than
        // the others.
        Assert.All(inFade.Zip(inFade.Skip(1)).SkipLast(1), p => Assert.Equal(0.8f / 30, p.Second - p.First, 1e-3f));
        Assert.Equal((0, 1), (_f.References("Music/a.wav"), _f.References("Music/b.wav")));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volumes_are_clamped_stored_and_applied(float set, float expected)
    {
        M.SetSoundVolume(set);
        M.SetMusicVolume(set);
        Assert.Equal((expected, expected), (M.soundVolume, M.soundSource.Volume));
        Assert.Equal((expected, expected), (M.musicVolume, M.musicSource.Volume));
    }

    [Fact]
    public void The_music_volume_scale_ducks_the_channel_without_storing()
    {
        M.SetMusicVolume(0.8f);
        M.SetMusicVolumeScale(0.5f);
        // The channel plays at stored volume times scale, 0.8 * 0.5 = 0.4, while the stored value
        // stays 0.8. That is how a scale of 1 can bring the old level back.
        Assert.Equal((0.8f, 0.4f), (M.musicVolume, M.musicSource.Volume));
        M.SetMusicVolumeScale(1);
        Assert.Equal(0.8f, M.musicSource.Volume);
    }

    /// <summary>
    /// Steps frames until the task ends, since blocking on it would stop the thread that drives the
    /// loader. GetResult then rethrows a failure as its original exception, not wrapped in an
    /// AggregateException.
    /// </summary>
    private T? Run<T>(Task<T> task)
    {
        _f.FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }
}
