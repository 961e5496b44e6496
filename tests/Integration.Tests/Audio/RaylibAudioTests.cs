using System.Buffers.Binary;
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
            var clip = new AudioClip("beep", "wav", 1, 8000, 800, Wav(800));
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

    private static byte[] Wav(int frames)
    {
        var bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return bytes;
    }
}
