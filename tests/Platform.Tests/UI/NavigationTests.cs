/*
 * Checks how selection moves between controls by direction, how held directions repeat, and how
 * submit and sliders respond. Some tests ask FindSelectable directly for the neighbour, which
 * changes no selection; others drive the simulated input of UiWorld or call Events.Move and read
 * the selected element. Input set through ui.Input takes effect when a frame runs, so a press or
 * release needs a Frame or StepSeconds after it. Positions are offsets from the centre with y up.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    // A 3x3 grid of buttons 150 apart, named by row and column ("b00" top-left).
    private Button[,] Grid()
    {
        var g = new Button[3, 3];
        // Row 0 is at y = 150 and column 0 at x = -150, so a higher row index lies further down.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                g[r, c] = ui.AddButton($"b{r}{c}", null, new Vector2(-150 + 150 * c, 150 - 150 * r));
        return g;
    }

    /// <summary>
    /// An expected row of -1 stands for no neighbour: without wrapping, a move off the edge of the
    /// grid finds nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, MoveDirection.Up, 0, 1)]
    [InlineData(1, 1, MoveDirection.Down, 2, 1)]
    [InlineData(1, 1, MoveDirection.Left, 1, 0)]
    [InlineData(1, 1, MoveDirection.Right, 1, 2)]
    [InlineData(0, 0, MoveDirection.Up, -1, -1)]
    [InlineData(2, 2, MoveDirection.Right, -1, -1)]
    public void Automatic_navigation_picks_the_nearest_element_ahead(int r, int c, MoveDirection dir, int er, int ec)
    {
        var g = Grid();
        var found = g[r, c].FindSelectable(dir);
        if (er < 0) Assert.Null(found);
        else Assert.Same(g[er, ec], found);
    }

    [Fact]
    public void Automatic_navigation_skips_elements_that_cannot_be_used()
    {
        var g = Grid();
        g[1, 1].interactable = false;
        g[0, 1].navigation = new Navigation { mode = NavigationMode.None };
        var group = UiObjects.CreateElement("group", ui.Root).sceneObject.AddComponent<CanvasGroup>();
        // Reparenting places b22 under the group, whose interactable flag then rules it out
        // although its own is still on.
        g[2, 2].transform.SetParent(group.transform);
        group.interactable = false;
        // Past the disabled centre, the element with navigation off, and the one in a non-interactable group.
        Assert.Same(g[1, 2], g[1, 0].FindSelectable(MoveDirection.Right));
        Assert.Same(g[0, 2], g[0, 0].FindSelectable(MoveDirection.Right));
        // With b22 ruled out, the search settles on b12, which is to the right but one row up, so
        // it is not confined to the starting row.
        Assert.Same(g[1, 2], g[2, 1].FindSelectable(MoveDirection.Right));
        Assert.Same(g[1, 0], g[0, 0].FindSelectable(MoveDirection.Down));
        // Mode None works both ways: the element is skipped as a target and finds no neighbour
        // itself.
        Assert.Null(g[0, 1].FindSelectable(MoveDirection.Down));
    }

    [Fact]
    public void Moving_down_from_a_tab_off_to_one_side_enters_a_list_at_its_first_row()
    {
        // The first row's centre is 120 across and 80 down from the tab, the second's 120 across
        // and 140 down. The second is more directly below by angle, yet the nearer row must win.
        var tab = ui.AddButton("tab", null, new Vector2(120, 200), new Vector2(110, 44));
        var rows = new Button[4];
        for (int i = 0; i < rows.Length; i++) rows[i] = ui.AddButton("row" + i, null, new Vector2(0, 120 - 60 * i), new Vector2(360, 50));
        Assert.Same(rows[0], tab.FindSelectable(MoveDirection.Down));
        Assert.Same(rows[1], rows[0].FindSelectable(MoveDirection.Down));
        Assert.Same(tab, rows[0].FindSelectable(MoveDirection.Up));
    }

    [Fact]
    public void Wrapping_continues_from_the_far_side_of_the_same_line()
    {
        var g = Grid();
        foreach (var b in g) b.navigation = new Navigation { mode = NavigationMode.Automatic, wrapAround = true };
        // Leaving the bottom of column 1 enters at its top, not in a neighbouring column.
        Assert.Same(g[0, 1], g[2, 1].FindSelectable(MoveDirection.Down));
        Assert.Same(g[1, 0], g[1, 2].FindSelectable(MoveDirection.Right));
        Assert.Same(g[2, 0], g[0, 0].FindSelectable(MoveDirection.Up));
    }

    [Fact]
    public void Explicit_and_restricted_modes_follow_their_settings()
    {
        var g = Grid();
        // Explicit targets ignore geometry: up leads to the bottom right button, and a null down
        // finds nothing although b21 lies below.
        g[1, 1].navigation = Navigation.ExplicitTo(up: g[2, 2], down: null, left: g[0, 0], right: g[1, 0]);
        Assert.Same(g[2, 2], g[1, 1].FindSelectable(MoveDirection.Up));
        Assert.Null(g[1, 1].FindSelectable(MoveDirection.Down));
        Assert.Same(g[1, 0], g[1, 1].FindSelectable(MoveDirection.Right));
        g[1, 0].sceneObject.SetActive(false);
        // An inactive explicit target gives null; the search does not fall back to b12, which lies
        // to the right.
        Assert.Null(g[1, 1].FindSelectable(MoveDirection.Right));

        g[0, 0].navigation = new Navigation { mode = NavigationMode.Horizontal };
        Assert.Null(g[0, 0].FindSelectable(MoveDirection.Down));
        Assert.Same(g[0, 1], g[0, 0].FindSelectable(MoveDirection.Right));
    }

    [Fact]
    public void A_held_direction_moves_once_then_repeats_after_the_delay_on_real_time()
    {
        var col = new Button[6];
        for (int i = 0; i < col.Length; i++) col[i] = ui.AddButton("r" + i, null, new Vector2(0, 250 - 100 * i));
        var moves = new List<MoveDirection>();
        void OnMove(MoveDirection d, Selectable? _) => moves.Add(d);
        // The event is static, so the handler is removed in the finally block; left on, it would
        // outlive this test.
        EventSystem.MoveSent += OnMove;
        try
        {
            // Game time stands still, so the repeats below can come only from real time.
            Time.timeScale = 0f;
            col[0].Select();
            ui.Input.Hold(MoveDirection.Down);
            ui.Frame();
            Assert.Same(col[1], ui.Events.selected);
            // Together with the first frame this stays short of the 0.5 s delay, so the selection
            // has moved once.
            ui.World.Host.StepSeconds(0.45f);
            Assert.Same(col[1], ui.Events.selected);
            // Past 0.5 s the move repeats every 0.1 s.
            ui.World.Host.StepSeconds(0.1f);
            Assert.Same(col[2], ui.Events.selected);
            // Another 0.2 s holds two repeats of 0.1 s, from the third button to the fifth.
            ui.World.Host.StepSeconds(0.2f);
            Assert.Same(col[4], ui.Events.selected);
            ui.Input.Release();
            // A frame must see the release before the opposite direction is held, so that the next
            // hold counts as a new press and moves at once.
            ui.Frame();
            ui.Input.Hold(MoveDirection.Up);
            ui.Frame();
            Assert.Same(col[3], ui.Events.selected);
            Assert.Equal(MoveDirection.Down, moves[0]);
            Assert.Equal(MoveDirection.Up, moves[^1]);
        }
        finally { EventSystem.MoveSent -= OnMove; }
    }

    [Fact]
    public void A_direction_held_when_told_to_ignore_it_moves_nothing_until_let_go()
    {
        var col = new Button[4];
        for (int i = 0; i < col.Length; i++) col[i] = ui.AddButton("r" + i, null, new Vector2(0, 250 - 100 * i));
        col[0].Select();
        ui.Input.Hold(MoveDirection.Down);
        // Called after the hold begins but before a frame has acted on it, so even the first move
        // is suppressed.
        ui.Events.IgnoreHeldNavigation();
        ui.Frame();
        ui.World.Host.StepSeconds(1f); // well past the repeat delay
        Assert.Same(col[0], ui.Events.selected);
        ui.Input.Release();
        // The release has to be seen by a frame; that ends the ignoring, and the next hold moves
        // normally.
        ui.Frame();
        ui.Input.Hold(MoveDirection.Down);
        ui.Frame();
        Assert.Same(col[1], ui.Events.selected);
    }

    [Fact]
    public void Submit_presses_the_selected_button_only_while_it_is_interactable()
    {
        var a = ui.AddButton("a", null, Vector2.Zero);
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        // Nothing is selected yet, so this submit has no target and clicks nothing.
        ui.Input.Submit();
        ui.Frame();
        Assert.Equal(0, clicks);
        a.Select();
        ui.Input.Submit();
        ui.Frame();
        Assert.Equal(1, clicks);
        a.interactable = false;
        ui.Input.Submit();
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_selected_slider_steps_along_its_axis_and_navigates_across_it()
    {
        var s = UiObjects.CreateElement("slider", ui.Root);
        s.sizeDelta = new Vector2(300, 30);
        var slider = s.sceneObject.AddComponent<Slider>();
        slider.value = 0.5f;
        var below = ui.AddButton("below", null, new Vector2(0, -100));
        slider.Select();
        // Right runs along the slider's axis, so the move is spent on the value, a step of 0.1
        // from 0.5, and the selection stays.
        ui.Events.Move(MoveDirection.Right);
        Assert.Equal(0.6f, slider.value, 4);
        Assert.Same(slider, ui.Events.selected);
        ui.Events.Move(MoveDirection.Down);
        Assert.Same(below, ui.Events.selected);
    }

    [Fact]
    public void A_move_with_nothing_selected_selects_the_first_element()
    {
        var a = ui.AddButton("a", null, Vector2.Zero);
        ui.Events.firstSelected = a;
        // The move is used up by selecting the first element; it does not also step down from it.
        ui.Events.Move(MoveDirection.Down);
        Assert.Same(a, ui.Events.selected);
    }
}
