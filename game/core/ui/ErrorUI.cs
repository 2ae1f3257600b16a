using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// An error popup that turns numeric error codes into texts: code → text key, whose "-title" and "-body" texts fill the
/// popup. A code without a key is left to the platform's own message.
/// </summary>
public sealed class ErrorUI : GuiState
{
    public RectTransform? errorContainer;
    public Text? title;
    public Text? message;
    public Button? okButton;

    public Dictionary<uint, string> ErrorDictionary { get; } = new();

    /// <summary>True when this popup has no text for the code.</summary>
    public bool ShowNativeUI(uint code) => !ErrorDictionary.ContainsKey(code);

    public void ShowError(uint code, params object[] parameters)
    {
        if (code == 0 || !ErrorDictionary.TryGetValue(code, out var key) || string.IsNullOrEmpty(key)) return;
        var texts = LocalizedTextSource.Current;
        string Get(string k) => texts?.GetText(k) ?? k;
        if (title is not null) title.text = Get(key + "-title");
        if (message is not null) message.text = Format(Get(key + "-body"), parameters);
        if (errorContainer is not null)
        {
            Tween.Kill(errorContainer.transform, complete: true);
            errorContainer.transform.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f, 10, 1f).SetUpdate(true);
        }
        SetActive(true);
    }

    // A body whose placeholders do not match the parameters is shown as it stands rather than not at all.
    private static string Format(string body, object[] parameters)
    {
        try { return string.Format(body, parameters); }
        catch (FormatException)
        {
            Log.Warning("ErrorUI - the text '" + body + "' does not take " + parameters.Length + " parameters");
            return body;
        }
    }

    protected override void OnInitialize() => okButton?.onClick.AddListener(OnOkButtonClicked);

    public void OnOkButtonClicked() => SetActive(false);
}
