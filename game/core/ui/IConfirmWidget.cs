using Platform.UI;

namespace Game.Core;

/// <summary>The one modal yes/no popup, as the states that ask the player something see it.</summary>
public interface IConfirmWidget
{
    /// <summary>
    /// Shows <paramref name="key"/> (a game text key when <paramref name="isDictionaryKey"/>) with a positive or negative
    /// banner; calls <paramref name="onYes"/> or <paramref name="onNo"/> when the player answers. Without a no callback only
    /// an OK button is shown.
    /// </summary>
    void Show(string key, bool positive, Action? onYes, Action? onNo, TextAnchor textAnchor, bool isDictionaryKey, Sprite? topImageSprite);

    bool IsOpen { get; }
}
