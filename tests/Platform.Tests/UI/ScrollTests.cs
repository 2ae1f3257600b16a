/*
 * Drives scroll views and a page snapper through a UiWorld with simulated pointer, selection moves
 * and stepped time. List builds a vertical column and Pager a horizontal row of pages; both run
 * one frame before returning, so that layout has sized the content by the time a test reads it.
 * Tests then act, step frames or seconds, and check the content's anchored position, the selection
 * or the reported pages.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ScrollTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    // A 300x200 view over a column of ten 50-unit rows (500 units of content).
    private (ScrollRect scroll, RectTransform content, Button[] rows) List()
    {
        var view = ui.Element("view", null, Vector2.Zero, new Vector2(300, 200));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = UiObjects.CreateElement("content", view.transform);
        // Anchors and pivot on the view's top edge make anchoredPosition.Y the distance scrolled:
        // 0 shows the first row, and a larger value moves the content up.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandWidth = true;
        // The fitter takes the content's height from the rows' preferred heights, so the zero
        // sizeDelta above is only a starting value.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new Button[10];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = UiObjects.CreateElement("row" + i, content.transform);
            r.sceneObject.AddComponent<LayoutElement>().preferredHeight = 50;
            r.sceneObject.AddComponent<Image>();
            rows[i] = r.sceneObject.AddComponent<Button>();
        }
        scroll.content = content;
        ui.Frame();
        return (scroll, content, rows);
    }

    [Fact]
    public void The_normalised_position_runs_from_top_to_bottom_and_stays_in_range()
    {
        var (scroll, content, _) = List();
        Assert.Equal(500, content.rect.height, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // The scrollable distance is 500 - 200 = 300, and the normalised value runs against it: 1
        // is the top, 0 puts Y at 300 and 0.5 at 150.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(300, content.anchoredPosition.Y, 3);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150, content.anchoredPosition.Y, 3);
        // Far more than the 300 units available, so the move has to stop at the bottom end.
        scroll.MoveContent(new Vector2(0, 10000));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.True(ui.Root.sceneObject.GetComponentInChildren<RectMask>() is not null);
    }

    [Fact]
    public void Moving_the_selection_past_the_edge_scrolls_it_into_view_and_clipped_rows_are_not_hit()
    {
        // In pointer coordinates, where y grows downwards, the view covers 260 to 460 while the
        // unclipped rows would reach 760. The point at 610 would therefore hit a row if clipping
        // were ignored.
        var (scroll, _, rows) = List();
        // Row 5 lies below the view: the pointer there hits nothing clipped.
        Assert.Null(UiSystem.Raycast(new Vector2(640, 360 + 100 + 150)));
        rows[0].Select();
        for (int i = 0; i < 6; i++) ui.Events.Move(MoveDirection.Down);
        Assert.Same(rows[6], ui.Events.selected);
        // Scrolling gets a second to settle before bounds are compared. Row 6 covers 300 to 350 of
        // the content, so the 200-high view must have scrolled by at least 150.
        ui.World.Host.StepSeconds(1f);
        var vb = scroll.rectTransform.GetWorldBounds();
        var rb = rows[6].rectTransform.GetWorldBounds();
        Assert.True(rb.y >= vb.y - 0.5f && rb.yMax <= vb.yMax + 0.5f, $"row at {rb.y}..{rb.yMax}, view {vb.y}..{vb.yMax}");
    }

    [Fact]
    public void A_pointer_drag_scrolls_without_clicking_the_row_it_started_on()
    {
        var (scroll, content, rows) = List();
        int clicks = 0;
        rows[1].onClick.AddListener(() => clicks++);
        // The press lands 75 units below the view's top edge, inside row 1 (50 to 100), the row
        // whose clicks are counted.
        ui.Input.PointerPosition = new Vector2(640, 360 - 100 + 75);
        ui.Input.PointerDown = true;
        ui.Frame();
        // Five frames of 20 units drag upwards by 100 in all. The later check asks only for more
        // than 50, so the content need not match the pointer exactly.
        for (int i = 1; i <= 5; i++)
        {
            ui.Input.PointerPosition = new Vector2(640, 360 - 100 + 75 - 20 * i);
            ui.Frame();
        }
        ui.Input.PointerDown = false;
        ui.Frame();
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.Y > 50, $"content at {content.anchoredPosition.Y}");
        Assert.True(scroll.verticalNormalizedPosition < 1f);
    }

    /// <summary>
    /// Pages are as wide as the view, so page n rests at X = -400 * n. The listener is attached
    /// before the first frame so that the report of page 0 is recorded too.
    /// </summary>
    private (ScrollSnap snap, List<int> changes) Pager(int pages)
    {
        var view = ui.Element("pager", null, Vector2.Zero, new Vector2(400, 200));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true; scroll.vertical = false;
        var content = UiObjects.CreateElement("content", view.transform);
        content.anchorMin = Vector2.Zero; content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var g = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandHeight = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < pages; i++)
            UiObjects.CreateElement("page" + i, content.transform).sceneObject.AddComponent<LayoutElement>().preferredWidth = 400;
        scroll.content = content;
        var snap = view.sceneObject.AddComponent<ScrollSnap>();
        var changes = new List<int>();
        snap.onPageChanged.AddListener(changes.Add);
        ui.Frame();
        return (snap, changes);
    }

    [Fact]
    public void The_pager_goes_to_pages_at_once_or_animated_on_real_time_and_reports_each_change()
    {
        var (snap, changes) = Pager(4);
        Assert.Equal(0, snap.CurrentPage);
        snap.GoToPage(2, animated: false);
        Assert.Equal(2, snap.CurrentPage);
        Assert.Equal(-800, snap.scrollRect!.content!.anchoredPosition.X, 2);

        // With scaled time stopped, the animation can finish only if it runs on real time. The
        // page number 99 is clamped to the last page, 3, which rests at -1200 and is reported as
        // 3.
        Time.timeScale = 0f;
        snap.GoToPage(99);
        ui.Frame();
        Assert.True(snap.isAnimating);
        ui.World.Host.StepSeconds(0.5f);
        Assert.False(snap.isAnimating);
        Assert.Equal(3, snap.CurrentPage);
        Assert.Equal(-1200, snap.scrollRect.content.anchoredPosition.X, 2);
        Assert.Equal(new[] { 0, 2, 3 }, changes);
    }

    [Fact]
    public void A_short_flick_turns_one_page_and_a_tiny_drag_snaps_back()
    {
        var (snap, _) = Pager(3);
        // Presses at the screen centre, moves by dx over four frames, releases, then waits half a
        // second for the snap to end, so each drag starts from a resting page.
        void Drag(float dx)
        {
            ui.Input.PointerPosition = new Vector2(640, 360);
            ui.Input.PointerDown = true;
            ui.Frame();
            for (int i = 1; i <= 4; i++) { ui.Input.PointerPosition = new Vector2(640 + dx * i / 4, 360); ui.Frame(); }
            ui.Input.PointerDown = false;
            ui.Frame();
            ui.World.Host.StepSeconds(0.5f);
        }
        // A quarter of a page is enough to turn it, although the nearest page would still be 0.
        // Dragging left goes forward, and 30 units are too few to turn.
        Drag(-100);
        Assert.Equal(1, snap.CurrentPage);
        Drag(-30);
        Assert.Equal(1, snap.CurrentPage);
        Drag(120);
        Assert.Equal(0, snap.CurrentPage);
    }
}
