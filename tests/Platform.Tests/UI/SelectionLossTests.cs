/*
 * Covers what happens to the selection and to the current EventSystem when something they depend
 * on goes away. Each test sets up buttons in a UiWorld, removes, disables or replaces something,
 * and usually steps a frame before looking at the result. Some also listen to the static
 * EventSystem events, which are shared beyond a single world.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class SelectionLossTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Losing_the_selected_element_clears_the_selection(string how)
    {
        var a = ui.AddButton("a", null, new Vector2(0, 100));
        var b = ui.AddButton("b", null, new Vector2(0, 0));
        ui.Frame();
        a.Select();
        // Starts as a, not null, so that a null at the end proves the event was raised with no new
        // selection.
        Selectable? lastNew = a;
        EventSystem.SelectionChanged += (_, n) => lastNew = n;
        switch (how)
        {
            case "deactivate": a.sceneObject.SetActive(false); break;
            case "disable": a.enabled = false; break;
            default: SceneObject.Destroy(a.sceneObject); break;
        }
        ui.Frame();
        Assert.Null(ui.Events.selected);
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.Null(lastNew);
        // Coming back does not silently take the selection again.
        if (how == "deactivate") { a.sceneObject.SetActive(true); ui.Frame(); Assert.Null(ui.Events.selected); }
        if (how == "disable") { a.enabled = true; ui.Frame(); Assert.Null(ui.Events.selected); }
        Assert.NotNull(b);
    }

    [Fact]
    public void Explicit_navigation_does_not_move_onto_an_element_that_cannot_be_used()
    {
        var a = ui.AddButton("a", null, new Vector2(0, 100));
        var b = ui.AddButton("b", null, new Vector2(0, 0));
        // The second argument is the target for Down. It names b, which is not interactable, so
        // the move must leave a selected.
        a.navigation = Navigation.ExplicitTo(null, b, null, null);
        b.interactable = false;
        ui.Frame();
        a.Select();
        ui.Events.Move(MoveDirection.Down);
        Assert.Same(a, ui.Events.selected);
    }

    [Fact]
    public void Listeners_from_before_a_runtime_reset_hear_nothing_after_it()
    {
        int heard = 0;
        EventSystem.SelectionChanged += (_, _) => heard++;
        EventSystem.MoveSent += (_, _) => heard++;
        // Creating a second world resets the runtime and drops the static subscribers, so the
        // selection and move below leave the count at 0.
        using var fresh = new UiWorld();
        var a = fresh.AddButton("a", null, Vector2.Zero);
        fresh.Frame();
        a.Select();
        fresh.Events.Move(MoveDirection.Down);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void When_the_newest_event_system_goes_the_one_before_it_takes_over()
    {
        var a = ui.AddButton("a", null, Vector2.Zero);
        var second = new SceneObject("Second").AddComponent<EventSystem>();
        ui.Frame();
        Assert.Same(second, EventSystem.current);
        SceneObject.Destroy(second.sceneObject);
        ui.Frame();
        Assert.Same(ui.Events, EventSystem.current);
        // Nothing is selected yet, so selecting a here shows that the older system is processing
        // frames again, not merely returned by current.
        ui.Events.firstSelected = a;
        ui.Input.Hold(MoveDirection.Down);
        ui.Frame();
        Assert.Same(a, ui.Events.selected);
    }
}
