/*
 * Checks the notice that blinks while player data is written. Each test builds a widget with the
 * warning switch on or off, triggers a write through PlayerData or by calling the widget directly,
 * and advances frames to see the container and text colour change. The switch is a static
 * delegate, so the fixture saves it and puts it back afterwards.
 */
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class SavingWidgetUITests : IDisposable
{
    private readonly GuiWorld world = new();
    private readonly Func<bool> savedSwitch = SavingWidgetUI.WarningWanted;

    public void Dispose()
    {
        SavingWidgetUI.WarningWanted = savedSwitch;
        world.Dispose();
    }

    /// <summary>
    /// The root stays inactive until the container and text are assigned and the switch is set, so
    /// the widget wakes with all of them in place. The text's Ink colour is the one the blink must
    /// return to.
    /// </summary>
    private SavingWidgetUI NewWidget(bool warn)
    {
        SavingWidgetUI.WarningWanted = () => warn;
        var rt = UiObjects.CreateElement("SavingWidget", world.Canvas.transform);
        rt.sceneObject.SetActive(false);
        var container = UiObjects.CreateElement("Container", rt.transform);
        var text = UiObjects.CreateElement("Text", container.transform).sceneObject.AddComponent<Text>();
        text.text = "Saving...";
        text.color = GuiStyle.Ink;
        var widget = rt.sceneObject.AddComponent<SavingWidgetUI>();
        widget.container = container.sceneObject;
        widget.savingText = text;
        widget.SetActive(true);
        return widget;
    }

    [Fact]
    public void With_the_switch_off_the_notice_stays_hidden_whatever_is_written()
    {
        var widget = NewWidget(warn: false);
        PlayerData.SetInt("probe", 1);
        PlayerData.ForceWrite();
        world.Step();

        Assert.False(widget.container!.activeSelf);
    }

    /// <summary>
    /// The notice appears inside the write call, before any frame. The colour changes about every
    /// 0.2 s, starting with the flash, and the notice is gone by 1.05 s.
    /// </summary>
    [Fact]
    public void One_write_blinks_the_notice_for_about_a_second_and_leaves_it_hidden_in_its_own_colour()
    {
        var widget = NewWidget(warn: true);
        PlayerData.ForceWrite();
        var text = widget.savingText!;
        Assert.True(widget.container!.activeSelf);

        var colours = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            world.Seconds(0.2f);
            colours.Add(text.color);
        }
        Assert.Equal(new[] { widget.flashColor, GuiStyle.Ink, widget.flashColor, GuiStyle.Ink }, colours);
        Assert.True(widget.container.activeSelf);

        world.Seconds(0.25f);
        Assert.False(widget.container.activeSelf);
        Assert.Equal(GuiStyle.Ink, text.color);
    }

    /// <summary>
    /// Alone, the first write would end the notice at about 1.0 s. The second, at 0.5 s, moves the
    /// end to about 1.5 s, so it is up at 1.4 s and gone at 1.6 s.
    /// </summary>
    [Fact]
    public void A_second_write_keeps_the_notice_up_until_a_second_after_it()
    {
        var widget = NewWidget(warn: true);
        widget.OnWritingSave();
        world.Seconds(0.5f);
        widget.OnWritingSave();

        world.Seconds(0.9f);
        Assert.True(widget.container!.activeSelf);
        world.Seconds(0.2f);
        Assert.False(widget.container.activeSelf);
    }

    [Fact]
    public void The_blink_holds_still_while_the_game_is_paused()
    {
        var widget = NewWidget(warn: true);
        Time.timeScale = 0f;
        widget.OnWritingSave();
        world.Seconds(2f);

        Assert.True(widget.container!.activeSelf);
        Assert.Equal(GuiStyle.Ink, widget.savingText!.color);
    }

    [Fact]
    public void A_destroyed_notice_stops_listening_to_writes()
    {
        var widget = NewWidget(warn: true);
        var container = widget.container!;
        // Destroys the component and not its object, so the container survives to be checked.
        SceneObject.Destroy(widget);
        world.Step();
        PlayerData.ForceWrite();
        world.Step();

        Assert.False(container.activeSelf);
        // Nothing at warning level or above may be logged by a write that comes after the widget
        // is gone.
        Assert.DoesNotContain(world.Lines, l => l.level >= LogLevel.Warning);
    }
}
