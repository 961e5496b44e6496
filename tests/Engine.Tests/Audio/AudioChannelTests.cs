/*
 * Checks that an AudioChannel tracks its own playback, with or without a working sound device.
 * Most tests start clips, advance the engine by a number of frames, and read the channel's state,
 * with 60 frames standing for one second. The last test installs a recording device through
 * AudioOutput and compares the exact calls it received. The clips carry no sample data, as their
 * length follows from the sample count and rate.
 */
namespace Engine.Tests;

/// <summary>Channels keep playback and timing themselves (60 headless frames a second) and drive whatever device is there.</summary>
public sealed class AudioChannelTests : EngineFixture
{
    // 1 s and 0.5 s at 8 kHz.
    private static readonly AudioClip Second = new("second", "wav", 1, 8000, 8000, []);
    private static readonly AudioClip Half = new("half", "wav", 1, 8000, 4000, []);

    private readonly AudioChannel _channel;

    // Made after the fixture's fresh engine, which a field initialiser would run before.
    public AudioChannelTests() => _channel = new SceneObject("speaker").AddComponent<AudioChannel>();

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_one_until_stopped()
    {
        _channel.Clip = Second;
        _channel.Play();
        Frames(30);
        Assert.True(_channel.IsPlaying);
        Assert.Equal(0.5, _channel.Time, 3);
        // Together 61 frames, one more than the clip lasts, so the result does not hang on
        // rounding at the exact end. A clip that ends by itself also sets the time back to 0.
        Frames(31);
        Assert.False(_channel.IsPlaying);
        Assert.Equal(0, _channel.Time);

        _channel.Loop = true;
        _channel.Play();
        // Ninety frames are 1.5 s, so the looping clip has wrapped once and stands at 0.5 again.
        Frames(90);
        Assert.True(_channel.IsPlaying);
        Assert.Equal(0.5, _channel.Time, 3);
        _channel.Stop();
        Assert.False(_channel.IsPlaying);
    }

    [Fact]
    public void Once_only_clips_overlay_each_other_and_stop_with_the_channel()
    {
        _channel.PlayOnce(Second);
        _channel.PlayOnce(Half);
        // Once-only clips have their own count and leave IsPlaying false, which speaks only for
        // the channel's main clip.
        Assert.Equal(2, _channel.OncePlaying);
        Assert.False(_channel.IsPlaying);
        // After 31 frames the half-second clip is over and the longer one goes on; 30 more frames
        // end that one too.
        Frames(31);
        Assert.Equal(1, _channel.OncePlaying);
        Frames(30);
        Assert.Equal(0, _channel.OncePlaying);

        _channel.PlayOnce(Second);
        _channel.Stop();
        Assert.Equal(0, _channel.OncePlaying);
    }

    [Fact]
    public void Changing_the_clip_or_disabling_the_channel_stops_it()
    {
        _channel.Clip = Second;
        _channel.Play();
        // Assigning another clip stops playback and does not start the new one, so Play is called
        // again below.
        _channel.Clip = Half;
        Assert.False(_channel.IsPlaying);
        _channel.Play();
        _channel.PlayOnce(Half);
        // Disabling ends the main clip and the once-only clip together, checked as a pair.
        _channel.Enabled = false;
        Assert.Equal((false, 0), (_channel.IsPlaying, _channel.OncePlaying));
    }

    /// <summary>
    /// NaN has a row of its own because an ordinary clamp passes it through; here it has to come
    /// out as 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_clamped_to_the_unit_range(float set, float expected)
    {
        _channel.Volume = set;
        Assert.Equal(expected, _channel.Volume);
    }

    [Fact]
    public void The_device_gets_each_voice_with_its_volume_and_loses_it_on_stop()
    {
        var device = new RecordingDevice();
        AudioOutput.UseDevice(device);
        _channel.Volume = 0.5f;
        _channel.Clip = Second;
        _channel.Loop = true;
        _channel.Play();
        // A once-only clip's volume is multiplied by the channel's: 0.5 * 0.5 gives 0.25. When the
        // channel then goes to 0.8, the voice is sent 0.8 * 0.5 = 0.4, so the clip's own factor is
        // remembered.
        _channel.PlayOnce(Half, 0.5f);
        _channel.Volume = 0.8f;
        // One Stop ends both voices on the device, in the order they were started.
        _channel.Stop();
        Assert.Equal(
            ["play second 0.5 loop -> 1", "play half 0.25 once -> 2", "volume 1 0.8", "volume 2 0.4", "stop 1", "stop 2"],
            device.Calls);

        // A device that is not ready gets nothing; the channel plays all the same.
        device.Calls.Clear();
        device.IsReady = false;
        _channel.Play();
        _channel.Stop();
        // On failure the message lists the unexpected calls, which a bare count would not show.
        Assert.True(device.Calls.Count == 0, string.Join("; ", device.Calls));
    }

    /// <summary>Stands in for a sound card, which this machine has none of.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private int _next;

        public List<string> Calls { get; } = [];

        public bool IsReady { get; set; } = true;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            // The voice number is raised while the text is built, so the number logged and the one
            // returned below are the same, starting at 1.
            Calls.Add($"play {clip.Name} {volume:0.##} {(loop ? "loop" : "once")} -> {++_next}");
            return _next;
        }

        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");

        public void Stop(int voice) => Calls.Add($"stop {voice}");
    }
}
