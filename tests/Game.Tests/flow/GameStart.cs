using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Screens;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>The game's own start for a returning player (introduction done), stepped until the main menu shows.</summary>
internal static class GameStart
{
    /// <summary>Boots the main scene on <paramref name="host"/>; <paramref name="setUp"/> fills the saved data first.</summary>
    public static GameStateMachine ToMenu(HeadlessHost host, Action? setUp = null)
    {
        Program.InstallPlatform(window: false);
        Sandboxes.RegisterAll();
        StartScenes.Register();
        PlayerData.HasCompletedIntroduction = true;
        setUp?.Invoke();
        SceneManager.LoadScene(nameof(Scenes.Main));
        var root = SceneObject.FindFirstOfType<GameStateMachine>()!;
        Assert.True(host.StepUntil(() => root.currentState is MenuState, 900), "the start never reached the menu");
        return root;
    }

    /// <summary>From the menu into the drive of a run of <paramref name="mode"/>, through the briefing's play and the countdown.</summary>
    public static VehicleParent ToDrive(HeadlessHost host, GameStateMachine root, ModeName mode)
    {
        PlayerData.SelectedMode = (int)mode;
        ((MenuState)root.currentState!).Play();
        var run = (StateMachine)root.currentState!;
        Assert.True(host.StepUntil(() => run.currentState is BaseBriefingState, 600), "the reset never reached the briefing");
        SceneObject.FindAllOfType<BaseBriefingUI>().Single(b => b.IsActive).Play();
        Assert.True(host.StepUntil(() => run.currentState is BaseDriveState, 400), "the countdown never reached the drive");
        return Car.Instance!.GetVehicleParent(0)!;
    }
}
