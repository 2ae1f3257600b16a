using Game.Core;

namespace Game.Tests.Core.State;

public sealed class SceneListCheckTests
{
    [Theory]
    [InlineData("StuntArena", true)]
    [InlineData("Stunt Arena", false)]   // becomes Stunt_Arena
    [InlineData("Stunt-Arena", false)]
    [InlineData("stuntarena", false)]    // case counts
    [InlineData("4City", false)]         // tested as _4City
    [InlineData("Main", true)]
    [InlineData("City", true)]
    [InlineData("SkatePark", false)]     // listed, but its scene file has not shipped yet
    [InlineData("PhysicsDemo", false)]   // a scene file, but not one of the build's scenes
    [InlineData("", false)]
    public void Only_exact_scene_names_are_in_the_list(string name, bool has) => Assert.Equal(has, SceneListCheck.Has(name));

    [Theory]
    [InlineData("Stunt Arena", "Stunt_Arena")]
    [InlineData("9 lives!", "_9_lives_")]
    [InlineData("a.b,c?d\"e;f:g'h[i]j{k}l", "a_b_c_d_e_f_g_h_i_j_k_l")]
    [InlineData("@#$%^&*()-/\\", "____________")]
    public void Names_become_identifiers(string name, string identifier) => Assert.Equal(identifier, SceneListCheck.GetValidVariableName(name));

    [Fact]
    public void A_path_is_checked_by_its_file_name() => Assert.Equal("Stunt_Arena", SceneListCheck.GetSafeSceneNameFromPath("levels/Stunt Arena.json"));
}
