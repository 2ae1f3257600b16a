/*
 * Checks the static UI helpers: copying placement, attaching click actions, finding buttons by
 * name, measuring screen rectangles, ordering by draw position and carrying image settings over.
 * Each test lays out a few elements on the canvas of a fresh headless world, calls a helper and
 * compares the result with the elements. Null or unsuitable input is checked too: the helpers
 * answer with null, false, -1 or an empty rectangle rather than throwing.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class UiHelperTests : IDisposable
{
    private readonly GuiWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Without a parent the element goes straight onto the canvas. Size is nullable so that leaving
    /// it out gives 100 by 40 and not a zero-sized box.
    /// </summary>
    private RectTransform Element(string name, Transform? parent = null, Vector2 pos = default, Vector2? size = null)
    {
        var rt = UiObjects.CreateElement(name, parent ?? world.Canvas.transform);
        rt.sizeDelta = size ?? new Vector2(100, 40);
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The item starts under the canvas and the template under a panel with its own offset. The
    /// item must therefore move to the template's parent as well, since anchored positions are
    /// relative to the parent. The scale of 1.5 shows that scale is copied along with size.
    /// </summary>
    [Fact]
    public void Copying_onto_no_target_gives_null_and_copying_places_the_target_on_its_template()
    {
        var panel = Element("Panel", pos: new Vector2(200, 100), size: new Vector2(400, 300));
        var template = Element("Template", panel.transform, new Vector2(-50, 30), new Vector2(120, 60));
        template.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var item = Element("Item", pos: new Vector2(-300, -200));

        Assert.Null(UiHelper.CopyRectTransSettings(template, null));
        var placed = UiHelper.CopyRectTransSettings(template.sceneObject, item.sceneObject);

        Assert.Same(item, placed);
        Assert.Same(panel.transform, item.transform.parent);
        Assert.Equal(template.position, item.position);
        Assert.Equal(template.sizeDelta, item.sizeDelta);
        Assert.Equal(template.anchoredPosition, item.anchoredPosition);
        Assert.Equal(template.transform.localScale, item.transform.localScale);
    }

    /// <summary>
    /// When the object also carries a DelayedCallback, the action is stored there and the click
    /// event stays empty, so it runs when the delayed callback is invoked. The button is still what
    /// the helper returns.
    /// </summary>
    [Fact]
    public void A_button_with_a_delayed_callback_gets_the_action_there_and_keeps_its_click_event()
    {
        var rt = Element("Button");
        rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        var delayed = rt.sceneObject.AddComponent<DelayedCallback>();
        int runs = 0;

        Assert.Same(button, UiHelper.AddOnClickListener(rt.sceneObject, () => runs++));
        Assert.Equal(0, button.onClick.Count);
        delayed.InvokeDelayedCallback();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The argument is bound when the listener is added, and the press delivers that 7.
    /// </summary>
    [Fact]
    public void A_plain_button_runs_the_action_with_its_stored_argument_on_click()
    {
        var rt = Element("Button");
        rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        var got = new List<int>();

        UiHelper.AddOnClickListener<int>(rt.sceneObject, got.Add, 7);
        button.Press();

        Assert.Equal(new[] { 7 }, got);
    }

    /// <summary>
    /// Three different failures leave three different lines: an object without a button logs an
    /// error, while a name that is not found and a named object without a button log warnings.
    /// Label exists under Root so that the last case gets past the name search.
    /// </summary>
    [Fact]
    public void Missing_objects_and_buttons_give_null_with_a_log_line()
    {
        var root = Element("Root");
        Element("Label", root.transform);

        Assert.Null(UiHelper.AddOnClickListener(null, () => { }));
        Assert.Null(UiHelper.AddOnClickListener(root.sceneObject, () => { }));
        Assert.Null(UiHelper.FindButtonAndAddListener(root.sceneObject, "Play", () => { }));
        Assert.Null(UiHelper.FindButtonAndAddListener(root.sceneObject, "Label", () => { }));

        var lines = world.Lines.Select(l => (l.level, l.text)).ToArray();
        Assert.Contains((LogLevel.Error, "Unable to find button in Root"), lines);
        Assert.Contains((LogLevel.Warning, "No go found with name: Play"), lines);
        Assert.Contains((LogLevel.Warning, "No button component found on Label"), lines);
    }

    /// <summary>
    /// The button sits two levels down, so a search of direct children would miss it.
    /// </summary>
    [Fact]
    public void A_named_button_deep_under_a_root_gets_the_listener()
    {
        var root = Element("Root");
        var inner = Element("Inner", root.transform);
        var rt = Element("Play", inner.transform);
        rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        int runs = 0;

        Assert.Same(button, UiHelper.FindButtonAndAddListener(root.sceneObject, "Play", () => runs++));
        button.Press();
        Assert.Equal(1, runs);
        Assert.Same(button, UiHelper.GetComponentInChild<Button>(root.sceneObject, "Play"));
    }

    [Fact]
    public void The_screen_rectangle_spans_the_element_corners()
    {
        var rt = Element("Box", pos: new Vector2(100, 50), size: new Vector2(200, 80));
        var r = UiHelper.GetScreenSpaceRect(rt);

        // The canvas centre is at (640, 360). Half the size is taken off the offset position, so
        // the rectangle starts at x 640 + 100 - 100 = 640 and y 360 + 50 - 40 = 370.
        Assert.Equal((640 + 100 - 100, 360 + 50 - 40, 200, 80), (r.x, r.y, r.width, r.height));
        Assert.Equal(default, UiHelper.GetScreenSpaceRect(null));
    }

    /// <summary>
    /// The index counts active elements depth first under the canvas: A is 0, its child A1 is 1, so
    /// B is 2. An inactive element, or an object outside any canvas, gives -1.
    /// </summary>
    [Fact]
    public void Later_siblings_draw_on_top_and_inactive_elements_have_no_place()
    {
        var a = Element("A");
        Element("A1", a.transform);
        var b = Element("B");
        var hidden = Element("Hidden");
        hidden.sceneObject.SetActive(false);

        Assert.Equal(0, UiHelper.GetRenderIndex(a.sceneObject));
        Assert.Equal(2, UiHelper.GetRenderIndex(b.sceneObject));
        Assert.Equal(-1, UiHelper.GetRenderIndex(hidden.sceneObject));
        Assert.Equal(-1, UiHelper.GetRenderIndex(new SceneObject("Loose")));
    }

    /// <summary>
    /// Both groups are siblings, so creation order decides: the later one is drawn last and counts
    /// as on top. No group at all gives false.
    /// </summary>
    [Fact]
    public void The_group_drawn_last_is_on_top()
    {
        var under = Element("Under").sceneObject.AddComponent<CanvasGroup>();
        var over = Element("Over").sceneObject.AddComponent<CanvasGroup>();

        Assert.True(UiHelper.CheckCanvasGroupOnTop(over));
        Assert.False(UiHelper.CheckCanvasGroupOnTop(under));
        Assert.False(UiHelper.CheckCanvasGroupOnTop(null));
    }

    [Fact]
    public void Image_settings_carry_over()
    {
        var from = Element("From").sceneObject.AddComponent<Image>();
        from.fillAmount = 0.25f;
        from.fillMethod = FillMethod.Radial360;
        from.fillClockwise = false;
        from.preserveAspect = true;
        var to = Element("To").sceneObject.AddComponent<Image>();

        UiHelper.MigrateImageSettings(from, to);
        // A null source must leave the target as it is, so the values compared below are still
        // those of the first call.
        UiHelper.MigrateImageSettings(null, to);

        Assert.Equal((0.25f, FillMethod.Radial360, false, true), (to.fillAmount, to.fillMethod, to.fillClockwise, to.preserveAspect));
    }
}
