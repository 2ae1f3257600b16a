namespace Game.Core;

/// <summary>The language service the localised views read; null until start-up plugs it in.</summary>
public static class LocalizedTextSource
{
    public static ILocalizedTextSource? Current { get; set; }
}
