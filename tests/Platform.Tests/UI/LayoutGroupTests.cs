/*
 * Checks how layout groups and the content size fitter place and size children, both on an
 * immediate rebuild and through the ordinary frame. A test builds a parent with Box, fills it with
 * Child, triggers layout, then compares rectangles read by FromTopLeft and rounded by Round.
 * Elements made by Box live under the root canvas of a UiWorld, which xunit creates anew for each
 * test and Dispose tears down. The frame tests change the tree between frames, so the order of
 * frames and changes is what they examine.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    private RectTransform Box(Vector2 size)
    {
        var rt = UiObjects.CreateElement("box", ui.Root);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Sizes reach the group through a LayoutElement, not sizeDelta. A value of -1 leaves that size
    /// unstated, so a child with the default flexible sizes claims no share of spare room.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var c = UiObjects.CreateElement(name, parent.transform);
        var le = c.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW; le.preferredHeight = prefH;
        le.flexibleWidth = flexW; le.flexibleHeight = flexH;
        return c;
    }

    // Local rectangle of a child relative to the parent's top-left corner, y down, as a designer reads a layout.
    private static (float x, float y, float w, float h) FromTopLeft(RectTransform parent, RectTransform child)
    {
        var pb = parent.GetWorldBounds();
        var cb = child.GetWorldBounds();
        // World y points up, so the distance from the top is the difference of the upper edges: a
        // parent top at 200 and a child top at 170 give 30.
        return (cb.x - pb.x, pb.yMax - cb.yMax, cb.width, cb.height);
    }

    [Fact]
    public void A_column_stacks_children_inside_padding_with_spacing()
    {
        var box = Box(new Vector2(300, 400));
        var g = box.sceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the expected width is 300 - 10 - 20 = 270 and the
        // first child starts 30 down.
        g.padding = new Padding(10, 20, 30, 40);
        g.spacing = 5;
        g.childForceExpandWidth = true;
        var a = Child(box, "a", 100, 50);
        var b = Child(box, "b", 80, 70);
        var hidden = Child(box, "hidden", 80, 70);
        hidden.sceneObject.SetActive(false);
        var ignored = Child(box, "ignored", 10, 10);
        ignored.sceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);

        Assert.Equal((10f, 30f, 270f, 50f), Round(FromTopLeft(box, a)));
        // The second child starts at 30 + 50 + 5 = 85.
        Assert.Equal((10f, 85f, 270f, 70f), Round(FromTopLeft(box, b)));
        // Axis 1 is vertical. The sum has one gap of 5, so the hidden and ignored children add
        // neither height nor spacing.
        Assert.Equal(30 + 50 + 5 + 70 + 40, g.TotalPreferred(1), 3);
    }

    // Each frame lays out every canvas without walking its tree again while the tree keeps its shape, so what changes
    // the tree between frames (a child shown, a group added, a second canvas) must be laid out in the next frame.
    [Fact]
    public void The_frame_lays_out_what_comes_into_a_canvas_after_earlier_frames()
    {
        var box = Box(new Vector2(300, 400));
        box.sceneObject.AddComponent<VerticalLayoutGroup>().childForceExpandWidth = true;
        var a = Child(box, "a", 100, 50);
        var hidden = Child(box, "hidden", 80, 70);
        hidden.sceneObject.SetActive(false);
        // Frames run before the child is shown, so the layout has already seen the tree without
        // it.
        ui.Frame(2);
        Assert.Equal((0f, 0f, 300f, 50f), Round(FromTopLeft(box, a)));

        hidden.sceneObject.SetActive(true);
        ui.Frame();
        Assert.Equal((0f, 50f, 300f, 70f), Round(FromTopLeft(box, hidden)));

        var row = Box(new Vector2(200, 40));
        var left = Child(row, "left", 50, 40);
        var right = Child(row, "right", 50, 40);
        // This frame sees the row while it has no group, so the group added next is a change to a
        // known tree.
        ui.Frame();
        row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        ui.Frame();
        // The right child follows the left one's 50 units; without a layout pass it would still
        // lie where it was created.
        Assert.Equal((50f, 0f, 50f, 40f), Round(FromTopLeft(row, right)));
        Assert.Equal((0f, 0f, 50f, 40f), Round(FromTopLeft(row, left)));

        var second = UiObjects.CreateCanvas("Second", new Vector2(1280, 720));
        var column = UiObjects.CreateElement("column", second.transform);
        column.sizeDelta = new Vector2(100, 100);
        column.sceneObject.AddComponent<VerticalLayoutGroup>();
        Child(column, "top", 100, 30);
        var below = Child(column, "below", 100, 30);
        ui.Frame();
        Assert.Equal((0f, 30f, 100f, 30f), Round(FromTopLeft(column, below)));
    }

    // A canvas that goes (a menu left for a level with fewer canvases) is let go of by the frame's layout, which
    // would otherwise keep its objects for as long as no later canvas takes its place in the frame's list.
    [Fact]
    public void A_destroyed_canvas_is_not_kept_alive_by_the_frame_layout()
    {
        var gone = CanvasWithColumn();
        ui.Frame(2);
        DestroyTarget(gone);
        // The layout must run again after the destruction to let go of what it holds for the
        // canvas.
        ui.Frame(2);
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the strong references to the canvas end with this method's stack
    /// frame. Inlined, a leftover local in the test could keep the object alive and fail the check.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CanvasWithColumn()
    {
        var canvas = UiObjects.CreateCanvas("Going", new Vector2(1280, 720));
        var column = UiObjects.CreateElement("column", canvas.transform);
        column.sceneObject.AddComponent<VerticalLayoutGroup>();
        Child(column, "row", 100, 30);
        return new WeakReference(canvas.sceneObject);
    }

    /// <summary>
    /// Reading Target makes a strong reference, which is likewise confined to a frame of its own.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyTarget(WeakReference target) => SceneObject.Destroy((SceneObject)target.Target!);

    [Fact]
    public void Spare_room_goes_to_flexible_children_in_proportion()
    {
        var box = Box(new Vector2(400, 50));
        box.sceneObject.AddComponent<HorizontalLayoutGroup>().childForceExpandHeight = true;
        // Preferred widths take 250 of 400. This child gets 100 + 150 / 4 = 137.5, the last 50 +
        // 112.5 = 162.5, and the middle one, with no flexible width, keeps 100.
        var a = Child(box, "a", 100, 20, flexW: 1);
        var b = Child(box, "b", 100, 20);
        var c = Child(box, "c", 50, 20, flexW: 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // 150 spare: a gets a quarter, c three quarters.
        Assert.Equal((0f, 0f, 137.5f, 50f), Round(FromTopLeft(box, a)));
        Assert.Equal((137.5f, 0f, 100f, 50f), Round(FromTopLeft(box, b)));
        Assert.Equal((237.5f, 0f, 162.5f, 50f), Round(FromTopLeft(box, c)));
    }

    [Fact]
    public void Without_child_control_children_keep_their_size_and_follow_the_alignment()
    {
        var box = Box(new Vector2(400, 100));
        var g = box.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = false;
        g.childAlignment = TextAnchor.MiddleCenter;
        // The children and the gap take 100 + 10 + 50 = 160 of 400, so centring starts them at 120
        // and puts the second at 230. Across the row each is centred by its own height: (100 - 40)
        // / 2 = 30 and (100 - 60) / 2 = 20.
        g.spacing = 10;
        var a = UiObjects.CreateElement("a", box.transform); a.sizeDelta = new Vector2(100, 40);
        var b = UiObjects.CreateElement("b", box.transform); b.sizeDelta = new Vector2(50, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal((120f, 30f, 100f, 40f), Round(FromTopLeft(box, a)));
        Assert.Equal((230f, 20f, 50f, 60f), Round(FromTopLeft(box, b)));
    }

    [Fact]
    public void A_content_size_fitter_grows_a_list_to_its_children_and_wrapped_text_sets_row_heights()
    {
        var list = Box(new Vector2(200, 10));
        list.pivot = new Vector2(0.5f, 1f);
        var g = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 4;
        g.childForceExpandWidth = true;
        // The starting height of 10 is replaced by the sum of the children's preferred heights,
        // while the width stays 200.
        list.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var row = Child(list, "row", -1, 30);
        var label = UiObjects.CreateElement("label", list.transform);
        var text = label.sceneObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "A long line of words that cannot fit in two hundred units on one line";
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        float textHeight = label.rect.height;
        // Uses the same size as the text, 20, so dividing by its line height turns the label's
        // height into a line count.
        var m = new FallbackFontMetrics(20);
        int lines = (int)MathF.Round(textHeight / m.LineHeight);
        Assert.True(lines >= 2, $"expected the text to wrap, got {lines} line(s)");
        Assert.Equal(200, label.rect.width, 3);
        // The label's height depends on the width it wraps at, so this holds only if widths are
        // settled before heights are summed.
        Assert.Equal(30 + 4 + textHeight, list.rect.height, 3);
        Assert.Equal(30, row.rect.height, 3);
    }

    /// <summary>
    /// Rounds to two decimals so that float noise does not break the exact comparison of tuples.
    /// </summary>
    private static (float, float, float, float) Round((float x, float y, float w, float h) r)
        => (MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.w, 2), MathF.Round(r.h, 2));
}
