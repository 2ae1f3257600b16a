using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The interface's part of the frame: after the frame's updates (and tweens) it fits every root canvas to the screen
/// and rebuilds the layouts; in a window it draws the canvases in sorting order on top of the cameras.
/// It registers itself when the first canvas wakes; <see cref="Install"/> does it up front.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private static UiSystem? instance;
    private static readonly List<Canvas> Canvases = new();
    private readonly UiPainter painter = new();

    static UiSystem() => Runtime.ResetHooks += ClearStatics;

    private static void ClearStatics()
    {
        Canvases.Clear();
        RayRoots.Clear();
        Warmed.Clear();
        codeBuiltSizes = Array.Empty<int>();
        startSceneWarmed = false;
        UiScreen.Reset();
        EventSystem.ResetStatics();
        LayoutRebuilder.Reset();
    }

    /// <summary>The window the host handed over as it opened; closed in headless runs.</summary>
    internal static IHostWindow HostWindow { get; set; } = IHostWindow.Closed;

    /// <inheritdoc />
    public int Order => 500;

    /// <summary>Registers the system with the frame loop (again after a runtime reset).</summary>
    public static void Install()
    {
        instance ??= new UiSystem();
        FrameSystems.Add(instance);
    }

    internal static void Register(Canvas c)
    {
        Install();
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    /// <summary>Live root canvases in draw order (sorting order, then the order they woke in).</summary>
    public static IReadOnlyList<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        FillRootCanvases(list);
        return list;
    }

    private static readonly List<Canvas> FrameRoots = new();

    // The same, into a list the frame reuses: a stable insertion sort by sorting order keeps the wake order of equals.
    private static void FillRootCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in Canvases)
        {
            if (!c.IsAlive || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > c.sortingOrder) at--;
            list.Insert(at, c);
        }
    }

    /// <summary>Fits every root canvas to the screen and rebuilds its layout now (the frame does this after its updates).</summary>
    public static void RefreshAll()
    {
        FillRootCanvases(FrameRoots);
        for (int i = 0; i < FrameRoots.Count; i++)
        {
            var c = FrameRoots[i];
            c.Refresh();
            LayoutRebuilder.RebuildFrameRoot(c.rectTransform, i);
        }
        LayoutRebuilder.ForgetFrameRootsFrom(FrameRoots.Count);
    }

    /// <inheritdoc />
    public void AfterUpdate()
    {
        if (HostWindow.IsOpen) WarmNewScenes();
        RefreshAll();
    }

    // Scenes whose texts have had their fonts loaded; a scene loaded again is a new scene object.
    private static readonly List<Scene> Warmed = new();

    // The type sizes the game builds texts at in code once a scene is in, and the canvas they scale from.
    private static int[] codeBuiltSizes = Array.Empty<int>();
    private static Vector2 codeBuiltReference;
    private static float codeBuiltMatch;
    private static Vector2 codeBuiltScreen;
    private static bool startSceneWarmed;

    /// <summary>
    /// Names the type sizes (in the units of a canvas scaling from <paramref name="referenceResolution"/>) that texts
    /// built in code after their scene is in are drawn at: a HUD shown as play starts, a notice made when it is due.
    /// Both faces of each size are drawn on workers from start-up and sent to the card with the scenes that come in after
    /// the first (a level, behind its loading screen), so such a text finds its font ready instead of loading it in the
    /// frame that first shows it.
    /// </summary>
    public static void PrepareTextSizes(Vector2 referenceResolution, float matchWidthOrHeight, params int[] sizes)
    {
        codeBuiltSizes = sizes.ToArray();
        codeBuiltReference = referenceResolution;
        codeBuiltMatch = matchWidthOrHeight;
        codeBuiltScreen = default;
        if (!HostWindow.IsOpen) return;
        // Asked before anything else is drawn ahead, so these come first on the workers.
        codeBuiltScreen = UiScreen.Size;
        PrefetchSizes(CodeBuiltPixelSizes(codeBuiltScreen));
    }

    /// <summary>The faces and pixel sizes the named type sizes come to on a screen of this size.</summary>
    public static HashSet<(bool bold, int px)> CodeBuiltPixelSizes(Vector2 screen)
    {
        var sizes = new HashSet<(bool, int)>();
        float scale = Canvas.ComputeScale(screen, codeBuiltReference, codeBuiltMatch);
        foreach (int size in codeBuiltSizes)
        {
            int px = PixelSize(size, scale);
            sizes.Add((false, px));
            sizes.Add((true, px));
        }
        return sizes;
    }

    private static int PixelSize(int fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));

    // Every font size a scene's texts draw at is loaded in the frame the scene comes in, behind its loading screen:
    // loading a size (hundreds of glyphs drawn and sent to the card) takes tens of milliseconds, and a text first shown
    // in play (a countdown's digits, a score line) would otherwise stop the frame that shows it.
    private static void WarmNewScenes()
    {
        FontLibrary.PrefetchWorldTextSizes();
        var scenes = SceneManager.LoadedScenes;
        for (int i = Warmed.Count - 1; i >= 0; i--)
            if (!Warmed[i].isLoaded) Warmed.RemoveAt(i);
        HashSet<(bool, int)>? sizes = null;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (Warmed.Contains(scenes[i])) continue;
            Warmed.Add(scenes[i]);
            sizes ??= new HashSet<(bool, int)>();
            AddSceneSizes(scenes[i], sizes);
            WarmTextures(scenes[i]);
        }
        if (sizes is null) return;
        LoadSizes(sizes);
        // The sizes texts built in code will want are sent to the card with each new scene after the start-up's first
        // (whose frame is long enough already), once their glyphs are drawn; one still being drawn is finished when
        // first shown.
        if (!startSceneWarmed)
        {
            startSceneWarmed = true;
            return;
        }
        var screen = UiScreen.Size;
        var codeBuilt = CodeBuiltPixelSizes(screen);
        if (screen != codeBuiltScreen)
        {
            codeBuiltScreen = screen;
            PrefetchSizes(codeBuilt);
        }
        foreach (var (bold, px) in codeBuilt) FontLibrary.LoadIfPrepared(bold, px);
    }

    /// <summary>
    /// Sends every image's texture in a scene, shown or not, to the card (a generated panel or shadow is otherwise sent,
    /// with its smaller levels, in the frame that first draws it). Returns how many images were seen.
    /// </summary>
    public static int WarmTextures(Scene scene)
    {
        if (!HostWindow.IsOpen) return 0;
        int seen = 0;
        foreach (var root in scene.roots)
        {
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.sprite?.texture is { } source)
                {
                    source.TryGetTexture(out _);
                    seen++;
                }
            foreach (var raw in root.GetComponentsInChildren<RawImage>(includeInactive: true))
                if (raw.texture is { } source)
                {
                    source.TryGetTexture(out _);
                    seen++;
                }
        }
        return seen;
    }

    /// <summary>
    /// Loads the font of every text in a scene, shown or not, at the pixel size its root canvas gives it on the current
    /// screen. Returns how many sizes were newly loaded.
    /// </summary>
    public static int WarmFonts(Scene scene)
    {
        if (!HostWindow.IsOpen) return 0;
        var sizes = new HashSet<(bool, int)>();
        AddSceneSizes(scene, sizes);
        return LoadSizes(sizes);
    }

    private static void AddSceneSizes(Scene scene, HashSet<(bool, int)> sizes)
    {
        var screen = UiScreen.Size;
        foreach (var root in scene.roots)
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                Canvas? canvas = null;
                for (var t = text.transform; t is not null; t = t.parent)
                    if (t.sceneObject.GetComponent<Canvas>() is { } c) canvas = c;
                if (canvas is null) continue;
                float scale = canvas.scaleMode == CanvasScaleMode.ConstantPixelSize ? 1f
                    : Canvas.ComputeScale(screen, canvas.referenceResolution, canvas.matchWidthOrHeight);
                sizes.Add((text.bold, PixelSize(text.fontSize, scale)));
            }
    }

    private static void PrefetchSizes(HashSet<(bool, int)> sizes)
    {
        foreach (var (bold, px) in sizes) FontLibrary.Prefetch(bold, px);
    }

    // The glyphs of every size are drawn side by side on workers; the atlases then go to the card one by one.
    private static int LoadSizes(HashSet<(bool, int)> sizes)
    {
        PrefetchSizes(sizes);
        int loaded = 0;
        foreach (var (bold, px) in sizes)
            if (FontLibrary.Load(bold, px)) loaded++;
        return loaded;
    }

    /// <inheritdoc />
    public void RenderOverlay()
    {
        if (!HostWindow.IsOpen) return;
        long start = SlowCalls.On ? SlowCalls.Begin() : 0;
        RefreshAll();
        if (start != 0) start = SlowCalls.Lap(start, this, "RenderOverlay (layout)");
        painter.Begin();
        if (start != 0) start = SlowCalls.Lap(start, this, "RenderOverlay (begin)");
        try
        {
            FillRootCanvases(FrameRoots);
            foreach (var c in FrameRoots) DrawTree(c.transform, c.scaleFactor);
        }
        finally
        {
            if (start != 0) start = SlowCalls.Lap(start, this, "RenderOverlay (draw)");
            painter.End();
            if (start != 0) SlowCalls.End(start, this, "RenderOverlay (end)");
        }
    }

    private void DrawTree(Transform t, float scale)
    {
        var o = t.sceneObject;
        if (!o.activeSelf || !o.IsAlive) return;
        if (o.GetComponent<RectTransform>() is { } rt) rt.Sync();
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled)
            {
                long start = SlowCalls.On ? SlowCalls.Begin() : 0;
                g.Draw(painter, scale);
                if (start != 0) SlowCalls.End(start, g, "Draw");
            }
        var mask = o.GetComponent<RectMask>();
        bool clip = mask is not null && mask.enabled;
        if (clip) painter.PushClip(MaskBounds(mask!));
        // Drawing changes no tree, so the children are walked in place.
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], scale);
        if (clip) painter.PopClip();
    }

    internal static Scenes.Rect MaskBounds(RectMask m)
    {
        var b = m.rectTransform.GetWorldBounds();
        var canvas = m.rootCanvas;
        float pad = m.padding * (canvas?.scaleFactor ?? 1f);
        return new Scenes.Rect(b.x - pad, b.y - pad, b.width + 2 * pad, b.height + 2 * pad);
    }

    /// <summary>
    /// Every graphic under a screen point (top-left origin) that catches the pointer, topmost first: later canvases
    /// before earlier ones, later siblings before earlier ones, children before parents. Masks and canvas groups that
    /// do not block the pointer are respected.
    /// </summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastInto(screenPoint, hits, new List<Canvas>());
        return hits;
    }

    private static void RaycastInto(Vector2 screenPoint, List<Graphic> hits, List<Canvas> roots)
    {
        hits.Clear();
        var world = UiScreen.ToWorld(screenPoint);
        FillRootCanvases(roots);
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var before = hits.Count;
            Collect(roots[i].transform, world, hits);
            hits.Reverse(before, hits.Count - before);
        }
    }

    // The pointer is tested every frame: its lists are kept.
    private static readonly List<Graphic> RayHits = new();
    private static readonly List<Canvas> RayRoots = new();

    /// <summary>The topmost graphic under a screen point that catches the pointer, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        RaycastInto(screenPoint, RayHits, RayRoots);
        var top = RayHits.Count > 0 ? RayHits[0] : null;
        RayHits.Clear();
        return top;
    }

    // Collects in draw order (parents before children, earlier siblings first); the caller reverses.
    private static void Collect(Transform t, Vector2 world, List<Graphic> into)
    {
        var o = t.sceneObject;
        if (!o.activeSelf || !o.IsAlive) return;
        var cg = o.GetComponent<CanvasGroup>();
        if (cg is not null && cg.enabled && !cg.blocksRaycasts) return;
        foreach (var comp in o.components)
            if (comp is Graphic g && g.enabled && g.raycastTarget && g.rectTransform.WorldToLocal(world, out var local)
                && g.rectTransform.rect.Contains(local) && g.IsRaycastLocationValid(local))
                into.Add(g);
        var mask = o.GetComponent<RectMask>();
        if (mask is not null && mask.enabled && !MaskBounds(mask).Contains(world)) return;
        foreach (var child in t.children) Collect(child, world, into);
    }

    /// <inheritdoc />
    public void Reset() => ClearStatics();
}
