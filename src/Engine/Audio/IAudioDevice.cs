namespace Engine;

/// <summary>
/// A backend's sound output. Optional: without one (or when it is not ready) channels keep their playback
/// state and timing all the same, so nothing that depends on lengths or volumes changes.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Sound actually reaches a device.</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; returns a voice id above 0, or 0 when nothing started.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void SetVolume(int voice, float volume);

    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);
}
