namespace Game.Core;

/// <summary>A console controller type and the button names it shows instead of the input layer's own.</summary>
public class LocalizedControllerData
{
    public Guid HardwareTypeGuid;
    public List<LocalizedButtonData> TranslatedButtons = new();

    public LocalizedControllerData(string hardwareTypeGuid)
    {
        HardwareTypeGuid = Guid.Parse(hardwareTypeGuid);
    }
}
