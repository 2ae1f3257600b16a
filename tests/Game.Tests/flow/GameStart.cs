using Game.Core;
using Game.Flow;
using Game.Sandbox;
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
}
