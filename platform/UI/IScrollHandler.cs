namespace Platform.UI;

/// <summary>Receives a pointer event: the wheel turned over the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IScrollHandler
{
    /// <summary>Called when the wheel turned over the element.</summary>
    void OnScroll(PointerEventData eventData);
}
