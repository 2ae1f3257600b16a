using System.Collections;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The start screen's logos, shown one after the other: each fades in, stays and fades out on real time. A touch or a
/// submit press (or a click) cuts the current logo short. Logos meant for other platforms are passed over, a frame each.
/// </summary>
public sealed class SplashUI : GuiState
{
    /// <summary>One logo: how long it stays fully visible and on which platforms it is shown.</summary>
    public sealed class LogoDisplayData
    {
        public float Duration;

        /// <summary>The logo's group; fading its alpha fades the whole logo.</summary>
        public CanvasGroup? Logo;

        public PlatformDependent.Platform Platforms = PlatformDependent.AllPlatforms;
    }

    /// <summary>Raised once, when the last logo is done.</summary>
    public event Action? OnSplashFinished;

    /// <summary>Plays the logos inside editing tools too; outside them they always play.</summary>
    public bool showInEditor = true;

    public float fadeDuration = 0.4f;
    public LogoDisplayData[] logos = Array.Empty<LogoDisplayData>();
    public bool skip;

    private bool prepared;

    protected override void Awake()
    {
        base.Awake();
        Prepare();
    }

    // The logos may be set after the component is added, so the first show prepares them too.
    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        foreach (var l in logos)
            if (l.Logo is not null) l.Logo.alpha = 0f;
    }

    protected override void OnActivate()
    {
        Prepare();
        if (!PlatformDependent.Editor || showInEditor) StartCoroutine(ShowLogos());
        else OnSplashFinished?.Invoke();
    }

    protected override void OnTouchScreen() => skip = true;

    protected override void OnSubmitInput() => skip = true;

    // On the desktop the mouse stands in for the finger: a click skips too.
    protected override void OnUpdate()
    {
        if (!PlatformDependent.AllowTouchControls && GuiInput.Current.PrimaryPointerDown) skip = true;
    }

    private IEnumerator ShowLogos()
    {
        foreach (var logo in logos)
        {
            if (!PlatformDependent.IsOnPlatform(logo.Platforms) || logo.Logo is null)
            {
                yield return null;
                continue;
            }
            var group = logo.Logo;
            var sequence = Tween.Sequence()
                .Append(group.TweenFade(1f, fadeDuration))
                .AppendInterval(logo.Duration)
                .Append(group.TweenFade(0f, fadeDuration))
                .SetUpdate(true);
            while (true)
            {
                if (!sequence.IsPlaying() || skip)
                {
                    skip = false;
                    if (!sequence.IsComplete()) sequence.Complete();
                    group.alpha = 0f;
                    break;
                }
                yield return null;
            }
            yield return null;
        }
        OnSplashFinished?.Invoke();
    }
}
