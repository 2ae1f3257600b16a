using System.Reflection;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>Registers every [SandboxScene] builder with the scene manager, so each opens by name.</summary>
public static class Sandboxes
{
    // The classes that hold [SandboxScene] builders. Listed, not searched for: walking every type of the game for them
    // loaded the whole assembly's types at start-up (some 20 ms before the first frame). A new sandbox's class goes here;
    // a test checks that no builder is left out.
    internal static readonly Type[] Holders =
    {
        typeof(ArenaEffectsDrive), typeof(AudioSandbox), typeof(ButtonPromptSandbox), typeof(CameraSandbox),
        typeof(CarControlsSandbox), typeof(CarFeedbackSandbox), typeof(CarRosterSandbox), typeof(ChallengeRunSandbox),
        typeof(ChallengeSandbox), typeof(CheatsSandbox), typeof(ComboSandbox), typeof(HoverFollowSandbox),
        typeof(InputSandbox), typeof(LevelPropsSandbox), typeof(LoaderSandbox), typeof(MenuTourSandbox),
        typeof(PhysicsSandbox), typeof(PlayArena), typeof(RenderSandbox), typeof(RunEndSandbox), typeof(RunSandbox),
        typeof(SavingSandbox), typeof(StuntSandbox), typeof(ThemeSandbox), typeof(TweenSandbox), typeof(UiSandbox),
        typeof(VehicleSandbox), typeof(WalletSandbox), typeof(WreckSandbox),
    };

    public static IReadOnlyList<string> RegisterAll()
    {
        var names = new List<string>();
        foreach (var type in Holders)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.GetCustomAttribute<SandboxSceneAttribute>() is not { } attr) continue;
                var build = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
                SceneManager.RegisterBuilder(attr.Name, build);
                names.Add(attr.Name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
