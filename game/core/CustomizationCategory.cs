namespace Game.Core;

/// <summary>Customisation categories; the names of Wheels, Spoiler and Sticker are part of saved keys.</summary>
public enum CustomizationCategory
{
    Car = 0,
    Wheels = 1,
    Spoiler = 2,
    Sticker = 3,
}
