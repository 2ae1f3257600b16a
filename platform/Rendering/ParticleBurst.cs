namespace Platform.Rendering;

/// <summary>A burst of particles at a time within each emission cycle: <see cref="count"/> particles, repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f);
