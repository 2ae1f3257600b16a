namespace Platform.UI;

/// <summary>Receives a pointer event: the pointer went down and up on the element. The event goes to the nearest object, from the hit element upwards, that has a handler.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called when the pointer went down and up on the element.</summary>
    void OnPointerClick(PointerEventData eventData);
}
