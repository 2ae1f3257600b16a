/*
 * Tells where a named face button sits on a pad: each layout is a string array whose index is the
 * position, 0 left, 1 top, 2 right, 3 bottom. A caller tries TryGetLayout with the pad's hardware
 * GUID, takes GetDefaultLayout when that returns false, then searches the array for the element
 * name, as FaceButtonWidget does.
 */
namespace Game.Core;

/// <summary>Which element sits at the left, top, right and bottom face-button positions of each controller type.</summary>
public class FaceButtonHelper
{
    private static FaceButtonHelper? instance;

    public static FaceButtonHelper Instance => instance ??= new FaceButtonHelper();

    public readonly string[] xboxFaceButtonsLetters = { "X", "Y", "B", "A" };
    /// <summary>
    /// Against the default order "A" moves from index 3 to 2, so the same name lights the right
    /// button instead of the bottom one.
    /// </summary>
    public readonly string[] nintendoFaceButtonsLetters = { "Y", "X", "A", "B" };
    public readonly string[] nintendoFaceButtonsArrows = { "Left Button", "Up Button", "Right Button", "Down Button" };
    public readonly Dictionary<Guid, string[]> customFaceButtonLayouts;

    private FaceButtonHelper()
    {
        customFaceButtonLayouts = new Dictionary<Guid, string[]>
        {
            [Guid.Parse(LocalizedControllerHelper.ArrowsControllerType)] = nintendoFaceButtonsArrows,
            [Guid.Parse(LocalizedControllerHelper.LettersControllerType)] = nintendoFaceButtonsLetters,
            [Guid.Parse(LocalizedControllerHelper.FullControllerType)] = nintendoFaceButtonsLetters,
            [Guid.Parse(LocalizedControllerHelper.FullControllerTypeB)] = nintendoFaceButtonsLetters,
            [Guid.Parse(LocalizedControllerHelper.FullControllerTypeC)] = nintendoFaceButtonsLetters,
        };
    }

    public bool TryGetLayout(Guid hardwareTypeGuid, out string[] layout)
    {
        if (customFaceButtonLayouts.TryGetValue(hardwareTypeGuid, out var found))
        {
            layout = found;
            return true;
        }
        layout = Array.Empty<string>();
        return false;
    }

    /// <summary>
    /// Hands out the shared array itself, so writing to it would change the layout for later
    /// callers too.
    /// </summary>
    public string[] GetDefaultLayout() => xboxFaceButtonsLetters;
}
