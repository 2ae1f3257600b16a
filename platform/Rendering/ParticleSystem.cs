using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// Camera-facing particles simulated in world space each frame (scaled time): a steady rate, timed bursts, and
/// <see cref="Emit(int)"/> on demand. Particles leave from the object's position within <see cref="shapeRadius"/>,
/// heading along its forward axis spread by <see cref="spreadAngle"/>; size and colour move from their start to their
/// end values over each particle's life; gravity pulls with <see cref="gravityModifier"/> times the world gravity.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitAccumulator;
    private float cycleTime;
    // How many times each burst has gone off this cycle: the first burstsKnown entries, one a burst. The array has
    // room for a few bursts from the start, so an effect that sets its burst as it plays (a car's electric burst)
    // makes nothing.
    private int[] burstsDone = Array.Empty<int>();
    private int burstsKnown;
    private const int BurstRoom = 4;
    private Random random = new(1234);
    // Where the steady emission left from at the end of the last frame it ran (unknown right after Play).
    private Vector3 lastOrigin;
    private bool lastOriginKnown;

    // Farther than this in one frame the emitter was put somewhere else, not carried there: nothing is laid between.
    private const float MaxFrameTravel = 10f;

    /// <summary>World gravity particles follow, in metres per second squared.</summary>
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Particles emitted per second while playing (default 10).</summary>
    public float emissionRate
    {
        get => rate;
        set
        {
            rate = value;
            if (value > largestRate) largestRate = value;
        }
    }
    private float rate = 10f;
    // The most the rate has been set to: a system whose owner turns its rate down until it is wanted (a wheel's smoke
    // while it grips) is still sized for the flow it is set up for, whenever it starts.
    private float largestRate;
    /// <summary>Bursts within each cycle.</summary>
    public List<ParticleBurst> bursts = new();
    /// <summary>Length of one emission cycle in seconds (default 5).</summary>
    public float duration = 5f;
    /// <summary>Start a new cycle after each one (default true); otherwise emission stops after one cycle.</summary>
    public bool loop = true;
    /// <summary>Start playing when the object wakes (default true).</summary>
    public bool playOnAwake = true;
    /// <summary>Seconds each particle lives (default 1).</summary>
    public float startLifetime = 1f;
    /// <summary>Speed at birth in metres per second (default 3).</summary>
    public float startSpeed = 3f;
    /// <summary>Size at birth in metres (default 0.3).</summary>
    public float startSize = 0.3f;
    /// <summary>Size at death as a multiple of the start size (default 1).</summary>
    public float endSizeMultiplier = 1f;
    /// <summary>Colour at birth.</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at death (default white, transparent).</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Multiple of <see cref="gravity"/> applied (default 0; negative rises).</summary>
    public float gravityModifier;
    /// <summary>Radius of the sphere particles start in (default 0: a point).</summary>
    public float shapeRadius;
    /// <summary>Cone half-angle in degrees around the forward axis; 180 sends particles every way (default 25).</summary>
    public float spreadAngle = 25f;
    /// <summary>Most particles alive at once (default 1000).</summary>
    public int maxParticles = 1000;
    /// <summary>Added light instead of alpha blending (default true: sparks, fire, glows).</summary>
    public bool additive = true;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the end of a non-looping cycle). Live particles still finish afterwards.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles (read-only view for drawing and tests).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    private int boundsFrame = -1;
    private Bounds drawnBounds;

    // The box the live particles' quads lie in this frame, worked out once for every view that tests it.
    internal Bounds DrawnBounds()
    {
        if (boundsFrame == Time.frameCount) return drawnBounds;
        boundsFrame = Time.frameCount;
        var span = Particles;
        if (span.Length == 0) return drawnBounds = default;
        Vector3 lo = span[0].position, hi = lo;
        float half = 0;
        foreach (ref readonly var p in span)
        {
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            half = MathF.Max(half, SizeAt(p) * 0.5f);
        }
        // A quad turned to the camera reaches its half size out along its diagonal at most.
        var reach = new Vector3(half * 1.415f);
        return drawnBounds = Bounds.FromMinMax(lo - reach, hi + reach);
    }

    /// <summary>Seeds this system's own random numbers (never the game's shared generator, so effects never shift game randomness).</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>
    /// Makes room for <paramref name="n"/> live particles now, so a system that fills up while it plays (a steady
    /// snowfall) grows nothing on the frames it is drawn in.
    /// </summary>
    public void Reserve(int n)
    {
        if (n > particles.Length) Array.Resize(ref particles, n);
    }

    /// <summary>Starts (or restarts) emitting from the start of a cycle.</summary>
    public void Play()
    {
        isPlaying = true;
        cycleTime = 0;
        emitAccumulator = 0;
        lastOriginKnown = false;
        // Played again and again (a knock's sparks): the counts are kept and zeroed, every burst counted as new.
        burstsKnown = 0;
        FollowBursts();
    }

    // Counts for bursts added since the cycle's counts were set start at zero; those of bursts taken away go.
    private void FollowBursts()
    {
        if (burstsKnown == bursts.Count) return;
        if (burstsDone.Length < bursts.Count) Array.Resize(ref burstsDone, bursts.Count);
        if (bursts.Count > burstsKnown) Array.Clear(burstsDone, burstsKnown, bursts.Count - burstsKnown);
        burstsKnown = bursts.Count;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> removes the live particles too.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once from where the object is drawn, along its drawn forward axis.</summary>
    public void Emit(int n)
    {
        // As the steady emission does: on a car drawn between physics steps the transform can be ahead of the body.
        var pose = RenderSystem.PoseOf(transform);
        var origin = pose.Translation;
        var dir = Vector3.TransformNormal(Vector3.UnitZ, pose);
        for (int i = 0; i < n; i++) Spawn(origin, dir);
    }

    /// <summary>Emits particles at once from a world point, heading along <paramref name="direction"/> (default the object's forward).</summary>
    public void EmitAt(Vector3 position, int n, Vector3? direction = null)
    {
        var dir = direction is { } d && d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : transform.forward;
        for (int i = 0; i < n; i++) Spawn(position, dir);
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        Reserve(SteadyRoom);
        if (bursts.Capacity < BurstRoom) bursts.Capacity = BurstRoom;
        if (burstsDone.Length < bursts.Capacity) Array.Resize(ref burstsDone, bursts.Capacity);
    }

    /// <summary>
    /// The most particles the system's own emission keeps alive at once, as it is set up: a full steady flow at the
    /// largest rate it has been given for a particle's whole life and every burst of a cycle, capped at
    /// <see cref="maxParticles"/>. A copied system starts with a small store, which a full flow would otherwise grow in
    /// the middle of play. What is emitted on demand is for the caller to make room for.
    /// </summary>
    public int SteadyRoom
    {
        get
        {
            float life = Math.Max(1e-3f, startLifetime);
            double flow = Math.Ceiling(Math.Max(0, Math.Max(rate, largestRate)) * (double)life) + 1;
            // A cycle shorter than a particle's life has the bursts of the cycles before it still in the air.
            double cycles = loop && duration > 0 ? Math.Ceiling(life / duration) + 1 : 1;
            double bursty = 0;
            foreach (var b in bursts) bursty += Math.Max(0, b.count) * (double)Math.Max(1, b.cycles);
            return (int)Math.Min(Math.Max(0, maxParticles), flow + bursty * cycles);
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Simulate(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        var g = gravity * gravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
        }
        if (!isPlaying) return;
        // Steady and burst emission leave from where the emitter is drawn this frame. On a car drawn between physics
        // steps the transform is up to a step ahead of the drawn body, which at speed starts an exhaust flame inside it.
        var pose = RenderSystem.PoseOf(transform);
        var origin = pose.Translation;
        var dir = Vector3.TransformNormal(Vector3.UnitZ, pose);
        cycleTime += dt;
        FollowBursts();
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burstsDone[b] < Math.Max(1, burst.cycles) && cycleTime >= burst.time + burstsDone[b] * burst.interval)
            {
                for (int k = 0; k < burst.count; k++) Spawn(origin, dir);
                burstsDone[b]++;
            }
        }
        // A moving emitter (a car's exhaust at speed) lays its stream along the way it came this frame: each particle
        // leaves from where the emitter was when it fell due and has flown since, instead of the frame's particles
        // all starting in one clump at its end, which at a low frame rate reads as a string of beads.
        var from = lastOriginKnown && Vector3.DistanceSquared(lastOrigin, origin) < MaxFrameTravel * MaxFrameTravel ? lastOrigin : origin;
        lastOrigin = origin;
        lastOriginKnown = true;
        float perSecond = Math.Max(0, rate);
        float owed = emitAccumulator;
        emitAccumulator += perSecond * dt;
        for (int k = 1; emitAccumulator >= 1f; k++)
        {
            emitAccumulator -= 1f;
            float due = Math.Clamp((k - owed) / perSecond, 0f, dt);
            Spawn(Vector3.Lerp(from, origin, due / dt), dir, dt - due);
        }
        if (cycleTime >= duration && duration > 0)
        {
            if (loop)
            {
                cycleTime -= duration;
                Array.Clear(burstsDone, 0, burstsKnown);
            }
            else isPlaying = false;
        }
    }

    // A particle from the origin, already <paramref name="age"/> seconds into its flight.
    private void Spawn(Vector3 origin, Vector3 forward, float age = 0f)
    {
        if (count >= Math.Max(0, maxParticles)) return;
        float lifetime = Math.Max(1e-3f, startLifetime);
        if (age >= lifetime) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(64, count * 2), Math.Max(64, maxParticles)));
        var offset = shapeRadius > 0 ? RandomInSphere() * shapeRadius : Vector3.Zero;
        var velocity = RandomInCone(forward) * startSpeed;
        particles[count++] = new Particle
        {
            position = origin + offset + velocity * age,
            velocity = velocity,
            lifetime = lifetime,
            size = startSize,
            age = age,
        };
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 RandomInCone(Vector3 axis)
    {
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        float half = Math.Clamp(spreadAngle, 0, 180) * MathF.PI / 180f;
        float cosMin = MathF.Cos(half);
        float z = cosMin + (1 - cosMin) * R();
        float phi = MathF.Tau * R();
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        return Vector3.Transform(local, VectorMath.FromToRotation(Vector3.UnitZ, axis));
    }

    private float R() => (float)random.NextDouble();

    /// <summary>Colour of a particle at a life fraction.</summary>
    public Color ColorAt(float life01) => Color.Lerp(startColor, endColor, life01);

    /// <summary>Size of a particle at a life fraction.</summary>
    public float SizeAt(in Particle p) => p.size * (1f + (endSizeMultiplier - 1f) * p.Life01);

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (ParticleSystem)base.CloneForInstantiate();
        c.particles = new Particle[64];
        c.count = 0;
        c.bursts = new List<ParticleBurst>(bursts);
        c.burstsDone = Array.Empty<int>();
        c.burstsKnown = 0;
        c.random = new Random(1234);
        c.lastOriginKnown = false;
        return c;
    }
}
