namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer that went down on the element was released. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called when the pointer that went down on the element was released.</summary>
    void OnPointerUp(PointerEventData eventData);
}
