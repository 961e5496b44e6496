namespace Engine;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each loop of the emitter, repeated
/// <see cref="Cycles"/> times (0: for as long as the loop lasts) every <see cref="Interval"/> seconds.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);
