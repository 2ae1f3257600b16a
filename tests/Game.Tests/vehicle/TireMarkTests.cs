using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class TireMarkTests : IDisposable
{
    private readonly VehicleWorld world = new(ground: false);

    public void Dispose() => world.Dispose();

    // A wheel whose contact and slip the test sets by hand (its own physics stays off), with a smoke emitter for surface
    // 0, one for surface 1 and rim sparks.
    private (Wheel wheel, TireMarkCreate marks) Rig(int markLength)
    {
        // The scene's settings are published when they start, in the first frame, before the wheel's own start.
        SceneObject.FindFirstOfType<GlobalControl>()!.tireMarkLength = markLength + 20;
        var o = new SceneObject("Wheel");
        var wheel = o.AddComponent<Wheel>();
        wheel.enabled = false;
        wheel.grounded = true;
        wheel.contactPoint.normal = Vector3.UnitY;
        var marks = o.AddComponent<TireMarkCreate>();
        marks.TireMarkTemplate = TemplateCarEffects.TireMarkTemplate();
        marks.tireWidth = 0.3f;
        marks.offsetLeft = marks.offsetRight = 0.5f;
        marks.slipThreshold = 0.5f;
        marks.debrisParticles = new ParticleSystem?[] { Emitter(o, 40f), Emitter(o, 40f) };
        marks.sparks = Emitter(o, 80f);
        return (wheel, marks);
    }

    private static ParticleSystem Emitter(SceneObject parent, float rate)
    {
        var c = new SceneObject("Emitter");
        c.transform.SetParent(parent.transform, false);
        var p = c.AddComponent<ParticleSystem>();
        p.emissionRate = rate;
        return p;
    }

    private static List<TireMark> Marks() => SceneObject.FindAllOfType<TireMark>().ToList();

    [Fact]
    public void A_mark_that_fills_up_while_the_wheel_still_slides_is_continued_from_its_kept_edge()
    {
        var (wheel, marks) = Rig(markLength: 12);
        wheel.sidewaysSlip = 1.2f;
        world.Steps(1);
        Assert.True(marks.creatingMark);
        var first = marks.curMark!;
        for (int i = 0; i < 200 && marks.curMark == first; i++)
        {
            wheel.contactPoint.point += new Vector3(0f, 0f, 0.2f);
            world.Steps(1);
        }
        Assert.True(marks.continueMark);
        world.Steps(1);
        Assert.Equal(2, marks.MarksStarted);
        var kept = first.mesh!.vertices;
        var second = marks.curMark!.mesh!;
        Assert.Equal(marks.leftPointPrev, kept[12]);
        Assert.Equal(marks.rightPointPrev, kept[13]);
        Assert.Equal(new[] { 0, 3, 1, 0, 2, 3 }, marks.tris.Take(6));
        Assert.Equal(marks.leftPointPrev, marks.verts[0]);
        Assert.Equal(marks.rightPointPrev, marks.verts[1]);
        Assert.NotSame(first.mesh, second);
        Assert.Equal(GlobalControl.tireFadeTimeStatic, first.fadeTime, 1);
    }

    [Fact]
    public void A_finished_mark_waits_its_fade_time_fades_out_and_goes_back_to_the_pool()
    {
        var (wheel, marks) = Rig(markLength: 60);
        wheel.sidewaysSlip = 1.5f;
        for (int i = 0; i < 40; i++)
        {
            wheel.contactPoint.point += new Vector3(0.3f, 0f, 0f);
            world.Steps(1);
        }
        var mark = marks.curMark!;
        Assert.Contains(marks.colors, c => c.a > 0.8f);
        wheel.grounded = false;
        world.Steps(1);
        Assert.False(marks.creatingMark);
        Assert.False(marks.continueMark);
        Assert.False(mark.fading);

        world.Seconds(GlobalControl.tireFadeTimeStatic + 0.1f);
        Assert.True(mark.fading);
        world.Seconds(0.5f);
        Assert.InRange(mark.alpha, 0.3f, 0.7f);
        Assert.All(mark.colors, c => Assert.True(c.a < 0.55f));
        world.Seconds(0.6f);
        Assert.False(mark.sceneObject.activeSelf);
        Assert.Equal((false, 1f, -1f), (mark.fading, mark.alpha, mark.fadeTime));

        // The next mark takes a parked strip (this one, or one readied with the car) rather than a new one.
        int strips = SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length;
        Assert.True(strips > 1, "the wheel readied no strips ahead");
        wheel.grounded = true;
        world.Steps(1);
        Assert.NotNull(marks.curMark);
        Assert.True(marks.curMark!.sceneObject.activeSelf);
        Assert.Equal(strips, SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length);
    }

    // Chirps of the wheel: each slips sideways while it slides 0.3 m a time, then rolls on without slipping.
    private void Chirp(Wheel wheel, int chirps, int slides, int stepsPerSlide, int quietSteps)
    {
        for (int i = 0; i < chirps; i++)
        {
            wheel.sidewaysSlip = 1.5f;
            for (int k = 0; k < slides; k++)
            {
                wheel.contactPoint.point += new Vector3(0.3f, 0f, 0f);
                world.Steps(stepsPerSlide);
            }
            wheel.sidewaysSlip = 0f;
            world.Steps(quietSteps);
        }
    }

    [Fact]
    public void A_wheel_chirping_ten_times_within_a_marks_fade_lays_its_strips_from_those_readied_with_the_car()
    {
        var (wheel, marks) = Rig(markLength: 60);
        world.Steps(1);
        int readied = SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length;
        // Short slips, each a strip of its own, all laid before the first has faded (a car's four wheels chirping
        // through a run of bends lay this many and more).
        Chirp(wheel, chirps: 10, slides: 4, stepsPerSlide: 1, quietSteps: 8);

        Assert.Equal(10, marks.MarksStarted);
        Assert.Equal(10, Marks().Count);
        Assert.Equal(readied, SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length);
    }

    [Fact]
    public void A_wheel_chirping_through_every_strip_the_others_leave_it_lays_them_all_from_the_readied_ones()
    {
        // Chirps as short as a car's wheels make over kerbs and crests: a five-minute tour ran the strips readied with
        // its car dry with 26 out at once, and made two more of 8 KB each in the middle of play.
        var (wheel, marks) = Rig(markLength: 60);
        world.Steps(1);
        int readied = SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length;
        Chirp(wheel, chirps: 28, slides: 1, stepsPerSlide: 2, quietSteps: 2);

        Assert.Equal(28, marks.MarksStarted);
        Assert.Equal(28, Marks().Count);
        Assert.Equal(readied, SceneObject.FindAllOfType<TireMark>(includeInactive: true).Length);
    }

    [Fact]
    public void Only_edges_away_from_a_strips_ends_carry_colour()
    {
        var (wheel, marks) = Rig(markLength: 20);
        wheel.sidewaysSlip = 2f;
        var shown = new HashSet<int>();
        for (int i = 0; i < 200 && marks.MarksStarted < 2; i++)
        {
            wheel.contactPoint.point += new Vector3(0f, 0f, 0.2f);
            world.Steps(1);
            if (marks.curMark is null) continue;
            for (int v = 0; v < marks.colors.Length; v++) if (marks.colors[v].a > 0f) shown.Add(v);
        }
        // Edges are numbered by the strip's position when laid (6 up to 17 here) and land two vertices further on.
        Assert.Equal(Enumerable.Range(8, 12).ToHashSet(), shown);
    }

    [Fact]
    public void Without_marks_the_smoke_of_the_wheels_surface_still_follows_the_slip_and_other_surfaces_stay_clear()
    {
        var (wheel, marks) = Rig(markLength: 40);
        marks.CreateTireMarks = false;
        wheel.sidewaysSlip = 0.8f;
        world.Steps(1);
        Assert.Empty(Marks());
        Assert.Equal(40f * 0.3f, marks.debrisParticles[0]!.emissionRate, 3);
        Assert.Equal(0f, marks.debrisParticles[1]!.emissionRate);
        Assert.Equal(0f, marks.sparks!.emissionRate);

        // A flat tire on a surface that sparks throws sparks instead of smoke.
        wheel.popped = true;
        world.Steps(1);
        Assert.Equal(0f, marks.debrisParticles[0]!.emissionRate);
        Assert.Equal(80f * 0.3f, marks.sparks.emissionRate, 3);

        wheel.sidewaysSlip = 0.4f;
        world.Steps(1);
        Assert.Equal(0f, marks.sparks.emissionRate);
    }
}
