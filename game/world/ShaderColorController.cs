/*
 * Turns a chosen colour theme into global shader values and the fog colour. Initialize has to run
 * first: it fills the theme lists and builds the in-game order that ChangeColors indexes. Theme
 * changes and the menu cycle set a previous and a current theme and let one shared tween run Blend
 * between them; instant changes, the garage and photo mode go straight to ApplyColors. Both paths
 * compute their values in Values, where darkness and Christmas come in, and send them out through
 * Write. The rainbow coroutine bypasses the themes and writes sky, haze and fog itself each frame.
 */
using Game.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// Drives the world's look through the global shader colours: blends between colour themes, cycles slowly behind the
/// main menu, follows the stunt multiplier in play (through <see cref="ArenaEffectsManager"/>), darkens everything in
/// dark mode, whitens sky and haze over Christmas, runs the rainbow sky and lets photo mode browse the themes.
/// </summary>
public sealed class ShaderColorController : Component
{
    public const string LightColoring = "_LightColoring";
    public const string DarkColoring = "_DarkColoring";
    public const string GroundFog = "_GroundFog";
    public const string Contrast = "_Contrast";
    public const string Sky = "_Sky";
    public const string Offset = "_Offset";
    public const string Nighttime = "_nighttime";
    public const string Atmospheric = "_atmospheric";

    public List<ShaderColorGroup> colorGroups = new();
    public List<ShaderColorGroup> zenColorGroups = new();
    public int startingColorGroup;
    public float tweenDuration = 10f;
    public float cycleDuration = 10f;
    public bool debugZenColors;

    /// <summary>The shipped themes; start-up reads them into the lists when the scene left them empty.</summary>
    public string themeResource = ColorThemeLibrary.ResourceName;

    private readonly List<ShaderColorGroup> gameColors = new();
    /// <summary>
    /// The two ends of a blend. They are filled through Copy rather than pointed at list entries,
    /// because SetColorGroup and CycleStep later overwrite these objects with Set.
    /// </summary>
    private ShaderColorGroup previousColorGroup = new();
    private ShaderColorGroup currentColorGroup = new();
    /// <summary>
    /// Progress of the running blend, from 0 (previous theme) to 1 (current theme).
    /// </summary>
    private float colorTween;
    private Tweener<float>? colorTweener;
    /// <summary>
    /// Counts in gameColors after ChangeColors but in colorGroups while the menu cycle runs, so the
    /// same number can mean different themes.
    /// </summary>
    private int currentColorGroupIndex;
    /// <summary>
    /// The last index ChangeColors accepted, even one past the end of the list; -1 lets any valid
    /// index through.
    /// </summary>
    private int oldcolor = -1;
    /// <summary>
    /// The next zen theme to show once the asked index runs past the in-game list.
    /// </summary>
    private int currentNoMoreColorIndex;
    private bool darkMode;
    private float fullDark = 1f, mediumDark = 1f;
    private bool xmas;
    private bool rainbowSky;
    private Coroutine? rainbowRoutine;
    private int currentRainbowIndex, previousRainbowIndex;
    private int debugColorGroupIndex;
    private bool subscribed;

    private static readonly Color[] rainbowColors =
    {
        Color.FromBytes(255, 0, 0), Color.FromBytes(255, 165, 0), Color.FromBytes(255, 235, 4), Color.FromBytes(0, 255, 0),
        Color.FromBytes(0, 0, 255), Color.FromBytes(75, 0, 130), Color.FromBytes(127, 0, 255),
    };

    public bool ColorCycle { get; private set; }
    public IReadOnlyList<ShaderColorGroup> GameColors => gameColors;
    public int CurrentColorGroupIndex => currentColorGroupIndex;
    public ShaderColorGroup CurrentColorGroup => currentColorGroup;
    public bool DarkMode => darkMode;
    public bool RainbowSky => rainbowSky;

    /// <summary>Runs once from start-up: listens for the seasonal check and builds the in-game list.</summary>
    public void Initialize()
    {
        // A second call must not register the handler twice, since OnDestroy removes it only once.
        if (!subscribed)
        {
            SpecialEvent.OnCheckEvent += OnCheckSpecialEvents;
            subscribed = true;
        }
        // Read directly as well, because the event only tells of checks made after subscribing.
        xmas = SpecialEvent.Christmas;
        if (colorGroups.Count == 0) LoadThemes();
        BuildGameColors();
    }

    private void LoadThemes()
    {
        var library = Resources.Load<ColorThemeLibrary>(themeResource);
        if (library is null)
        {
            Log.Error("ShaderColorController - no colour themes in '" + themeResource + "'; the world keeps its plain look");
            return;
        }
        colorGroups = ColorThemeLibrary.ParseAll(library.colorGroups, "colorGroups");
        zenColorGroups = ColorThemeLibrary.ParseAll(library.zenColorGroups, "zenColorGroups");
        startingColorGroup = library.startingColorGroup;
    }

