using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>A localised view that writes into the UI text of its own object.</summary>
public sealed class LocalizedTextView : LocalizedView
{
    private Text? textField;

    protected override void Start()
    {
        textField = GetComponent<Text>();
        base.Start();
    }

    public override void SetText(string translatedText)
    {
        if (textField is null)
        {
            Log.Info("Can't set text of localization view as the Text component is not available.");
            return;
        }
        textField.text = translatedText;
    }
}
