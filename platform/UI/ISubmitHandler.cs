namespace Platform.UI;

/// <summary>The selected element receives the submit action.</summary>
public interface ISubmitHandler
{
    /// <summary>Called when submit is pressed while this element is selected.</summary>
    void OnSubmit();
}
