using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The full-screen loading overlay: an opaque or half-transparent background with a ring of dots that light up one
/// after another. Controllers are off while it is up; a touch asks the caller to skip ahead. Hiding waits a
/// caller-chosen time of real time, kept by the overlay itself so a level unloaded meanwhile cannot take the pending
/// hide with it; a show that comes after a hide request outlives every hide asked for before it.
/// </summary>
public sealed class LoaderUI : GuiState
{
    private readonly struct PendingHide(double dueAt, int show)
    {
        public double DueAt { get; } = dueAt;
        public int Show { get; } = show;
    }

    // Frame times are floats, so a wait must end on the frame that reaches it, not the one after.
    private const double TimeSlack = 1e-5;

    public event Action? OnSkipLoading;
    public event Action<bool>? OnLoaderVisiblityChanged;

    public SceneObject? center;
    public Image? background;
    public float range = 0.5f;
    public float backgroundAlpha = 0.5f;

    private CanvasGroup? group;
    private Image[] dots = Array.Empty<Image>();
    private Color[] dotColors = Array.Empty<Color>();
    private float time;
    private bool transparent;
    private bool showing;
    private bool created;
    private int showCount;
    private readonly List<PendingHide> pendingHides = new();

    public bool Visible => sceneObject.activeSelf;

    public void Show() => Show(false);

    public void ShowTransparent() => Show(true);

    public void Show(bool transparent)
    {
        Create();
        showing = true;
        showCount++;
        // Hides asked for before this show no longer apply.
        pendingHides.Clear();
        this.transparent = transparent;
        if (background is not null) background.color = background.color.WithAlpha(transparent ? backgroundAlpha : 1f);
        SetActive(true);
        if (group is not null) group.alpha = 1f;
        GuiInput.Current.EnableInput(false);
        time = 0f;
        OnLoaderVisiblityChanged?.Invoke(true);
    }

    public void Hide(float delay)
    {
        showing = false;
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        // A hidden overlay runs no frames of its own; its hide still reports in, for callers waiting to hear it.
        if (!sceneObject.activeSelf) HideLater(delay, showCount);
        else pendingHides.Add(new PendingHide(Time.unscaledTimeAsDouble + delay, showCount));
    }

    private void HideLater(float delay, int show)
        => DelayHelper.DelayUnscaled(() =>
        {
            if (IsAlive && show == showCount) HideLoader();
        }, delay);

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    // The overlay's layout may be built after the component is added, so creation also runs on the first show.
    private void Create()
    {
        if (created) return;
        created = true;
        if (center is not null)
        {
            dots = center.GetComponentsInChildren<Image>(includeInactive: true);
            dotColors = dots.Select(d => d.color).ToArray();
            foreach (var d in dots) d.color = Color.clear;
        }
        group = GetComponent<CanvasGroup>();
        if (group is not null) group.alpha = 0f;
    }

    private void HideLoader()
    {
        if (showing) return;
        if (group is not null) group.alpha = 0f;
        foreach (var d in dots) d.color = Color.clear;
        GuiInput.Current.EnableInput(true);
        SetActive(false);
        OnLoaderVisiblityChanged?.Invoke(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsAlive || !sceneObject.activeSelf) return;
        Animate(Time.unscaledDeltaTime);
        RunDueHides();
    }

    private void RunDueHides()
    {
        if (pendingHides.Count == 0) return;
        double now = Time.unscaledTimeAsDouble + TimeSlack;
        for (int i = 0; i < pendingHides.Count; i++)
        {
            var h = pendingHides[i];
            if (h.DueAt > now) continue;
            pendingHides.RemoveAt(i--);
            // A show after this request owns the overlay now.
            if (h.Show != showCount) continue;
            HideLoader();
            if (!sceneObject.activeSelf)
            {
                // Later requests of the same show still report the overlay hidden when they fall due.
                foreach (var rest in pendingHides)
                    if (rest.Show == showCount) HideLater((float)Math.Max(0, rest.DueAt - Time.unscaledTimeAsDouble), rest.Show);
                pendingHides.Clear();
                return;
            }
        }
    }

    private void Animate(float dt)
    {
        time += dt;
        int n = dots.Length;
        for (int i = 0; i < n; i++)
        {
            float phase = (time - (float)i / n) % 1f;
            if (phase > range)
            {
                var c = transparent ? Color.black : dotColors[i];
                dots[i].color = c.WithAlpha(c.a - Math.Clamp((phase - range) / (1f - range), 0f, 1f));
            }
            else dots[i].color = Color.clear;
        }
    }

    protected override void OnTouchScreen() => OnSkipLoading?.Invoke();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (group is not null) Tween.Kill(group);
    }
}
