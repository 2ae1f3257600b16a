/*
 * Drives the confirm popup in a GuiWorld and records its callbacks in answers as "name:yes" or
 * "name:no". Ask shows a popup, a guard time must pass before an answer counts, the answer starts
 * the closing, and the callback runs when the closing ends. The recurring 0.25 s before an answer
 * and 0.15 s after it are chosen around those two times, so changing either in the popup can break
 * many tests here. Requests made while a popup is up or closing wait their turn, and the order of
 * answers shows the order in which they were served.
 */
using Game.Core;
using Game.Screens;
using Game.Tests.Core.Ui;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Screens;

public sealed class ConfirmWidgetUITests : IDisposable
{
    private readonly GuiWorld world = new();
    private readonly ConfirmWidgetUI popup;
    private readonly List<string> answers = new();

    public ConfirmWidgetUITests()
    {
        popup = ConfirmWidgetLayout.Create(world.Canvas.transform);
        // Keyboard in use but nothing highlighted, so submit and cancel speak for themselves.
        world.Input.ShowSelectedValue = false;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Passing null as the second callback makes the popup an OK popup, whose one callback is
    /// recorded as yes however it is dismissed.
    /// </summary>
    private void Ask(string name, bool twoButtons = true, string key = "confirm-exit-game", bool isKey = true)
        => popup.Show(key, true, () => answers.Add(name + ":yes"), twoButtons ? () => answers.Add(name + ":no") : null, TextAnchor.UpperLeft, isKey, null);

    /// <summary>
    /// The press is made inside a stepped frame, so the popup can see it as input.
    /// </summary>
    private void Press(int action) => world.Frame(() => world.Input.Press(0, action));

    public enum Answer { Submit, Cancel, YesButton, NoButton, Blocker }

    /// <summary>
    /// Submit and cancel go through input and take a frame, while the buttons and the blocker have
    /// their click handlers invoked directly.
    /// </summary>
    private void Give(Answer a)
    {
        switch (a)
        {
            case Answer.Submit: Press(GuiState.UI_Navigation_UISubmit); break;
            case Answer.Cancel: Press(GuiState.UI_Navigation_UICancel); break;
            case Answer.YesButton: popup.yesButton!.onClick.Invoke(); break;
            case Answer.NoButton: popup.noButton!.onClick.Invoke(); break;
            case Answer.Blocker: popup.interactionBlocker!.onClick.Invoke(); break;
        }
    }

    [Theory]
    [InlineData(true, Answer.Submit, "a:yes")]
    [InlineData(true, Answer.YesButton, "a:yes")]
    [InlineData(true, Answer.Cancel, "a:no")]
    [InlineData(true, Answer.NoButton, "a:no")]
    [InlineData(true, Answer.Blocker, "a:no")]
    // Dismissing an OK popup in any way runs its only callback.
    [InlineData(false, Answer.Submit, "a:yes")]
    [InlineData(false, Answer.Cancel, "a:yes")]
    [InlineData(false, Answer.Blocker, "a:yes")]
    public void Each_way_of_answering_runs_its_callback_once_the_popup_has_closed(bool twoButtons, Answer answer, string expected)
    {
        Ask("a", twoButtons);
        world.Seconds(0.25f);
        Give(answer);
        Assert.True(popup.IsOpen); // still closing
        Assert.Empty(answers);
        world.Seconds(0.15f);
        Assert.False(popup.IsOpen);
        Assert.Equal(new[] { expected }, answers);
        Assert.Contains("button", world.Sounds.Played);
    }

    [Fact]
    public void Answers_count_only_after_the_guard_and_a_double_press_answers_once()
    {
        Ask("a");
        world.Seconds(0.15f);
        // At 0.15 s the guard still holds, for input and for a click alike. Both answers are
        // dropped rather than kept for later, as the empty list after another 0.3 s shows.
        Press(GuiState.UI_Navigation_UISubmit);
        popup.yesButton!.onClick.Invoke();
        world.Seconds(0.3f);
        Assert.Empty(answers);
        Assert.True(popup.IsOpen);

        // The guard is over by now. The first press starts the closing, and the second press and
        // the click fall into it without adding an answer.
        Press(GuiState.UI_Navigation_UISubmit);
        Press(GuiState.UI_Navigation_UISubmit);
        popup.yesButton.onClick.Invoke();
        world.Seconds(0.3f);
        Assert.Equal(new[] { "a:yes" }, answers);
    }

    [Fact]
    public void The_popup_works_on_real_time_while_the_game_is_paused()
    {
        // With the scale at 0, a wait on game time would never end and the popup could not be
        // answered. The scale is global, so the finally sets it back to 1 for other tests.
        Time.timeScale = 0f;
        try
        {
            Ask("a");
            world.Seconds(0.25f);
            Press(GuiState.UI_Navigation_UICancel);
            world.Seconds(0.15f);
            Assert.Equal(new[] { "a:no" }, answers);
        }
        finally { Time.timeScale = 1f; }
    }

    [Theory]
    [InlineData(true, true, "NoButton")]
    [InlineData(false, true, "YesButton")]
    [InlineData(true, false, null)]
    public void With_a_controller_the_safe_button_is_highlighted_after_the_guard(bool twoButtons, bool controller, string? expected)
    {
        world.Input.ShowSelectedValue = controller;
        world.Events.SetSelected(null);
        Ask("a", twoButtons);
        world.Seconds(0.1f);
        // At 0.1 s the guard still holds, so the safe button must not be highlighted yet. The
        // check is left out without a controller, where no highlight is expected at all.
        if (controller) Assert.NotEqual(expected, world.Events.currentSelectedGameObject?.name ?? "none-yet");
        world.Seconds(0.15f);
        Assert.Equal(expected, world.Events.currentSelectedGameObject?.name);
    }

    [Fact]
    public void Only_the_highlighted_answer_looks_chosen_and_with_none_highlighted_yes_is_the_filled_one()
    {
        world.Input.ShowSelectedValue = true;
        Ask("a");
        world.Seconds(0.3f);
        // Comparing with a list of one also proves that the other button does not look chosen.
        Assert.Equal(new[] { "NoButton" }, ChosenLook.Chosen(popup.container!.transform));
        world.Events.SetSelectedGameObject(popup.yesButton!.sceneObject);
        world.Seconds(0.1f);
        Assert.Equal(new[] { "YesButton" }, ChosenLook.Chosen(popup.container.transform));
        world.Events.SetSelected(null);
        world.Seconds(0.1f);
        Assert.Equal(new[] { "YesButton" }, ChosenLook.Chosen(popup.container.transform));
    }

    [Fact]
    public void Submit_on_a_highlighted_no_button_means_no()
    {
        world.Input.ShowSelectedValue = true;
        Ask("a");
        world.Seconds(0.25f);
        Assert.Equal("NoButton", world.Events.currentSelectedGameObject?.name);
        // The press and the highlighted button's submit arrive in the same frame. An unhighlighted
        // submit means yes, so the button has to win, and the two together must give a single
        // answer.
        world.Frame(() => { world.Input.Press(0, GuiState.UI_Navigation_UISubmit); world.Ui.Submit(); });
        world.Seconds(0.15f);
        Assert.Equal(new[] { "a:no" }, answers);
    }

    [Fact]
    public void A_plain_message_is_shown_as_it_stands_and_the_captions_follow_the_buttons()
    {
        // The message starts with a real key on purpose: with isKey false it must come through
        // unchanged.
        Ask("a", twoButtons: false, key: "confirm-exit-game is not looked up", isKey: false);
        Assert.Equal("confirm-exit-game is not looked up", popup.text!.text);
        Assert.Equal("confirm-ok", popup.yesButtonLabel!.text);
        Assert.False(popup.noButton!.sceneObject.activeSelf);
        Assert.Equal(popup.positiveColor.r, popup.topBanner!.color.r, 3);
    }

    [Fact]
    public void A_popup_asked_for_while_one_is_up_or_closing_waits_and_every_callback_runs_in_order()
    {
        Ask("first");
        Ask("second"); // while the first is up
        world.Seconds(0.25f);
        Press(GuiState.UI_Navigation_UISubmit);
        Ask("third"); // while the first is closing
        world.Seconds(0.15f);
        // The first callback has run and the second popup is already up, which is why IsOpen stays
        // true here although the first has closed.
        Assert.Equal(new[] { "first:yes" }, answers);
        Assert.True(popup.IsOpen);

        world.Seconds(0.25f);
        Press(GuiState.UI_Navigation_UICancel);
        world.Seconds(0.15f);
        // The second popup finished closing in the step before; the third has a guard of its own
        // to wait out.
        world.Seconds(0.25f);
        Press(GuiState.UI_Navigation_UISubmit);
        world.Seconds(0.15f);
        Assert.Equal(new[] { "first:yes", "second:no", "third:yes" }, answers);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void A_callback_that_asks_again_is_shown_before_the_waiting_ones()
    {
        // Calls Show directly because this callback has to ask again. When it runs, "queued" is
        // already waiting, yet the follow-up goes first.
        popup.Show("one", false, () => { answers.Add("one"); Ask("follow-up", false); }, null, TextAnchor.UpperLeft, false, null);
        Ask("queued", false);
        // One round per popup: wait out the guard, submit, let it close.
        foreach (var _ in new[] { 1, 2, 3 })
        {
            world.Seconds(0.25f);
            Press(GuiState.UI_Navigation_UISubmit);
            world.Seconds(0.15f);
        }
        Assert.Equal(new[] { "one", "follow-up:yes", "queued:yes" }, answers);
    }
}
