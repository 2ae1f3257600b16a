using Game.Core;
using Game.Stunts;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The on-screen touch controls of a single-player drive: the touch scheme chosen in the settings, with its buttons
/// shown or hidden for the tutorial hints. On a platform without touch controls it shows nothing.
/// </summary>
public sealed class ControlUI : GuiState, ITutorialControls
{
    public event Action? OnPauseTapped;
    public event Action? OnBrakeTapped;

    public SceneObject? touchA, touchB, touchC;
    private SceneObject? activeTouchScheme;
    private List<Button>? buttons;
    private bool showControls;

    public SceneObject? ActiveTouchScheme => activeTouchScheme;
    public IReadOnlyList<Button>? Buttons => buttons;

    protected override void OnInitialize()
    {
        foreach (var child in transform.Children.ToList()) child.sceneObject.SetActive(false);
    }

    protected override void OnActivate()
    {
        showControls = PlayerData.ShowControls;
        activeTouchScheme = PlayerData.SelectedControlScheme switch
        {
            0 => touchA,
            1 => touchB,
            2 => touchC,
            _ => activeTouchScheme,
        };
        if (!PlatformDependent.AllowTouchControls || activeTouchScheme is null) return;
        activeTouchScheme.SetActive(true);
        buttons = activeTouchScheme.GetComponentsInChildren<Button>(includeInactive: true).ToList();
        if (showControls) ShowAllButtons();
    }

    protected override void OnDeactivate() => activeTouchScheme?.SetActive(false);

    public void SetButtonVisiblity(string name, bool visible)
    {
        if (buttons is null) return;
        string lower = name.ToLowerInvariant();
        foreach (var b in buttons)
            if (b.sceneObject.name.ToLowerInvariant().Contains(lower)) b.sceneObject.SetActive(visible);
    }

    public void HideAllButtons()
    {
        if (buttons is null) return;
        foreach (var b in buttons)
            if (!showControls || b.sceneObject.name.Contains("Start")) b.sceneObject.SetActive(false);
    }

    public void ShowAllButtons()
    {
        if (buttons is null) return;
        foreach (var b in buttons)
            if (!b.sceneObject.name.Contains("Start")) b.sceneObject.SetActive(true);
    }

    /// <summary>
    /// The three touch layouts for the 1280 × 720 reference screen: A with arrows and buttons, B with the pedals on
    /// the right, C with the flip pad on the left. Each has a pause button ("Start Pause") beside the clock.
    /// </summary>
    public static ControlUI Build(Transform canvas)
    {
        var root = GuiKit.Fill(canvas, "ControlUI");
        var ui = root.sceneObject.AddComponent<ControlUI>();
        // The pads stay clear of the boost and reset fills bottom left and the pause button of the clock top right.
        ui.touchA = Scheme(ui, root.transform, "Touch A", ("Left", 330, 570), ("Right", 460, 570), ("Boost", 1000, 570), ("Brake", 1130, 570));
        ui.touchB = Scheme(ui, root.transform, "Touch B", ("Left", 330, 570), ("Right", 460, 570), ("Gas", 1130, 450), ("Brake", 1000, 570));
        ui.touchC = Scheme(ui, root.transform, "Touch C", ("Flip", 330, 450), ("Spin", 460, 570), ("Boost", 1000, 570), ("Brake", 1130, 570));
        root.sceneObject.SetActive(false);
        return ui;
    }

    private static SceneObject Scheme(ControlUI ui, Transform parent, string name, params (string name, float x, float y)[] pads)
    {
        var scheme = GuiKit.Fill(parent, name).sceneObject;
        foreach (var (pad, x, y) in pads)
        {
            var button = GuiKit.Button(GuiKit.Place(scheme.transform, pad, x, y, 110, 110), pad.ToUpperInvariant(), GuiStyle.Row.WithAlpha(0.6f), GuiStyle.SmallSize);
            if (pad == "Brake") button.onClick.AddListener(() => ui.OnBrakeTapped?.Invoke());
            button.sceneObject.SetActive(false);
        }
        var pause = GuiKit.Button(GuiKit.Place(scheme.transform, "Start Pause", 1280 - 28 - 210 - 86, 31, 70, 70), "II", GuiStyle.Row.WithAlpha(0.7f), GuiStyle.HeadingSize);
        pause.onClick.AddListener(() => ui.OnPauseTapped?.Invoke());
        return scheme;
    }
}
