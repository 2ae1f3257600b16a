using System.Collections;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// A small blinking notice shown for a moment whenever the player data is written, on platforms that ask players not
/// to switch off while saving. It blinks on game time, so it holds still while the game is paused.
/// </summary>
public sealed class SavingWidgetUI : GuiState
{
    public float flashDuration = 0.2f;
    public float visibleDuration = 1f;
    public Color flashColor = new(1f, 0f, 0f, 1f);
    public SceneObject? container;
    public Text? savingText;
    private Color initialColor;

    private Coroutine? flash;
    private bool listening;

    // Lets tests run the warning on a desktop profile, where the platform table has it off.
    internal static Func<bool> WarningWanted = () => PlatformDependent.ShowSaveWriteWarning;

    protected override void OnInitialize()
    {
        if (savingText is not null) initialColor = savingText.color;
        container?.SetActive(false);
        if (WarningWanted())
        {
            PlayerData.OnWritingSave += OnWritingSave;
            listening = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening) PlayerData.OnWritingSave -= OnWritingSave;
        listening = false;
    }

    public void OnWritingSave()
    {
        // A write while the screen is hidden has nowhere to blink.
        if (!IsAlive || !sceneObject.activeInHierarchy) return;
        if (flash is not null) StopCoroutine(flash);
        flash = StartCoroutine(Flash());
    }

    private IEnumerator Flash()
    {
        container?.SetActive(true);
        float t = 0f;
        while (t < visibleDuration)
        {
            yield return new WaitForSeconds(flashDuration);
            t += flashDuration;
            if (savingText is not null) savingText.color = savingText.color == initialColor ? flashColor : initialColor;
        }
        if (savingText is not null) savingText.color = initialColor;
        container?.SetActive(false);
        flash = null;
    }
}
