namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer moved onto the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called when the pointer moved onto the element.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
