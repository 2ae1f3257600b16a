namespace Platform.UI;

/// <summary>Receives a pointer event: a drag started on the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called when a drag started on the element.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
