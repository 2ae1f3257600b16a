namespace Platform.UI;

/// <summary>The selected element receives the cancel action.</summary>
public interface ICancelHandler
{
    /// <summary>Called when cancel is pressed while this element is selected.</summary>
    void OnCancel();
}
