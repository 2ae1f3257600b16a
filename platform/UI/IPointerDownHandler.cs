namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer went down on the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called when the pointer went down on the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
