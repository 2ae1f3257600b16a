namespace Platform.Rendering;

/// <summary>What a camera clears in its view before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, the colour being a sky gradient from the sky colour down to the fog colour.</summary>
    Skybox,
    /// <summary>Colour (the camera's background colour) and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}
