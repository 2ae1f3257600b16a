/*
 * Checks which element the pointer hits and what follows from it: clicks, selection, hover
 * messages and slider drags, along with image hit tests by alpha and the reading of a texture's
 * size. UiSystem.Raycast is asked directly for the topmost element, while the event tests set the
 * pointer in ui.Input and run frames so that the event system sees the change. At converts offsets
 * from the centre of a 1280 by 720 screen, y up, into screen points with y down.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    // Screen point (top-left origin) of a canvas-space offset from the screen centre (y up).
    private static Vector2 At(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// The pointer button is a state, not an event, so the press and the release each need a frame
    /// of their own to be noticed.
    /// </summary>
    private void Click(Vector2 p)
    {
        ui.Input.PointerPosition = p;
        ui.Input.PointerDown = true;
        ui.Frame();
        ui.Input.PointerDown = false;
        ui.Frame();
    }

    [Fact]
    public void The_topmost_element_wins_and_a_transparent_blocker_covers_everything_below()
    {
        var back = ui.AddButton("back", null, Vector2.Zero, new Vector2(200, 200));
        var front = ui.AddButton("front", null, new Vector2(50, 0), new Vector2(100, 100));
        // Both buttons cover x = 60, since the back one spans -100 to 100 and the front one 0 to
        // 100; the one added later wins.
        Assert.Same(front.sceneObject, UiSystem.Raycast(At(60, 0))!.sceneObject);
        Assert.Same(back.sceneObject, UiSystem.Raycast(At(-60, 0))!.sceneObject);
        Assert.Null(UiSystem.Raycast(At(300, 0)));

        var blocker = UiObjects.CreateElement("blocker", ui.Root);
        blocker.Stretch();
        // A fully transparent colour still stops the pointer, because by default the hit goes by
        // the rectangle and not by alpha.
        blocker.sceneObject.AddComponent<Image>().color = Color.clear;
        int clicks = 0;
        front.onClick.AddListener(() => clicks++);
        Click(At(60, 0));
        Assert.Equal(0, clicks);
        Assert.True(ui.Events.IsPointerOverUI());

        blocker.sceneObject.SetActive(false);
        Click(At(60, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Groups_that_do_not_block_and_masks_let_the_pointer_through()
    {
        var under = ui.AddButton("under", null, Vector2.Zero, new Vector2(300, 300));
        var groupRt = UiObjects.CreateElement("group", ui.Root);
        groupRt.Stretch();
        var group = groupRt.sceneObject.AddComponent<CanvasGroup>();
        ui.AddButton("over", groupRt.transform, Vector2.Zero);
        // The flag on the group also covers the button inside it, so the hit falls to the button
        // underneath.
        group.blocksRaycasts = false;
        Assert.Same(under.sceneObject, UiSystem.Raycast(At(0, 0))!.sceneObject);

        var mask = ui.Element("mask", null, new Vector2(0, 0), new Vector2(100, 100));
        mask.sceneObject.AddComponent<RectMask>();
        // The button spans 30 to 130 but the mask ends at 50. The point at 40 is in both; the one
        // at 110 is in the button's rectangle but clipped, so it reaches the button below.
        var inside = ui.AddButton("clipped", mask.transform, new Vector2(80, 0), new Vector2(100, 40));
        Assert.Same(inside.sceneObject, UiSystem.Raycast(At(40, 0))!.sceneObject);
        Assert.Same(under.sceneObject, UiSystem.Raycast(At(110, 0))!.sceneObject);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first()
    {
        var low = ui.AddButton("low", null, Vector2.Zero);
        var top = UiObjects.CreateCanvas("Top", new Vector2(1280, 720), sortingOrder: 5);
        ui.AddButton("high", top.transform, Vector2.Zero);
        Assert.Equal("high", UiSystem.Raycast(At(0, 0))!.sceneObject.name);
        // The new order counts at the next raycast, with no frame run in between.
        top.sortingOrder = -1;
        Assert.Same(low.sceneObject, UiSystem.Raycast(At(0, 0))!.sceneObject);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button_and_selects_it()
    {
        var a = ui.AddButton("a", null, new Vector2(-100, 0));
        var b = ui.AddButton("b", null, new Vector2(100, 0));
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        ui.Input.PointerPosition = At(-100, 0);
        ui.Input.PointerDown = true;
        ui.Frame();
        // Selection comes with the press, before any release, and so before it is known whether a
        // click will follow.
        Assert.Same(a, ui.Events.selected);
        ui.Input.PointerPosition = At(100, 0);
        // The release over the other button completes no click: the first lost the pointer and the
        // second never had the press.
        ui.Input.PointerDown = false;
        ui.Frame();
        Assert.Equal((0, 0), (ca, cb));
        Click(At(100, 0));
        Assert.Equal((0, 1), (ca, cb));
        Assert.Same(b, ui.Events.selected);
    }

    /// <summary>
    /// Records hover messages with the element's name. The list must be assigned before a frame
    /// runs, since the handlers use it without a null check.
    /// </summary>
    private sealed class HoverLog : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string>? log;
        public void OnPointerEnter(PointerEventData e) => log!.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => log!.Add("exit " + name);
    }

    [Fact]
    public void Hover_messages_come_once_as_the_pointer_moves_on_and_never_while_it_rests()
    {
        var log = new List<string>();
        var panel = ui.Element("panel", null, Vector2.Zero, new Vector2(300, 200));
        panel.sceneObject.AddComponent<Image>();
        panel.sceneObject.AddComponent<HoverLog>().log = log;
        // The button is a child of the panel, so a pointer over it is over the panel too. Entering
        // from outside reports both, child first, while moving from the button to bare panel
        // reports only the button's exit.
        var button = ui.AddButton("button", panel.transform, new Vector2(80, 0));
        button.sceneObject.AddComponent<HoverLog>().log = log;

        // (where the pointer goes, the messages of that frame); each position is held for three frames.
        var steps = new (Vector2 at, string[] messages)[]
        {
            (At(400, 0), Array.Empty<string>()),
            (At(80, 0), new[] { "enter button", "enter panel" }),
            (At(90, 5), Array.Empty<string>()),
            (At(-80, 0), new[] { "exit button" }),
            (At(80, 0), new[] { "enter button" }),
            (At(400, 0), new[] { "exit button", "exit panel" }),
        };
        foreach (var (at, messages) in steps)
        {
            log.Clear();
            ui.Input.PointerPosition = at;
            // Messages are due when the pointer arrives; running three frames shows that resting
            // there adds none.
            ui.Frame(3);
            Assert.Equal(messages, log);
        }
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var s = ui.Element("slider", null, Vector2.Zero, new Vector2(200, 30));
        var slider = s.sceneObject.AddComponent<Slider>();
        s.sceneObject.AddComponent<Image>();
        // The slider spans -100 to 100 for values 0 to 10. The press at the left end leaves the
        // value at 0 and reports nothing, x = 50 gives 150 / 200 * 10 = 7.5, rounded to 8, and x =
        // 500 is held at 10.
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        ui.Input.PointerPosition = At(-100, 0);
        ui.Input.PointerDown = true;
        ui.Frame();
        ui.Input.PointerPosition = At(50, 0);
        ui.Frame();
        ui.Input.PointerPosition = At(500, 0);
        ui.Frame();
        ui.Input.PointerDown = false;
        ui.Frame();
        Assert.Equal(new[] { 8f, 10f }, seen);
        Assert.Equal(10, slider.value);
    }
}

public sealed class ImageHitTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void An_alpha_threshold_lets_the_pointer_through_the_clear_corners_of_a_disc()
    {
        var rt = ui.Element("disc", null, Vector2.Zero, new Vector2(100, 100));
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = SpriteFactory.Disc(50);
        // The point lies 45 left of and 45 above the centre, about 64 away: inside the square of
        // 100 but outside the disc's radius of 50.
        var corner = new Vector2(640 - 45, 360 - 45);
        Assert.NotNull(UiSystem.Raycast(corner));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.Null(UiSystem.Raycast(corner));
        Assert.NotNull(UiSystem.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void A_file_texture_knows_its_size_from_the_header_and_a_missing_file_is_logged()
    {
        string path = Path.Combine(ui.World.DataFolder, "icon.png");
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64 }.CopyTo(bytes, 0);
        // The file holds a header and no image data, so the size can be read while no texture can
        // be had.
        File.WriteAllBytes(path, bytes);
        var t = new FileTexture(path);
        Assert.Equal((256, 64), (t.Width, t.Height));
        Assert.False(t.TryGetTexture(out _));

        // The count covers the whole log, so the check compares it with the value taken just
        // before.
        int warnings = Log.WarningCount;
        var missing = new FileTexture(Path.Combine(ui.World.DataFolder, "nope.png"));
        // A missing file makes the texture invalid and logs one warning; the constructor does not
        // throw.
        Assert.False(missing.IsValid);
        Assert.Equal(warnings + 1, Log.WarningCount);
    }
}
