using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.Hosting;

public sealed class CodeWarmUpTests
{
    // The warm-up finds some of what it readies by name (the physics engine's inner types, a framework sort helper);
    // an upgrade that renames one would turn that part off without a word.
    [Fact]
    public void Every_type_the_warm_up_names_is_found_in_the_engine_and_framework_in_use()
    {
        var missing = CodeWarmUp.NamedLookups().Where(l => !l.found).Select(l => l.name).ToList();
        Assert.Empty(missing);
        Assert.NotEmpty(CodeWarmUp.EngineTypesWithoutAheadCode());
        var sweeps = CodeWarmUp.EngineSweeps().Select(m => m.DeclaringType!.Name + "." + m.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "NarrowPhase.Sweep", "MinkowskiDifference.Support", "MinkowskiDifference.GetCenter", "RigidBodyShape.Sweep" }, sweeps);
    }

    // The per-frame methods marked for full optimisation are readied first, ahead of the rest of the assembly: the
    // look-up must find them (property getters and nested types' methods included) and nothing unmarked.
    [Fact]
    public void The_warm_up_finds_the_methods_marked_for_full_optimisation_first()
    {
        var found = CodeWarmUp.FullyOptimised(CodeWarmUp.TypesOf(new[] { typeof(Platform.Scenes.Transform).Assembly })).ToList();
        var names = found.Select(m => m.DeclaringType!.Name + "." + m.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "Transform.Refresh", "Transform.get_forward", "VectorMath.Rotate", "PhysicsWorld.PrepareBody" }, names);
        Assert.All(found, m => Assert.True((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0, m.Name));
    }

    // Once the warm-up has run, the keys a physics step first hashes and the text layout's lists compile nothing more on
    // the thread that meets them.
    [Fact]
    public async Task After_the_warm_up_the_first_contact_keys_and_text_lists_compile_nothing_on_the_main_thread()
    {
        await CodeWarmUp.Start(Array.Empty<Assembly>()).WaitAsync(TimeSpan.FromMinutes(1));
        var key = new ArbiterKey(3, 4);
        (ulong, ulong) pair = (3, 4);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        bool same = EqualityComparer<ArbiterKey>.Default.Equals(key, key) & EqualityComparer<(ulong, ulong)>.Default.Equals(pair, pair);
        int hash = EqualityComparer<ArbiterKey>.Default.GetHashCode(key) ^ EqualityComparer<(ulong, ulong)>.Default.GetHashCode(pair);
        var glyphs = new List<PlacedGlyph>();
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.True(same);
        Assert.Empty(glyphs);
        _ = hash;
        Assert.Equal(before, after);
    }

    // Once play has made the framework's last-character search hot, its recompiled body hands longer texts to a body for
    // wider vectors that nothing had compiled (a tutorial line's button name as the drive starts). After the warm-up,
    // readying those bodies on this thread finds them compiled.
    [Fact]
    public async Task After_the_warm_up_the_last_character_search_bodies_for_every_vector_width_are_compiled()
    {
        await CodeWarmUp.Start(Array.Empty<Assembly>()).WaitAsync(TimeSpan.FromMinutes(1));
        var bodies = CodeWarmUp.LastCharSearchBodies().ToList();
        Assert.NotEmpty(bodies);
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(Sweep), BindingFlags.NonPublic | BindingFlags.Static,
            new[] { typeof(RigidBodyShape), typeof(RigidBodyShape), typeof(JVector) })!.MethodHandle);
        AssertReadiedAlready(bodies);
    }

    // The runtime's calls behind a first object of a new kind and a generic type's making go through native-call stubs,
    // compiled on the thread whose recompiled code first makes the call (the run's countdown). After the warm-up,
    // readying them on this thread finds every stub made.
    [Fact]
    public async Task After_the_warm_up_the_runtime_calls_that_make_objects_and_generic_types_have_their_stubs()
    {
        await CodeWarmUp.Start(Array.Empty<Assembly>()).WaitAsync(TimeSpan.FromMinutes(1));
        var calls = CodeWarmUp.RuntimeTypeCalls().ToList();
        Assert.Superset(new HashSet<string> { "GetActivationInfo", "CreateInstanceForAnotherGenericParameter", "Instantiate" }, calls.Select(m => m.Name).ToHashSet());
        AssertReadiedAlready(calls);
    }

    // The game's own methods are dealt out to the warm-up and its helper threads type by type: whichever thread a type
    // went to, its methods are compiled once the warm-up is through (a type skipped in the dealing would be compiled here).
    [Fact]
    public async Task After_the_warm_up_every_type_of_an_assembly_it_was_given_is_readied_whichever_thread_took_it()
    {
        var assembly = typeof(Platform.Tweening.TweenSystem).Assembly;
        await CodeWarmUp.Start(new[] { assembly }).WaitAsync(TimeSpan.FromMinutes(2));
        var firstOfEach = assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .Select(t => t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                .FirstOrDefault(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null))
            .OfType<MethodBase>()
            .ToList();
        Assert.True(firstOfEach.Count > 100);
        AssertReadiedAlready(firstOfEach);
    }

    // A type nothing has called into yet: readied on another thread, its interface property and its empty virtual hook
    // are compiled there too, as are its plain methods, so their first calls compile nothing.
    [Fact]
    public void A_type_readied_on_another_thread_before_any_call_into_it_has_every_method_compiled()
    {
        var thread = new Thread(() => CodeWarmUp.PrepareType(typeof(Untouched)));
        thread.Start();
        thread.Join();
        AssertReadiedAlready(typeof(Untouched).GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance));
    }

    private interface ISized
    {
        int Size { get; }
    }

    private abstract class UntouchedBase
    {
        internal virtual void Hook() { }
    }

    // Used by no other code: only the test above touches it.
    private sealed class Untouched : UntouchedBase, ISized
    {
        public int Size { get; } = 3;

        internal override void Hook() { }

        internal int Twice() => Size * 2;
    }

    // Readying each of the methods on this thread compiles nothing: the warm-up made them all. Those that did compile
    // are named, so a failure says which.
    private static void AssertReadiedAlready(IEnumerable<MethodBase> methods)
    {
        var compiled = new List<string>();
        foreach (var method in methods)
        {
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            if (JitInfo.GetCompiledMethodCount(currentThread: true) != before) compiled.Add(method.DeclaringType?.FullName + "." + method.Name);
        }
        Assert.Empty(compiled);
    }

    // A sphere cast (the camera's pull-in) runs the engine's sweep over a sphere's support against a shape; that
    // pairing has its own compiled body, which the warm-up readies. The shared parts are run first, so only what is
    // particular to the sphere is left to count.
    [Fact]
    public async Task After_the_warm_up_a_first_sphere_sweep_compiles_nothing_on_the_calling_thread()
    {
        await CodeWarmUp.Start(Array.Empty<Assembly>()).WaitAsync(TimeSpan.FromMinutes(1));
        RigidBodyShape box = new BoxShape(1f), other = new BoxShape(2f);
        var sphere = SupportPrimitives.CreateSphere(0.5f);
        ISupportMappable support = sphere;
        JVector dir = JVector.UnitX;
        support.SupportMap(dir, out _);
        support.GetCenter(out _);
        Assert.True(Sweep(box, other, new JVector(-5, 0, 0)));
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(Sweep), BindingFlags.NonPublic | BindingFlags.Static,
            new[] { typeof(SupportPrimitives.Sphere), typeof(RigidBodyShape), typeof(JVector) })!.MethodHandle);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        bool hit = Sweep(sphere, box, new JVector(-5, 0, 0));
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.True(hit);
        Assert.Equal(before, after);
    }

    private static bool Sweep(RigidBodyShape a, RigidBodyShape b, JVector from)
    {
        JQuaternion still = JQuaternion.Identity;
        JVector at = JVector.Zero, along = JVector.UnitX * 10f, stay = JVector.Zero;
        return NarrowPhase.Sweep(a, b, still, still, from, at, along, stay, out _, out _, out _, out _);
    }

    private static bool Sweep(SupportPrimitives.Sphere a, RigidBodyShape b, JVector from)
    {
        JQuaternion still = JQuaternion.Identity;
        JVector at = JVector.Zero, along = JVector.UnitX * 10f, stay = JVector.Zero;
        return NarrowPhase.Sweep(a, b, still, still, from, at, along, stay, out _, out _, out _, out _);
    }
}
