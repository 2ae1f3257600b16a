/*
 * Checks the visual effects without a window: particle systems, trails, blob shadows, materials,
 * shaders and pixelation. Particle and trail tests mostly call Simulate or Sample themselves with
 * chosen times, so expected counts follow from rate, lifetime and elapsed time. Two tests read the
 * bytes allocated by the current thread around a loop and demand zero, so whatever has to be
 * allocated must be allocated before the first reading. Each test that touches scene objects opens
 * its own HeadlessWorld, whose end also clears the global shader properties.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class EffectTests
{
    /// <summary>
    /// Starts silent: it neither plays by itself nor emits at a rate, so each particle in a test
    /// comes from what that test asks for.
    /// </summary>
    private static ParticleSystem Sparks()
    {
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 0;
        return ps;
    }

    [Fact]
    public void ABurstAtTimeZeroEmitsItsCountOncePerCycle()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.loop = false;
        ps.duration = 1f;
        // Longer than the 2.01 s simulated, so no particle dies and the second count can only
        // change if the burst fires again. The single cycle of 1 s is over by then, so the system
        // has stopped playing.
        ps.startLifetime = 5f;
        ps.bursts.Add(new ParticleBurst(0f, 30));
        ps.Play();
        ps.Simulate(0.01f);
        Assert.Equal(30, ps.particleCount);
        ps.Simulate(2f);
        Assert.Equal(30, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void AViewSkipsParticlesOnlyWhenEveryQuadLiesOutsideIt()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.startSize = 2f;
        ps.startSpeed = 0f;
        ps.EmitAt(new Vector3(0, 0, 20), 1);
        ps.EmitAt(new Vector3(4, 0, 20), 1);
        // With a size of 2, quads centred at x 0 and x 4 reach at least from -1 to 5, so bounds
        // drawn round the centres alone would be too small.
        var bounds = ps.DrawnBounds();
        // Each quad, a metre either side of its particle turned any way, lies in the box.
        Assert.True(bounds.min.X <= -1f && bounds.max.X >= 5f && bounds.min.Y <= -1f && bounds.max.Y >= 1f);

        var look = RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60f, 1f, 0.1f, 100f);
        var ahead = new Frustum(look);
        Assert.True(ahead.Intersects(bounds));
        // The same camera turned half round. The whole box lies behind it, so drawing can be
        // skipped.
        var behind = new Frustum(RenderMath.ViewMatrix(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0)) * RenderMath.Perspective(60f, 1f, 0.1f, 100f));
        Assert.False(behind.Intersects(bounds));
    }

    [Fact]
    public void RateEmitsOverTimeAndParticlesDieAtTheirLifetime()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.emissionRate = 12;
        ps.startLifetime = 0.5f;
        ps.Play();
        for (int i = 0; i < 10; i++) ps.Simulate(0.05f);
        // Ten steps of 0.05 s at 12 a second make 6 particles. The range leaves one either way for
        // rounding, both in emission and at the 0.5 s lifetime.
        Assert.InRange(ps.particleCount, 5, 7);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.True(ps.particleCount > 0, "stopping lets live particles finish");
        // Longer than a whole lifetime, so even the youngest particle dies, and a stopped system
        // adds none.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void AnEmitterOnABodyDrawnBetweenStepsEmitsWhereTheBodyIsDrawn()
    {
        using var world = new HeadlessWorld();
        // The hook is static, so the earlier one is kept and put back in the finally block, even
        // if a check fails.
        var hook = RenderSystem.PoseOverride;
        RenderSystem.PoseOverride = t => Platform.Physics.Physics.InterpolatedLocalToWorld(t);
        try
        {
            Platform.Physics.Physics.gravity = Vector3.Zero;
            var body = Platform.Tests.Physics.PhysicsScenes.Box(Vector3.Zero);
            body.velocity = new Vector3(20, 0, 0);
            var ps = Sparks();
            ps.transform.SetParent(body.transform, false);
            ps.transform.localPosition = new Vector3(0, 0, -2);
            ps.startSpeed = 0;
            world.Host.Step(0.02f);
            world.Host.Step(0.02f);
            // Half way to the next step the body is drawn 0.2 m behind its step pose.
            world.Host.Step(0.01f);
            // 1000 a second for 0.001 s is exactly one particle. The start speed is zero, so it
            // stays where it was emitted.
            ps.emissionRate = 1000;
            ps.Play();
            ps.Simulate(0.001f);
            Assert.Equal(1, ps.particleCount);
            var drawn = RenderSystem.PoseOf(ps.transform).Translation;
            // Guards the test itself: if the drawn and stepped poses were the same, the next check
            // would pass without telling which of them the emitter used.
            Assert.True(Vector3.Distance(ps.transform.position, drawn) > 0.15f, "the body should be drawn behind its step pose");
            Assert.True(Vector3.Distance(ps.Particles[0].position, drawn) < 1e-3f, $"emitted at {ps.Particles[0].position}, drawn at {drawn}");
        }
        finally
        {
            RenderSystem.PoseOverride = hook;
        }
    }

    // A frame's particles leave from along the way the emitter came, oldest first, not in one clump at its end; an
    // emitter put somewhere else (or just started) lays nothing between the two places.
    [Theory]
    [InlineData(3f, true)]
    [InlineData(40f, false)]
    public void AMovingEmitterLaysItsFramesParticlesAlongTheWayItCame(float travel, bool laidAlong)
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.startSpeed = 0f;
        ps.startLifetime = 5f;
        ps.emissionRate = 200f;
        ps.Play();
        // Lets the emitter note its place at the origin. The particles of this first step are then
        // cleared, so only those of the moving step are measured.
        ps.Simulate(0.05f);
        ps.Clear();
        ps.transform.position = new Vector3(travel, 0f, 0f);
        ps.Simulate(0.05f);

        var xs = ps.Particles.ToArray().Select(p => p.position.X).ToArray();
        // 200 a second for 0.05 s gives ten particles, in the long jump as well: being put
        // elsewhere changes where they start, not how many there are.
        Assert.Equal(10, xs.Length);
        Assert.Equal(travel, xs.Max(), 3);
        if (laidAlong)
        {
            // Over 3 m the ten lie 0.3 m apart, from 0.3 to 3. The first left after a tenth of the
            // step, so its age is 0.9 * 0.05 = 0.045 s, and the one at the end has age 0.
            Assert.Equal(travel * 0.1f, xs.Min(), 3);
            Assert.True(ps.Particles.ToArray().Zip(xs).All(p => Math.Abs(p.First.age - (travel - p.Second) / travel * 0.05f) < 1e-4f),
                "a particle's age is not the time since the emitter passed its starting point");
        }
        else Assert.All(xs, x => Assert.Equal(travel, x, 3));
    }

    [Fact]
    public void NegativeGravityModifierLiftsParticles()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.startSpeed = 0;
        // A negative factor turns gravity upwards. The start speed is zero, so gravity alone moves
        // the particle and x must not change.
        ps.gravityModifier = -0.5f;
        ps.EmitAt(new Vector3(1, 2, 3), 1);
        ps.Simulate(0.5f);
        Assert.True(ps.Particles[0].position.Y > 2f);
        Assert.Equal(1f, ps.Particles[0].position.X, 4);
    }

    [Fact]
    public void EmittingNeverPassesTheParticleCap()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.maxParticles = 50;
        // A single request far over the cap is cut to the room there is; it neither fails nor
        // grows the store.
        ps.Emit(600);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void SizeAndColourMoveFromStartToEndOverLife()
    {
        using var world = new HeadlessWorld();
        var ps = Sparks();
        ps.startSize = 1f;
        ps.endSizeMultiplier = 0f;
        ps.startColor = Color.white;
        ps.endColor = Color.clear;
        ps.startLifetime = 1f;
        ps.Emit(1);
        // Half of the 1 s lifetime, so size and alpha are each half way from 1 to 0.
        ps.Simulate(0.5f);
        Assert.Equal(0.5f, ps.SizeAt(ps.Particles[0]), 3);
        Assert.Equal(0.5f, ps.ColorAt(ps.Particles[0].Life01).a, 3);
    }

    [Fact]
    public void TrailKeepsOnlyPointsYoungerThanItsTimeAndATimeChangeAppliesAtOnce()
    {
        using var world = new HeadlessWorld();
        var trail = new SceneObject("Light").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        for (int i = 0; i <= 10; i++) trail.Sample(new Vector3(0, 0, i), i * 0.1f);
        // Samples at 0.0 to 1.0 s with a time of 0.5 s leave those from 0.5 to 1.0, six points.
        // The small slack below covers rounding at the oldest one.
        Assert.Equal(6, trail.positionCount);
        Assert.All(trail.Points, p => Assert.True(1.0f - p.t <= 0.5f + 1e-4f));
        trail.time = 0.15f;
        trail.Sample(new Vector3(0, 0, 10.05f), 1.0f);
        // At 1.0 s with a time of 0.15 s only the point from 0.9 s is young enough besides the
        // head. The new sample, 0.05 m further on at the same time, takes over the head instead of
        // adding a third point.
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(new Vector3(0, 0, 10.05f), trail.headPosition);
    }

    // rate a second, life, cycle, looping, bursts of (count, cycles), cap, rate turned down until after the start
    [Theory]
    [InlineData(90f, 1.6f, 5f, true, 0, 1, 400, false)]    // a wheel's smoke at full slip
    [InlineData(90f, 1.6f, 5f, true, 0, 1, 400, true)]     // the same, started after its wheel turned it down
    [InlineData(300f, 1f, 5f, true, 0, 1, 120, false)]     // a flow its cap holds back
    [InlineData(0f, 2f, 0.25f, true, 40, 2, 1000, false)]  // bursts of a short cycle still in the air cycles later
    [InlineData(20f, 3f, 1f, false, 50, 1, 1000, false)]   // one cycle's bursts and a flow over it
    public void ASystemFlowingAsItWasSetUpGrowsNoRoomOnceStarted(float rate, float life, float cycle, bool loop, int burst, int burstCycles, int cap, bool turnedDown)
    {
        // The rows reach different limits. 90 a second living 1.6 s level off near 144 particles;
        // 300 a second are held at the cap of 120; two bursts of 40 each 0.25 s, living 2 s,
        // overlap for eight cycles, about 640; a single cycle gives 50 + 20.
        using var world = new HeadlessWorld();
        var template = new SceneObject("Smoke");
        var ps = template.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = life;
        ps.duration = cycle;
        ps.loop = loop;
        ps.maxParticles = cap;
        ps.startSpeed = 0f;
        if (burst > 0) ps.bursts.Add(new ParticleBurst(0f, burst, burstCycles, 0.05f));
        template.SetActive(false);
        // A copy starts with a small store, as a car's effects do.
        var copy = SceneObject.Instantiate(template);
        var flowing = copy.GetComponent<ParticleSystem>()!;
        if (turnedDown) flowing.emissionRate = 0f;
        copy.SetActive(true);
        world.Step();
        // Set back before the first reading, so growth caused by this assignment is not counted,
        // while growth inside Simulate is.
        flowing.emissionRate = rate;

        int most = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 400 frames are about 6.7 s, past the longest cycle and each row's lifetime, so the count
        // has reached its peak.
        for (int i = 0; i < 400; i++)
        {
            flowing.Simulate(1f / 60f);
            most = Math.Max(most, flowing.particleCount);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // A case that stayed within 64 particles would allocate nothing whatever the sizing did,
        // and so would prove nothing.
        Assert.True(most > 64, $"the case never filled the starting store ({most} live at most)");
        Assert.InRange(most, 0, flowing.SteadyRoom);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ATrailCopiedFromItsTemplateGrowsToTwoSecondsWithoutMakingGarbage()
    {
        using var world = new HeadlessWorld();
        var template = new SceneObject("Light Trail Template");
        template.AddComponent<TrailRenderer>();
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        var trail = copy.GetComponent<TrailRenderer>()!;
        trail.time = 0f;
        // The first sample is taken before measuring, so any set-up it does is not counted.
        trail.Sample(Vector3.Zero, 0f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 240; i++)
        {
            // A multiplier climbing step by step, as a combo lengthens the car's trail.
            trail.time = MathF.Min(2f, i * 0.03f);
            trail.Sample(new Vector3(0, 0, i * 0.5f), i / 60f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The time reaches its limit of 2 s at i = 67, long before the loop ends. At 60 samples a
        // second, 2 s hold 120 gaps, so at most 121 points.
        Assert.InRange(trail.positionCount, 115, 121);
        Assert.Equal(0, made);
    }

    [Fact]
    public void SlowMovementStillGrowsATrail()
    {
        using var world = new HeadlessWorld();
        var trail = new SceneObject("Light").AddComponent<TrailRenderer>();
        trail.time = 10f;
        trail.minVertexDistance = 0.1f;
        // Each sample moves 0.03 m, less than the 0.1 m minimum. Distance must be measured from
        // the last stored point, not the last sample, or nothing would ever be added. About one
        // sample in four is kept, roughly 25 points over 2.97 m.
        for (int i = 0; i < 100; i++) trail.Sample(new Vector3(0, 0, i * 0.03f), i * 0.016f);
        Assert.InRange(trail.positionCount, 25, 35);
    }

    [Fact]
    public void BlobShadowLandsOnTheGeometryBelowAndFadesWithHeight()
    {
        using var world = new HeadlessWorld();
        var floor = new SceneObject("Floor");
        var g = floor.AddComponent<PrimitiveGeometry>();
        g.size = new Vector3(10, 1, 10);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        var car = new SceneObject("Car");
        var shadow = car.AddComponent<BlobShadow>();
        // The floor's top is at y 0, the same height as the car's origin, and must still be found.
        var near = shadow.Place();
        Assert.NotNull(near);
        Assert.Equal(0f, near!.Value.hit.point.Y, 4);
        car.transform.position = new Vector3(0, 5, 0);
        var high = shadow.Place()!.Value;
        Assert.True(high.alpha < near.Value.alpha);
        // Beyond the floor's edge there is nothing below, and the answer is null, not a shadow at
        // some default height.
        car.transform.position = new Vector3(20, 1, 0);
        Assert.Null(shadow.Place());
    }

    [Fact]
    public void RendererMaterialIsAnOwnCopyWhileTheSharedOneStaysPut()
    {
        using var world = new HeadlessWorld();
        var shared = new Material { color = Color.blue };
        shared.SetFloat("_Power", 0.25f);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy, and later reads must return that same
        // copy, or the value set here would be lost by the next line.
        a.material.SetFloat("_Power", 1f);
        a.material.SetColor("_Color", Color.red);
        Assert.Equal(0.25f, shared.GetFloat("_Power"));
        Assert.Equal(Color.blue, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.material.GetColor("_Color"));
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void GlobalShaderPropertiesAreReadBackAndClearedByAReset()
    {
        using (new HeadlessWorld())
        {
            Shader.SetGlobalColor("_LightColoring", new Color(1, 0.5f, 0.25f));
            Shader.SetGlobalFloat("_nighttime", 0.86f);
            Assert.Equal(new Color(1, 0.5f, 0.25f), Shader.GetGlobalColor("_LightColoring"));
            Assert.Equal(0.86f, Shader.GetGlobalFloat("_nighttime"));
            Assert.NotNull(RenderSystem.Instance);
        }
        // The new world starts after the first was disposed, so a global still set here would have
        // leaked from one run to the next. An unset name gives the caller's fallback.
        using var fresh = new HeadlessWorld();
        Assert.False(Shader.HasGlobal("_LightColoring"));
        Assert.Equal(Color.white, Shader.GetGlobalColor("_Sky", Color.white));
    }

    [Fact]
    public void PixelationShrinksTheViewByWholeBlocks()
    {
        var fx = new PixelateEffect { resolution = 8 };
        Assert.Equal((160, 90), fx.ReducedSize(1280, 720));
        // Sizes are divided by the block size and rounded down: 635 / 8 is 79.4 and 355 / 8 is
        // 44.4.
        Assert.Equal((79, 44), fx.ReducedSize(635, 355));
        // Zero counts as a block of one pixel, so the size is unchanged and nothing is divided by
        // zero.
        fx.resolution = 0;
        Assert.Equal((3, 2), fx.ReducedSize(3, 2));
    }

    [Fact]
    public void ShadersComeBuiltInOrFromContentAndAnUnknownNameIsNullWithAWarning()
    {
        using var world = new HeadlessWorld();
        Assert.Same(Shader.Lit, Shader.Find("Lit"));
        var glow = Shader.Find("Glow");
        Assert.NotNull(glow);
        Assert.Contains("_Power", glow!.fragmentSource);
        int warnings = Log.WarningCount;
        Assert.Null(Shader.Find("NoSuchShader"));
        // A name that climbs out of its folder is treated as unknown, so Find cannot be used to
        // read other content.
        Assert.Null(Shader.Find("../Scenes/Sandbox"));
        // The counter is shared by the whole process, so only its rise since the earlier reading
        // is checked.
        Assert.True(Log.WarningCount > warnings);
    }

    [Fact]
    public void Only_the_built_in_lit_shader_without_a_texture_draws_with_the_untextured_program()
    {
        using var world = new HeadlessWorld();
        var plain = Shader.Lit.DrawnAs(textured: false);
        Assert.NotSame(Shader.Lit, plain);
        // The untextured program must not sample at all, which is its only gain over the lit one.
        Assert.DoesNotContain("texture(", plain.fragmentSource);
        // It reads the same light, tint and fog as the lit program, so a theme that sets them reaches both.
        foreach (string uniform in new[] { "lightDir", "lightColor", "ambientColor", "_LightColoring", "_DarkColoring", "_GroundFog", "_nighttime", "fogColor", "fogRange", "fogEnabled", "colDiffuse" })
            Assert.Contains(uniform, plain.vertexSource + plain.fragmentSource);
        Assert.Same(Shader.Lit, Shader.Lit.DrawnAs(textured: true));
        foreach (var other in new[] { Shader.Find("Unlit")!, Shader.Find("Glow")! })
        {
            // Other shaders have no untextured twin, so they come back as the same instance with
            // or without a texture.
            Assert.Same(other, other.DrawnAs(textured: false));
            Assert.Same(other, other.DrawnAs(textured: true));
        }
    }
}
