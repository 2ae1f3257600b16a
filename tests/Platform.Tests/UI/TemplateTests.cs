/*
 * Checks two helpers for UI built from templates: cloning a hidden element beside itself, and
 * searching its descendants. The clone test wires a row with references both inside and outside
 * itself, hides it, clones it, and verifies which references were redirected. The search test
 * builds a small tree with an inactive branch and checks matching and result order.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class TemplateTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_clone_sits_right_after_its_hidden_template_and_its_references_point_into_the_copy()
    {
        var list = UiObjects.CreateElement("list", ui.Root);
        var before = UiObjects.CreateElement("before", list.transform);
        var row = UiObjects.CreateElement("row", list.transform);
        UiObjects.CreateElement("after", list.transform);
        var bg = row.sceneObject.AddComponent<Image>();
        var slider = row.sceneObject.AddComponent<Slider>();
        var fill = UiObjects.CreateElement("fill", row.transform);
        slider.fillRect = fill;
        var button = ui.AddButton("button", row.transform, Vector2.Zero);
        // One target of each kind: up points at the slider inside the row, down at a button on a
        // sibling outside it. Only the first should change in the copy.
        button.navigation = Navigation.ExplicitTo(slider, before.sceneObject.AddComponent<Button>(), null, null);
        int originalClicks = 0;
        button.onClick.AddListener(() => originalClicks++);
        row.sceneObject.SetActive(false);

        var copy = UiObjects.CloneBeside(row.sceneObject);
        Assert.True(copy.activeSelf);
        Assert.False(row.sceneObject.activeSelf);
        Assert.Equal(new[] { "before", "row", "row", "after" }, list.transform.Children.Select(c => c.sceneObject.name));
        // The children were before, row and after, so the template keeps index 1 and the copy
        // pushes after to 3.
        Assert.Equal(2, copy.transform.GetSiblingIndex());

        var cSlider = copy.GetComponent<Slider>()!;
        var cButton = UiObjects.FindDescendant(copy, "button")!.GetComponent<Button>()!;
        // Being different from the template's fill is not enough; the next check also requires the
        // new one to lie under the copy.
        Assert.NotSame(fill, cSlider.fillRect);
        Assert.True(cSlider.fillRect!.transform.IsChildOf(copy.transform));
        Assert.Same(copy.GetComponent<Image>(), cSlider.targetGraphic);
        Assert.NotSame(bg, cSlider.targetGraphic);
        // Explicit targets inside the copy follow it; targets outside stay.
        Assert.Same(cSlider, cButton.navigation.selectOnUp);
        Assert.Same(button.navigation.selectOnDown, cButton.navigation.selectOnDown);
        // The copy's click has no listeners of the original.
        cButton.Press();
        Assert.Equal(0, originalClicks);
        Assert.Equal(0, cButton.onClick.Count);
    }

    [Fact]
    public void Descendants_are_found_by_name_and_tag_inactive_ones_included()
    {
        var root = UiObjects.CreateElement("root", ui.Root);
        var a = UiObjects.CreateElement("a", root.transform);
        var deep = UiObjects.CreateElement("deep", a.transform);
        deep.tag = "coin";
        a.sceneObject.SetActive(false);
        var b = UiObjects.CreateElement("b", root.transform);
        b.tag = "coin";
        // This match lies under the inactive a, so the search must enter hidden branches. The next
        // two lookups show that the starting object is excluded and that names are case-sensitive.
        Assert.Same(deep.sceneObject, UiObjects.FindDescendant(root.sceneObject, "deep"));
        Assert.Null(UiObjects.FindDescendant(root.sceneObject, "root"));
        Assert.Null(UiObjects.FindDescendant(root.sceneObject, "Deep"));
        // Results come depth first in sibling order: deep, two levels down under a, precedes b,
        // which is a direct child.
        Assert.Equal(new[] { deep.sceneObject, b.sceneObject }, UiObjects.FindDescendantsWithTag(root.sceneObject, "coin"));
    }
}
