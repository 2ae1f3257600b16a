/*
 * Starts the game at its menu, enters a timed run, lays the car on its roof and waits for the
 * tutorial to show its reset hint, then checks the wording the player sees.
 */
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Game.Tests.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The hints of a fresh player's timed run in the game's own main scene, with its own texts and key bindings.</summary>
public sealed class RunHintTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose()
    {
        MenuState.ResetListeners();
        world.Dispose();
    }

    [Fact]
    public void A_car_stuck_on_its_roof_is_told_which_key_resets_it()
    {
        var root = GameStart.ToMenu(world.Host);
        world.Host.StepFrames(5);
        var vp = GameStart.ToDrive(world.Host, root, ModeName.Time);
        var tutorial = SceneObject.FindFirstOfType<Tutorial>()!;

        // Half a turn about Z points the car's up axis at the ground.
        vp.PutAtRest(new Vector3(0f, 1.5f, 40f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        Assert.True(world.Host.StepUntil(() => tutorial.tutResetShown > 0, 600), "no reset hint in 10 s on the roof");

        string text = tutorial.hint!.GetComponentInChildren<Text>(includeInactive: true)!.text;
        // A bracket left in the text would be a raw token, such as [Boost], that was not replaced
        // by its key.
        Assert.DoesNotContain("[", text);
        Assert.Matches(@"^Stuck\? Hold .*\bR\b.* to get back on your wheels\.$", text);
    }
}
