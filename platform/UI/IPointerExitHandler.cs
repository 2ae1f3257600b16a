namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer left the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called when the pointer left the element.</summary>
    void OnPointerExit(PointerEventData eventData);
}
