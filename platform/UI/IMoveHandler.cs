namespace Platform.UI;

/// <summary>The selected element receives navigation moves; return true to keep the move (a slider stepping its value).</summary>
public interface IMoveHandler
{
    /// <summary>Called with a move; true means it was used and the selection stays.</summary>
    bool OnMove(MoveDirection direction);
}
