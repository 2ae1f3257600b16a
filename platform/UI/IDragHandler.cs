namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer moved during a drag that started on the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IDragHandler
{
    /// <summary>Called when the pointer moved during a drag that started on the element.</summary>
    void OnDrag(PointerEventData eventData);
}
