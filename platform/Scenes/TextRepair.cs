using System.Text;

namespace Platform.Scenes;

/// <summary>Makes texts safe to save: a lone UTF-16 surrogate (which no file can hold) becomes U+FFFD.</summary>
public static class TextRepair
{
    /// <summary>The text itself when it is valid Unicode, otherwise a copy with each lone surrogate replaced by U+FFFD.</summary>
    public static string Valid(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
            if (char.IsSurrogate(text[i]) && !IsPairAt(text, i)) break;
            else if (char.IsHighSurrogate(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        for (int j = 0; j < text.Length; j++)
        {
            char c = text[j];
            if (char.IsHighSurrogate(c) && IsPairAt(text, j)) { sb.Append(c).Append(text[++j]); }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    private static bool IsPairAt(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
}
