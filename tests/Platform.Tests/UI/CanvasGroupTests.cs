/*
 * Checks how canvas groups affect the elements below them, both in drawn alpha and in accepting
 * input, and how an event system picks its first selection. Each test builds a small tree in its
 * own UI world; the input tests set the fake input and then run a frame to have it handled.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void Alpha_multiplies_down_the_tree_until_a_group_ignores_its_parents()
    {
        var outer = UiObjects.CreateElement("outer", ui.Root);
        var og = outer.sceneObject.AddComponent<CanvasGroup>();
        og.alpha = 0.5f;
        var inner = UiObjects.CreateElement("inner", outer.transform);
        var ig = inner.sceneObject.AddComponent<CanvasGroup>();
        ig.alpha = 0.5f;
        var img = UiObjects.CreateElement("img", inner.transform).sceneObject.AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);
        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2. Once the inner group
        // ignores its parents, the outer factor drops out and 0.4 remains.
        Assert.Equal(0.2f, img.EffectiveColor().a, 4);
        ig.ignoreParentGroups = true;
        Assert.Equal(0.4f, img.EffectiveColor().a, 4);
        og.alpha = 7f;
        // Values above 1 are clamped when set.
        Assert.Equal(1f, og.alpha);
        og.enabled = false;
        ig.ignoreParentGroups = false;
        Assert.Equal(0.4f, img.EffectiveColor().a, 4);
    }

    [Fact]
    public void A_group_that_is_not_interactable_stops_clicks_and_submits_below_it()
    {
        var panel = UiObjects.CreateElement("panel", ui.Root);
        panel.Stretch();
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var b = ui.AddButton("b", panel.transform, Vector2.Zero);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Selected while the group still allows it, so the submit below has a target and only the
        // group can stop it.
        b.Select();
        group.interactable = false;
        ui.Input.Submit();
        ui.Frame();
        ui.Input.PointerPosition = new Vector2(640, 360);
        // A click needs the press and the release seen in separate frames, so a frame runs after
        // each.
        ui.Input.PointerDown = true;
        ui.Frame();
        ui.Input.PointerDown = false;
        ui.Frame();
        Assert.Equal(0, clicks);
        group.interactable = true;
        // The button is not selected again: the earlier selection must have outlasted the time the
        // group was off.
        ui.Input.Submit();
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_event_system_selects_its_first_element_when_it_starts()
    {
        var b = ui.AddButton("first", null, Vector2.Zero);
        var es = new SceneObject("second events").AddComponent<EventSystem>();
        es.firstSelected = b;
        // The new event system is current as soon as it is added, but its first element is
        // selected only when a frame runs, which leaves time to set firstSelected.
        Assert.Same(es, EventSystem.current);
        ui.Frame();
        Assert.Same(b, es.selected);
    }
}