    // A zen theme takes every tenth place while normal themes follow; none trails after the last normal theme.
    private void BuildGameColors()
    {
        gameColors.Clear();
        int zen = 0;
        foreach (var theme in colorGroups)
        {
            // Count + 1 is the place about to be filled. With nine themes in, 10 % 10 is 0 and a
            // zen theme goes in; the count is then 10, 11 % 10 is 1, and the loop ends after one.
            // Ten normal themes thus give eleven entries with the zen theme at index 9, while nine
            // give no zen theme.
            while (zenColorGroups.Count > 0 && (gameColors.Count + 1) % 10 == 0)
            {
                gameColors.Add(zenColorGroups[zen]);
                zen = (zen + 1) % zenColorGroups.Count;
            }
            gameColors.Add(theme);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) SpecialEvent.OnCheckEvent -= OnCheckSpecialEvents;
        subscribed = false;
        KillBlend();
    }

    /// <summary>
    /// Only stores the flag; the sky changes at the next blend update or ApplyColors.
    /// </summary>
    public void OnCheckSpecialEvents() => xmas = SpecialEvent.Christmas;

    /// <summary>Changes to an in-game theme by index; a negative or repeated index is ignored.</summary>
    public void ChangeColors(int newColor, bool instant)
    {
        if (newColor < 0 || newColor == oldcolor) return;
        oldcolor = newColor;
        bool inList = newColor < gameColors.Count;
        if (inList) currentNoMoreColorIndex = 0;
        KillBlend();
        previousColorGroup = currentColorGroup.Copy();
        if (inList)
        {
            currentColorGroupIndex = newColor;
            currentColorGroup = gameColors[newColor].Copy();
        }
        else if (zenColorGroups.Count > 0)
        {
            // Past the end of the list the zen themes take turns. With 30 in-game themes, index 30
            // shows the first zen theme and 31 the second; any index back inside the list starts
            // the turn over. Without zen themes the current theme simply stays.
            currentColorGroup = zenColorGroups[currentNoMoreColorIndex].Copy();
            currentNoMoreColorIndex = (currentNoMoreColorIndex + 1) % zenColorGroups.Count;
        }
        if (instant) ApplyColors();
        else StartBlend(tweenDuration, ApplyColors);
    }

    public void ChangeToRandomColorGroup()
    {
        if (gameColors.Count == 0) return;
        // A draw equal to the last accepted index is ignored by ChangeColors, so the theme may
        // stay as it is.
        ChangeColors(Rng.Range(0, gameColors.Count), false);
    }

    /// <summary>Shows a fixed theme at once (the garage).</summary>
    public void SetColorGroup(ShaderColorGroup group)
    {
        currentColorGroup.Set(group);
        ApplyColors();
    }

    public void ResetColors()
    {
        KillBlend();
        currentColorGroupIndex = 0;
        ColorCycle = false;
        // Without this, ChangeColors would ignore the starting theme whenever it was also the last
        // one asked for.
        oldcolor = -1;
        ChangeColors(startingColorGroup, true);
    }

    public void StartColorCycle()
    {
        if (ColorCycle) return;
        currentColorGroupIndex = 0;
        ColorCycle = true;
        CycleStep();
    }

    public void StopColorCycle()
    {
        KillBlend();
        currentColorGroupIndex = 0;
        ColorCycle = false;
    }

    /// <summary>
    /// Advances before showing, so a cycle started at index 0 blends to theme 1 first. When the
    /// blend completes, its callback calls this method again, which keeps the cycle going until
    /// ColorCycle is false.
    /// </summary>
    private void CycleStep()
    {
        if (colorGroups.Count == 0) return;
        // The cycle runs all through the menu: its two themes are kept and refilled, the theme left becoming the one
        // blended from.
        (previousColorGroup, currentColorGroup) = (currentColorGroup, previousColorGroup);
        currentColorGroupIndex = (currentColorGroupIndex + 1) % colorGroups.Count;
        currentColorGroup.Set(colorGroups[currentColorGroupIndex]);
        KillBlend();
        StartBlend(cycleDuration, nextCycleStep ??= () => { if (ColorCycle) CycleStep(); });
    }

    /// <summary>Takes effect at the next application of colours.</summary>
    public void SetDarkMode(bool dark) => darkMode = dark;

    public void StartRainbowCycle()
    {
        rainbowSky = true;
        // A restart before the stopped routine has seen the lowered flag keeps that routine, so
        // two never run together.
        if (rainbowRoutine is null) rainbowRoutine = StartCoroutine(RainbowRoutine());
    }

    /// <summary>
    /// The routine ends when it next resumes. The last rainbow colour then stays until a theme is
    /// written again.
    /// </summary>
    public void StopRainbowCycle() => rainbowSky = false;

    private System.Collections.IEnumerator RainbowRoutine()
    {
        const float step = 0.3f;
        float t = 0f;
        while (rainbowSky)
        {
            t += Time.deltaTime;
            if (t >= step)
            {
                t = 0f;
                // The colour just reached becomes the start of the next step as t returns to 0, so
                // there is no jump. Seven colours at 0.3 seconds each make a round of a little
                // over two seconds.
                previousRainbowIndex = currentRainbowIndex;
                currentRainbowIndex = (currentRainbowIndex + 1) % rainbowColors.Length;
            }
            var c = Color.Lerp(rainbowColors[previousRainbowIndex], rainbowColors[currentRainbowIndex], Math.Clamp(t / step, 0f, 1f));
            Shader.SetGlobalColor(Sky, c);
            Shader.SetGlobalColor(Atmospheric, c);
            RenderSettings.fogColor = c;
            yield return null;
        }
        rainbowRoutine = null;
    }

