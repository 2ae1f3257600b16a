namespace Game.Core;

/// <summary>An interface callback that takes one value (a button that knows which item it stands for).</summary>
public delegate void UIEvent<in T>(T value);
