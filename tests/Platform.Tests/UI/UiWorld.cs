/*
 * Builds the scene that interface tests share: the constructor wires world, screen, canvas and
 * scripted input together, and the helpers then add elements under that canvas. Tests advance it
 * with Frame and dispose it to tear down the world.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless world with one 1280x720 canvas on a 1280x720 screen and an event system fed by a script.</summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(float screenW = 1280, float screenH = 720)
    {
        World = new HeadlessWorld(1f / 60f);
        // The canvas keeps its 1280x720 reference whatever size is passed here, so another screen
        // size exercises scaling.
        UiScreen.HeadlessSize = new Vector2(screenW, screenH);
        Canvas = UiObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        Input = new ScriptedUiInput();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Events.input = Input;
    }

    public HeadlessWorld World { get; }
    public Canvas Canvas { get; }
    public ScriptedUiInput Input { get; }
    public EventSystem Events { get; }
    public Transform Root => Canvas.transform;

    public RectTransform Element(string name, Transform? parent, Vector2 pos, Vector2 size)
    {
        // A null parent places the element directly under the canvas.
        var rt = UiObjects.CreateElement(name, parent ?? Root);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public Button AddButton(string name, Transform? parent, Vector2 pos, Vector2? size = null)
    {
        var rt = Element(name, parent, pos, size ?? new Vector2(100, 40));
        rt.sceneObject.AddComponent<Image>();
        return rt.sceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Each frame is 1/60 s, so Frame(30) advances half a second.
    /// </summary>
    public void Frame(int n = 1) => World.Host.StepFrames(n);

    public void Dispose() => World.Dispose();
}
