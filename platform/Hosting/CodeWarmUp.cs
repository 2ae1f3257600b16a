using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.Hosting;

/// <summary>
/// Readies the game's code ahead of its first call, on a worker thread while the game starts and loads: every plain
/// method of the given assemblies is prepared once, so a method that has no ahead-of-time compiled code is compiled
/// there instead of on the main thread in the frame that first calls it (a stunt's first detection, the first crash,
/// a screen's first text), and so is the physics engine's. Generic code is readied for the types the platform itself
/// uses it with (tweens of numbers, vectors, rotations and colours, sorted hits and contacts, the keys of its sets and
/// tables, the text layout's lists, big-number arithmetic); a caller adds its own with <c>alsoRun</c>.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Methods prepared by the last warm-up so far.</summary>
    public static int Prepared => prepared;

    private static int prepared;

    /// <summary>Starts the warm-up; the task ends when every method was seen and <paramref name="alsoRun"/> (run on the
    /// worker, so it must touch no scene or device) returned.</summary>
    public static Task Start(Assembly[] assemblies, Action? alsoRun = null)
    {
        prepared = 0;
        long startedAt = Environment.TickCount64;
        var thread = new TaskCompletionSource();
        var worker = new Thread(() =>
        {
            // The physics engine first, as the main thread makes its first world soon after the game starts: readying
            // this thread's engine storage runs its deep-overlap solver once, and its contact solver has no ahead-of-time
            // code, both compiled for them the first time (some 40 ms in all) here rather than as that world is made.
            // The engine's rare paths are left to the world's making: they take engine ids, which must keep their order.
            EngineStorage.ReadyThreadStorage();
            PreparePhysicsEngine();
            // The per-frame methods marked for full optimisation have no ahead-of-time code: compiled here, before the
            // first scene's frames call them, they run at full speed from the first frame without the main thread
            // compiling them.
            var types = TypesOf(assemblies);
            PrepareEach(FullyOptimised(types));
            // Then the generic uses: they are few and quick, and a sandbox plays within half a second of starting.
            PrepareGenericUses();
            try { alsoRun?.Invoke(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Once("warm-up-also", LogLevel.Info, "CodeWarmUp - the caller's warm-up stopped: " + e.GetType().Name); }
            PrepareAll(types);
            ReadySaveWriters();
            Log.Info($"CodeWarmUp - {prepared} methods ready after {Environment.TickCount64 - startedAt} ms");
            thread.SetResult();
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        // The readers the start-up itself uses first, on a thread of their own: the main thread reaches them within
        // milliseconds of the game starting, before the worker above is through with the physics engine.
        new Thread(ReadyStartUpReaders) { IsBackground = true, Name = "Start-up warm-up" }.Start();
        return thread.Task;
    }

    // The input layer, the first to install, reads its bindings as the game's first JSON and names its controllers with
    // the framework's hash, whose first use loads and sets up the system's cryptography library (some 10 ms): both are
    // made ready here, on a small text of the same shape, while the main thread parses the command line and registers
    // the scenes. Nothing here is kept.
    private static void ReadyStartUpReaders()
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse("{ // a comment\n \"a\": [ { \"b\": \"c\", \"d\": 1.5, \"e\": 2, \"f\": true }, ], }",
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var item in doc.RootElement.GetProperty("a").EnumerateArray())
                foreach (var p in item.EnumerateObject())
                    _ = p.Value.ValueKind switch
                    {
                        System.Text.Json.JsonValueKind.String => p.Value.GetString()?.Length ?? 0,
                        System.Text.Json.JsonValueKind.Number => p.Value.TryGetInt32(out int i) ? i : (int)p.Value.GetDouble(),
                        _ => p.Value.GetBoolean() ? 1 : 0,
                    };
            _ = System.Security.Cryptography.MD5.HashData("Keyboard:warm-up"u8);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Once("warm-up-readers", LogLevel.Info, "CodeWarmUp - the start-up readers were not readied: " + e.GetType().Name);
        }
    }

    // The saves' writers, first used as the game quits (a first launch writes every file then): the preferences'
    // indented writer, the service files' indented text of a tree of values with the options they are written with, and
    // the cloud mirror's queries as it is handed the game's values and sorts its tables by name. Nothing here is kept.
    private static void ReadySaveWriters()
    {
        try
        {
            var written = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var writer = new System.Text.Json.Utf8JsonWriter(written, new System.Text.Json.JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteString("a", "b");
                writer.WriteNumber("c", 1.5);
                writer.WriteBoolean("d", true);
                writer.WriteEndObject();
            }
            const string longText = "a text long enough for the escaping check's widest search";
            var values = new System.Text.Json.Nodes.JsonObject { ["e"] = System.Text.Json.Nodes.JsonValue.Create(longText), ["g"] = System.Text.Json.Nodes.JsonValue.Create(2.5) };
            _ = new System.Text.Json.Nodes.JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString(Services.ServiceFiles.Indented).Length + written.WrittenCount;
            var numbers = new Dictionary<string, float> { ["a"] = 1f };
            var counts = new Dictionary<string, int> { ["a"] = 1 };
            var tables = new Dictionary<string, Dictionary<string, object>> { ["a"] = new() { ["b"] = longText } };
            foreach (var _ in numbers.Select(static p => new KeyValuePair<string, object>(p.Key, (double)p.Value))) { }
            foreach (var _ in counts.Select(static p => new KeyValuePair<string, object>(p.Key, (double)p.Value))) { }
            foreach (var (_, table) in tables.OrderBy(static p => p.Key, StringComparer.Ordinal))
                foreach (var _ in table.OrderBy(static p => p.Key, StringComparer.Ordinal)) { }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Once("warm-up-writers", LogLevel.Info, "CodeWarmUp - the save writers were not readied: " + e.GetType().Name);
        }
    }

    // The few parts of the physics engine that have no ahead-of-time code, its vector-accelerated contact solver and
    // swept casts among them: compiled otherwise in the step that makes the first contact or sweep of their kind. (The
    // rest of the engine is compiled ahead; preparing all of it cost a start-up 0.4 s of processor time.)
    private static void PreparePhysicsEngine()
    {
        foreach (var type in EngineTypesWithoutAheadCode())
            if (!type.ContainsGenericParameters) PrepareType(type);
        PrepareEngineSweeps();
    }

    // The engine's swept casts are generic methods over the two support maps: its shape classes (which share one
    // compiled body) for swept contacts, and a sphere's or a box's support for the casts the game makes (the camera's
    // pull-in, a car's look for the ground). Each pairing is compiled the first time it runs, which was several seconds
    // into a split-screen game; preparing the types above skips generic methods.
    private static void PrepareEngineSweeps()
    {
        var shape = typeof(Jitter2.Collision.Shapes.RigidBodyShape);
        var supports = new[] { shape, typeof(Jitter2.Collision.SupportPrimitives.Sphere), typeof(Jitter2.Collision.SupportPrimitives.Box) };
        foreach (var m in EngineSweeps())
        {
            // One support map: each kind. Two: each kind against a shape, either way round; but the sweep that turns
            // both and stops at a time is the engine's own, between two shapes (compiling it for a sphere or a box
            // took the worker 10 ms each, for nothing).
            bool shapesOnly = m.GetParameters().Any(p => p.Name == "maximumTime");
            var pairings = m.GetGenericArguments().Length == 1
                ? supports.Select(s => new[] { s })
                : shapesOnly ? new[] { new[] { shape, shape } }
                : supports.SelectMany(s => new[] { new[] { s, shape }, new[] { shape, s } }).Distinct(new SameTypes());
            foreach (var arguments in pairings)
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(arguments).MethodHandle, Array.ConvertAll(arguments, a => a.TypeHandle));
                    Interlocked.Increment(ref prepared);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
        }
        // The swept contacts' lists, and the span the engine reads its sorted contacts through.
        foreach (var name in EngineListElementNames)
            if (EngineNestedType(name) is { } element)
                RuntimeHelpers.RunClassConstructor(typeof(List<>).MakeGenericType(element).TypeHandle);
        if (ContactEntryType() is { } contact) PrepareType(typeof(Span<>).MakeGenericType(contact));
    }

    private sealed class SameTypes : IEqualityComparer<Type[]>
    {
        public bool Equals(Type[]? a, Type[]? b) => a!.SequenceEqual(b!);
        public int GetHashCode(Type[] t) => HashCode.Combine(t[0], t[^1]);
    }

    private static readonly string[] EngineSweepMethods = { "Sweep", "SweepSupportBound", "Support", "GetCenter" };
    private static readonly string[] EngineListElementNames = { EngineContactEntry, "CcdHit" };
    private static readonly string[] EngineSortedEntryNames = { EngineContactEntry, "ConstraintEntry", "SmallConstraintEntry" };

    /// <summary>The engine's generic sweep methods the warm-up readies, found by name in its types: a test's check that
    /// an upgrade has not renamed them away.</summary>
    internal static IEnumerable<MethodInfo> EngineSweeps() =>
        EngineTypesWithoutAheadCode().SelectMany(t => t.GetMethods(Declared)).Where(m => m.IsGenericMethodDefinition && EngineSweepMethods.Contains(m.Name));

    // Named, not referenced: most are the engine's own inner types.
    private static readonly string[] EngineTypeNames =
        { "Jitter2.Dynamics.ContactData+Contact", "Jitter2.Collision.NarrowPhase", "Jitter2.Collision.MinkowskiDifference", "Jitter2.Collision.Shapes.RigidBodyShape" };

    /// <summary>The physics engine's types the warm-up readies by name, and its contact list's element whose sort it
    /// readies; a name this engine version no longer has is left out.</summary>
    internal static IEnumerable<Type> EngineTypesWithoutAheadCode()
    {
        var engine = typeof(Jitter2.World).Assembly;
        foreach (var name in EngineTypeNames)
            if (engine.GetType(name) is { } type) yield return type;
    }

    /// <summary>Every name the warm-up looks up in the engine and the framework, with whether it was found: a test's
    /// check that an upgrade has not quietly turned part of the warm-up off.</summary>
    internal static IEnumerable<(string name, bool found)> NamedLookups()
    {
        var engine = typeof(Jitter2.World).Assembly;
        foreach (var name in EngineTypeNames) yield return (name, engine.GetType(name) is not null);
        foreach (var name in EngineListElementNames.Union(EngineSortedEntryNames))
            yield return ("Jitter2.World+" + name, EngineNestedType(name) is not null);
        yield return (SortHelperName, typeof(object).Assembly.GetType(SortHelperName) is not null);
        foreach (var name in TextListElementNames.Append(OpaqueDrawName)) yield return (name, typeof(CodeWarmUp).Assembly.GetType(name) is not null);
        yield return (SpanHelpersName + "." + LastValueSearchName, LastValueSearch() is not null);
        yield return (SpanHelpersName + "+DontNegate`1", typeof(object).Assembly.GetType(SpanHelpersName + "+DontNegate`1") is not null);
    }

    private const string EngineContactEntry = "ContactEntry";
    private const string SortHelperName = "System.Collections.Generic.ArraySortHelper`1";
    private const string OpaqueDrawName = "Platform.Rendering.RenderSystem+OpaqueDraw";
    private static readonly string[] TextListElementNames = { "Platform.UI.RichText+Token", "Platform.UI.TextLayout+Ch" };

    private static Type? ContactEntryType() => EngineNestedType(EngineContactEntry);

    // One of the engine world's own inner types, by name; null if this engine version has none of that name.
    private static Type? EngineNestedType(string name) =>
        typeof(Jitter2.World).GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic);

    // The platform's own generic code over value types, which no plain method's preparation reaches: each closed type
    // is compiled for its type the first time it runs.
    private static void PrepareGenericUses()
    {
        foreach (var t in new[] { typeof(float), typeof(int), typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color) })
        {
            PrepareType(typeof(Tweener<>).MakeGenericType(t));
            PrepareType(typeof(TweenPlugin<>).MakeGenericType(t));
        }
        // A tween tells its plugin its ends once, through the plugin's own class. For the plain number, vector and colour
        // plugins that is the base's empty step, and preparing the base type left it to be compiled again on the main
        // thread by the first tween of each kind (a menu's fade, the run's first counting score); one call here does not.
        StartPlugin(new FloatPlugin());
        StartPlugin(new IntPlugin());
        StartPlugin(new Vector2Plugin());
        StartPlugin(new Vector3Plugin());
        StartPlugin(new Vector4Plugin());
        StartPlugin(new ColorPlugin());
        StartPlugin(new AlphaPlugin());
        StartPlugin(new QuaternionPlugin());
        PrepareType(typeof(UInt128));
        // Argument checks the framework's own code calls through one generic method per number type; code compiled
        // here without inlining calls them, and they were compiled on the main thread the first time one ran in play.
        ArgumentOutOfRangeException.ThrowIfNegative(0);
        ArgumentOutOfRangeException.ThrowIfNegative(0L);
        ArgumentOutOfRangeException.ThrowIfNegative(0f);
        ArgumentOutOfRangeException.ThrowIfNegative(0d);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(0, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(1, 0);
        _ = double.ConvertToIntegerNative<int>(0.5) + double.ConvertToIntegerNative<long>(0.5) + float.ConvertToIntegerNative<int>(0.5f);
        // Tables built the first time play uses them: the noise of the boost wobble (a 2 KB permutation), and the colour
        // names of rich text (a text laid out for its width in play, such as a tutorial hint, is the first to need them).
        RuntimeHelpers.RunClassConstructor(typeof(Mathf).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Platform.UI.RichText).TypeHandle);
        // The game's random source is made at its first draw, which in a drive can be a crate knocked off its stack.
        RuntimeHelpers.RunClassConstructor(typeof(Rng).TypeHandle);
        // The empty argument list a text read without arguments is given (a quest's "start over" line).
        GC.KeepAlive(Array.Empty<object>());
        var hits = new List<RaycastHit> { default, default, default };
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        _ = ((Vector3?)null).HasValue | ((Quaternion?)null).HasValue;
        PrepareType(typeof(Vector3?));
        PrepareType(typeof(Quaternion?));
        // Keys whose comparers the runtime makes for the type when a set or table first meets one: the physics world's
        // body pairs and its engine's contact keys, and the renderer's batch keys (any class in the second place shares
        // the batches' code).
        Compare<(ulong, ulong)>((1, 2));
        Compare(new Jitter2.Dynamics.ArbiterKey(1, 2));
        Compare(default(Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.ContactData>));
        Compare<(int, string, int, int)>((1, "", 2, 3));
        Compare<(int, string, string, bool)>((1, "", "", true));
        // The engine sorts its contacts each step, and its constraints (a car's wheel joints, a held car's locks) when
        // they change: the sort of each kind was compiled the first time it ran, in play's first frame, and its
        // partitioning half once there are more than sixteen, a few seconds into play.
        foreach (var name in EngineSortedEntryNames)
            if (EngineNestedType(name) is { } entry) PrepareClosed(SortHelperName, entry);
        // The physics world tells its contacts and triggers in the order of their pair keys, copied out of its tables
        // and sorted; with more than sixteen pairs (four cars meeting, a few seconds in) the sort first partitions. A
        // contact's list of points is made with the first contact.
        var pairKeys = new List<long>();
        var contacts = new Dictionary<long, object>();
        var triggers = new Dictionary<long, (object, object)>();
        for (long key = 40; key > 0; key--)
        {
            contacts[key] = contacts;
            triggers[key] = (contacts, contacts);
        }
        pairKeys.AddRange(contacts.Keys);
        pairKeys.AddRange(triggers.Keys);
        pairKeys.Sort();
        RuntimeHelpers.RunClassConstructor(typeof(List<(Vector3, Vector3, float, float)>).TypeHandle);
        // So does the renderer its solid draws, nearest first, each view; the same half first runs when a view has more
        // than sixteen of them, which the menu's gifts and a car's first crash bring a few seconds in.
        if (typeof(CodeWarmUp).Assembly.GetType(OpaqueDrawName) is { } draw) PrepareClosed(SortHelperName, draw);
        // The interface's text: the layouts' glyph and span lists, and the rich text's colour names looked up by span.
        PrepareList(typeof(UI.PlacedGlyph));
        PrepareList(typeof(UI.RichText.Span));
        foreach (var name in TextListElementNames)
            if (typeof(CodeWarmUp).Assembly.GetType(name) is { } element) PrepareList(element);
        // The search for the last break in a line of text runs the framework's vector search, which is compiled for
        // each vector width it picks by the text's length (the run's HUD met it as the drive started).
        foreach (int length in new[] { 12, 24, 40, 80 })
            _ = new string('x', length).AsSpan().LastIndexOf(' ') + new string('x', length).LastIndexOf('\n');
        // A query over an array of pairs of references (the HUD's rows as it is built).
        foreach (var _ in new (string, string)[] { ("", "") }.Select(static p => p.Item1)) { }
        var colours = new Dictionary<string, Color> { ["white"] = Color.white }.GetAlternateLookup<ReadOnlySpan<char>>();
        _ = colours.TryGetValue("white".AsSpan(), out _);
        // The searches above run the framework's ahead-compiled search, which takes only the narrowest vectors. Once play
        // has made it hot the runtime swaps in a body compiled for this processor, and that one hands a text of sixteen
        // characters or more to its body for the wider vectors, compiled the first time it runs: on the main thread, as
        // the drive starts and the tutorial puts button names into its lines. Those bodies are readied here.
        PrepareEach(LastCharSearchBodies());
        // Making an object of a type met for the first time, a generic type, or the comparer of a type asks the runtime
        // through a small native-call stub, compiled on the thread that first makes the call from code compiled at run
        // time. Which frame that is depends on when the runtime recompiled the caller: behind the loader in some runs,
        // the run's countdown in others (the object maker's stub, on the main thread). The stubs are made here; they
        // change nothing the game sees.
        PrepareEach(RuntimeTypeCalls());
    }

    // Readies each method, counting those readied; one the runtime will not ready is left to compile when first called.
    private static void PrepareEach(IEnumerable<MethodInfo> methods)
    {
        foreach (var m in methods)
            try
            {
                Ready(m);
                Interlocked.Increment(ref prepared);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>The runtime's native calls about types (making objects, generic types, comparers) whose stubs the
    /// warm-up makes.</summary>
    internal static IEnumerable<MethodInfo> RuntimeTypeCalls() =>
        typeof(RuntimeTypeHandle).GetMethods(Declared).Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0);

    private const string SpanHelpersName = "System.SpanHelpers";
    private const string LastValueSearchName = "<LastIndexOfValueType>g__SimdImpl";

    // The framework's vector body of the last-character search, open over the element, its sense and the vector width.
    private static MethodInfo? LastValueSearch() =>
        typeof(object).Assembly.GetType(SpanHelpersName)?.GetMethods(Declared)
            .FirstOrDefault(m => m.IsGenericMethodDefinition && m.Name.StartsWith(LastValueSearchName, StringComparison.Ordinal) && m.GetGenericArguments().Length == 3);

    /// <summary>The last-character search's vector bodies for each vector width this processor has (none when this
    /// runtime names them otherwise).</summary>
    internal static IEnumerable<MethodInfo> LastCharSearchBodies()
    {
        var search = LastValueSearch();
        var same = typeof(object).Assembly.GetType(SpanHelpersName + "+DontNegate`1")?.MakeGenericType(typeof(short));
        if (search is null || same is null) yield break;
        var widths = new List<Type>();
        if (System.Runtime.Intrinsics.Vector128.IsHardwareAccelerated) widths.Add(typeof(System.Runtime.Intrinsics.Vector128<short>));
        if (System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated) widths.Add(typeof(System.Runtime.Intrinsics.Vector256<short>));
        if (System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated) widths.Add(typeof(System.Runtime.Intrinsics.Vector512<short>));
        foreach (var width in widths)
        {
            MethodInfo body;
            try { body = search.MakeGenericMethod(typeof(short), same, width); }
            catch (ArgumentException) { continue; }
            yield return body;
        }
    }

    // Only for plugins that keep the base's start step, which reads nothing of the tweener.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartPlugin<T>(TweenPlugin<T> plugin) => plugin.Prepare(null!, default!, default!);

    // A list of the element type: its methods, and its static empty array.
    private static void PrepareList(Type element)
    {
        var list = typeof(List<>).MakeGenericType(element);
        PrepareType(list);
        RuntimeHelpers.RunClassConstructor(list.TypeHandle);
    }

    // A value's equality and hash through the comparer a hash set or dictionary of its type uses.
    private static void Compare<T>(T value) =>
        _ = EqualityComparer<T>.Default.Equals(value, value) && EqualityComparer<T>.Default.GetHashCode(value!) != 0;

    // Prepares a framework generic (named by its full name) closed over the given types; quietly nothing if this
    // runtime names it otherwise.
    private static void PrepareClosed(string genericName, params Type[] arguments)
    {
        try
        {
            if (typeof(object).Assembly.GetType(genericName) is { } open) PrepareType(open.MakeGenericType(arguments));
        }
        catch (ArgumentException) { }
    }

    /// <summary>Prepares every method a type declares (a closed generic type included); for the worker.</summary>
    public static void PrepareType(Type type)
    {
        var handles = type.IsGenericType ? Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle) : null;
        MethodBase[] methods;
        try { methods = type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)).ToArray(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
            try
            {
                if (handles is null) Ready(m);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
                Interlocked.Increment(ref prepared);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    // Compiles one plain method. The runtime makes a method's entry point only when something first asks for it, and
    // readying a method that has none yet compiles nothing: an interface property or an empty virtual hook of a type no
    // code had touched was passed over here and compiled at its first call in play instead. Asking for the entry point
    // first makes it, and the method is then compiled.
    private static void Ready(MethodBase method)
    {
        _ = method.MethodHandle.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    // Threads that share the preparing of the game's own methods with the warm-up's: on its own the warm-up was still
    // at it as the first level loaded (some 300 ms in), and the load compiled or readied on the main thread what it had
    // not reached yet. Two helpers from twelve cores up, one from eight, none on fewer than eight.
    private static int Helpers => Math.Clamp(Environment.ProcessorCount / 4 - 1, 0, 2);

    // Every plain method of the types, dealt out in turn to the warm-up and its helpers.
    private static void PrepareAll(List<Type> types)
    {
        int ways = 1 + Helpers;
        var helpers = new Thread[ways - 1];
        for (int w = 1; w < ways; w++)
        {
            int way = w;
            helpers[w - 1] = new Thread(() => PrepareEvery(types, way, ways)) { IsBackground = true, Name = "Code warm-up " + w, Priority = ThreadPriority.BelowNormal };
            helpers[w - 1].Start();
        }
        PrepareEvery(types, 0, ways);
        foreach (var h in helpers) h.Join();
    }

    /// <summary>Every type the assemblies declare (those that load, when some do not).</summary>
    internal static List<Type> TypesOf(Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        return types;
    }

    /// <summary>The methods of the types marked to be compiled fully optimised at their first call.</summary>
    internal static IEnumerable<MethodInfo> FullyOptimised(List<Type> types)
    {
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(Declared))
                if (!m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                    yield return m;
        }
    }

    private static void PrepareEvery(List<Type> types, int first, int step)
    {
        for (int i = first; i < types.Count; i += step) PrepareTypeMethods(types[i]);
    }

    private static void PrepareTypeMethods(Type type)
    {
        if (type.ContainsGenericParameters) return;
        // Which hooks a kind of component has is read through reflection the first time one joins the scene; a
        // prefab first made in play (a score pop-up, a banner) would do that in the middle of a frame.
        if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type)) Runtime.PrepareHooks(type);
        MethodBase[] methods;
        try { methods = type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)).ToArray(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                Ready(m);
                Interlocked.Increment(ref prepared);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Once("warm-up-" + m.DeclaringType?.FullName + "." + m.Name, LogLevel.Info, $"CodeWarmUp - {m.DeclaringType?.Name}.{m.Name} could not be readied ahead: {e.GetType().Name}");
            }
        }
    }
}
