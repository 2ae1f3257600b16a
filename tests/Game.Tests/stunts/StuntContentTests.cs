/*
 * Checks the shipped stunt content in two ways. The first test gathers the text keys that stunts
 * are built from, out of a fixed list, the grind types and the shipped definitions, and looks each
 * one up. The second replaces the world's manager with the sandbox scene and compares the order of
 * its main events over 1200 steps.
 */
using Game.Sandbox;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>The shipped stunt texts and the scripted sandbox run that shows every kind of stunt.</summary>
public sealed class StuntContentTests : IDisposable
{
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_word_the_stunt_texts_are_built_from_is_in_the_shipped_library()
    {
        StuntTexts.Reload();
        var keys = new List<string> { "multiply-symbol", "jump", "drift", "grind", "two-wheels", "clean-stunt", "adjective-high",
            "adjective-fakie", "adjective-inverse", "adjective-through", "adjective-drift" };
        // Goes through the whole enum, so the key returned for a type that is no grind must exist
        // too.
        foreach (ChallengeActionType type in Enum.GetValues<ChallengeActionType>())
            keys.Add(StuntGrindDetector.GetGrindLocalizationKey(type));
        world.Manager.settingsResource = StuntManager.DefaultSettingsResource;
        world.Manager.Initialize();
        keys.AddRange(StuntManager.StuntsStatic.Select(s => s.localizationKey));

        // An asterisk in the returned text is taken as the sign of a missing entry.
        Assert.All(keys.Distinct(), k => Assert.DoesNotContain("*", StuntTexts.Get(k)));
        Assert.Equal("TWO WHEELS 1.5s", StuntTexts.Format("two-wheels", 1.5f));
    }

    [Fact]
    public void The_sandbox_run_flips_banks_drifts_banks_again_and_loses_one_streak_in_a_crash()
    {
        SceneObject.Destroy(world.Manager.sceneObject);
        // The step lets the old manager go before the sandbox builds its scene and
        // StuntManager.Instance is read.
        world.StepFixed();
        var scene = SceneManager.CreateScene("Stunts");
        SceneManager.SetActiveScene(scene);
        StuntSandbox.Build(scene);
        var hub = SceneObject.FindFirstOfType<StuntDetect>()!;
        var events = new List<string>();
        hub.OnMultiplierIncreased += (p, inc, m) => events.Add($"x{m}");
        hub.OnComboEnded += (p, ok) => events.Add(ok ? "banked" : "lost");
        StuntManager.Instance!.OnStuntComplete += (p, type) =>
        {
            if (type is ChallengeActionType.DoDrift or ChallengeActionType.JumpDistance) events.Add(type.ToString());
        };

        world.StepFixed(1200);

        // The first jump raises the multiplier to 2 and banks, the drift banks by itself, and the
        // last jump is lost without a rise.
        Assert.Equal(new[] { "JumpDistance", "x2", "banked", "DoDrift", "banked", "JumpDistance", "lost" }, events);
        Assert.True(hub.TotalScore > 2000f, $"total {hub.TotalScore}");
        Assert.Equal(0, Log.ErrorCount);
    }
}
