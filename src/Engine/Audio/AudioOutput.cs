namespace Engine;

/// <summary>Where channels send their sound: the backend's device, or nowhere.</summary>
public static class AudioOutput
{
    public static IAudioDevice? Device { get; private set; }

    /// <summary>The device that plays from now on; null for none. Chosen by the backend when it opens.</summary>
    public static void UseDevice(IAudioDevice? device) => Device = device;

    internal static int Play(AudioClip clip, float volume, bool loop) => Device is { IsReady: true } d ? d.Play(clip, volume, loop) : 0;

    internal static void SetVolume(int voice, float volume)
    {
        if (voice != 0)
            Device?.SetVolume(voice, volume);
    }

    internal static void Stop(int voice)
    {
        if (voice != 0)
            Device?.Stop(voice);
    }

    internal static void Reset()
    {
        Device = null;
        AudioReceiver.Current = null;
    }
}
