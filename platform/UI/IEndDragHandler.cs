namespace Platform.UI;

/// <summary>Receives a pointer event: a drag that started on the element ended. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IEndDragHandler
{
    /// <summary>Called when a drag that started on the element ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}