    /// <summary>Photo mode: the next theme of the browsed list.</summary>
    public void Next() => Browse(+1);

    public void Previous() => Browse(-1);

    private void Browse(int step)
    {
        var list = debugZenColors ? zenColorGroups : colorGroups;
        if (list.Count == 0) return;
        // The second modulo wraps negative results: from index 0 of five themes, a step of -1
        // gives (-1 + 5) % 5 = 4. It also brings the index into range after debugZenColors
        // switches to a shorter list.
        debugColorGroupIndex = ((debugColorGroupIndex + step) % list.Count + list.Count) % list.Count;
        currentColorGroup = list[Math.Clamp(debugColorGroupIndex, 0, list.Count - 1)].Copy();
        Log.Info("Debug color group index " + debugColorGroupIndex);
        ApplyColors();
    }

    // Made once: a blend starts every few seconds while the themes cycle.
    private Func<float>? blendValue;
    private Action<float>? setBlendValue;
    private Action? blendStep, nextCycleStep;

    // The blend's tween is kept and played again for each blend (a cycle step makes no new one); stopping a blend
    // leaves it where it is.
    private void StartBlend(float duration, Action onDone)
    {
        colorTween = 0f;
        if (colorTweener is { } kept && kept.IsActive())
        {
            // The completion callback is replaced on each replay, as a theme change ends in
            // ApplyColors and a cycle step in the next step.
            kept.OnComplete(onDone).Replay(1f, duration);
            return;
        }
        colorTweener = Tween.To(blendValue ??= () => colorTween, setBlendValue ??= v => colorTween = v, 1f, duration)
            .SetTarget(this)
            .SetAutoKill(false)
            .OnUpdate(blendStep ??= Blend)
            .OnComplete(onDone);
    }

    private void KillBlend()
    {
        // Pauses instead of killing, so StartBlend can replay the same tween; a paused blend does
        // not reach its completion callback.
        if (colorTweener is { } kept && kept.IsActive()) kept.Pause();
    }

    private void UpdateDarkFactors()
    {
        fullDark = darkMode ? 0.14f : 1f;
        mediumDark = darkMode ? 0.5f : 1f;
    }

    private void ApplyColors()
    {
        UpdateDarkFactors();
        Write(Values(currentColorGroup));
    }

    /// <summary>
    /// Both ends are computed anew at each update, so a switch of dark mode or Christmas during a
    /// blend shows at the next update.
    /// </summary>
    private void Blend()
    {
        float t = Math.Clamp(colorTween, 0f, 1f);
        UpdateDarkFactors();
        var from = Values(previousColorGroup);
        var to = Values(currentColorGroup);
        Write(new ThemeValues(
            Color.Lerp(from.Light, to.Light, t), Color.Lerp(from.Dark, to.Dark, t), Color.Lerp(from.Fog, to.Fog, t),
            Color.Lerp(from.Contrast, to.Contrast, t), Color.Lerp(from.Sky, to.Sky, t), Color.Lerp(from.Offset, to.Offset, t),
            from.Night + (to.Night - from.Night) * t, Color.Lerp(from.Atmosphere, to.Atmosphere, t)));
    }

    private readonly record struct ThemeValues(Color Light, Color Dark, Color Fog, Color Contrast, Color Sky, Color Offset, float Night, Color Atmosphere);

    /// <summary>
    /// Needs UpdateDarkFactors to have run first. Contrast and offset are never darkened. Dark mode
    /// adds 1 - 0.14 = 0.86 to the night value; only this addition is clamped, so a theme with 0.5
    /// gives 1.36.
    /// </summary>
    private ThemeValues Values(ShaderColorGroup g) => new(
        g.lightColor * fullDark,
        g.darkColor * fullDark,
        g.groundFog * mediumDark,
        g.contrast,
        (xmas ? Color.white : g.sky) * mediumDark,
        g.offset,
        g.nighttime + Math.Clamp(1f - fullDark, 0f, 1f),
        (xmas ? Color.white : g.atmospheric) * mediumDark);

    private static void Write(ThemeValues v)
    {
        Shader.SetGlobalColor(LightColoring, v.Light);
        Shader.SetGlobalColor(DarkColoring, v.Dark);
        Shader.SetGlobalColor(GroundFog, v.Fog);
        Shader.SetGlobalColor(Contrast, v.Contrast);
        Shader.SetGlobalColor(Sky, v.Sky);
        Shader.SetGlobalColor(Offset, v.Offset);
        Shader.SetGlobalFloat(Nighttime, v.Night);
        Shader.SetGlobalColor(Atmospheric, v.Atmosphere);
        // Fog takes the same colour as the haze, so the two stay matched.
        RenderSettings.fogColor = v.Atmosphere;
    }
}
