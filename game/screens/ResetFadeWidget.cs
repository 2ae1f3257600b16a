using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>Briefly fades the screen when the car is put back at its spawn: in over 0.25 s, held 0.5 s, out over 0.45 s.</summary>
public sealed class ResetFadeWidget : Component
{
    private bool initialized;
    private Image? resetImage;

    public void Activate()
    {
        if (!initialized)
        {
            initialized = true;
            resetImage = GetComponent<Image>();
        }
        if (resetImage is null) return;
        Tween.Kill(resetImage);
        var image = resetImage;
        image.TweenFade(1f, 0.25f).OnComplete(() => image.TweenFade(0f, 0.45f).SetDelay(0.5f));
    }

    protected override void OnDisable()
    {
        if (resetImage is not null) Tween.Kill(resetImage, complete: true);
    }
}
