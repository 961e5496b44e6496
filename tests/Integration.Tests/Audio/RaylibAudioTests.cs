using Engine;

namespace Integration.Tests.Audio;

/// <summary>The window's sound output on a machine without a sound card: present, not ready, and harmless.</summary>
public sealed class RaylibAudioTests
{
    [WindowFact]
    public void Without_a_sound_card_the_device_is_not_ready_and_channels_keep_their_timing()
    {
        VirtualDisplay.Ensure();
        EngineLoop.Reset();
        var loop = new EngineLoop(new RaylibBackend());
        try
        {
            loop.Open(new WindowSettings("audio test", 160, 120, Resizable: false, TargetFrameRate: 0));
            var device = AudioOutput.Device;
            Assert.NotNull(device);
            Assert.False(device.IsReady);
            // Ten seconds, so that a first frame slowed down by a busy machine still ends inside the clip.
            var clip = new AudioClip("beep", "wav", 1, 8000, 80_000, TinyWav.Silence(1, 8000, 80_000));
            Assert.Equal(0, device.Play(clip, 1, loop: false));

            var channel = new SceneObject("speaker").AddComponent<AudioChannel>();
            channel.Clip = clip;
            channel.Play();
            channel.PlayOnce(clip);
            loop.RunFrame();
            Assert.True(channel.IsPlaying);
            Assert.Equal(1, channel.OncePlaying);
            channel.Stop();
        }
        finally
        {
            loop.Backend.Dispose();
            Assert.Null(AudioOutput.Device);
            EngineLoop.Reset();
            ScreenInfo.Reset();
        }
    }
}
