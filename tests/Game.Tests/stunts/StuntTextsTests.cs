/*
 * Checks where stunt words come from: a Localization component in the scene is asked first, and
 * the shipped table fills in when there is no component or it lacks the key. Both tests open a
 * StuntWorld so that components have a runtime to live in.
 */
using Game.Core;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Tests.Stunts;

public sealed class StuntTextsTests
{
    [Fact]
    public void Stunt_words_come_from_the_language_service_when_it_has_them_and_from_the_shipped_table_otherwise()
    {
        using var world = new StuntWorld();
        StuntTexts.Reload();
        // No Localization component exists yet, so this word can only come from the table. SALTO
        // below differs from it on purpose, which makes the source visible.
        Assert.Equal("JUMP", StuntTexts.Get("jump"));

        var loc = new SceneObject("Localization").AddComponent<Localization>();
        loc.StuntsModel = new LocalizationModel();
        loc.StuntsModel.LocalizationMaps.Add(new LocalizationMap("jump",
            new[] { new Translation(SystemLanguage.English, Localization.Platform.Default, "SALTO") }));
        Assert.Equal("SALTO", StuntTexts.Get("jump"));
        // A key the library lacks still reads from the table, never a missing-text marker.
        Assert.Equal("DRIFT", StuntTexts.Get("drift"));
        Assert.Equal(loc.MultiplySymbol, StuntTexts.MultiplySymbol);
    }

    [Fact]
    public void The_two_wheel_text_of_the_library_takes_the_seconds()
    {
        using var world = new StuntWorld();
        // Loads the real library file, so a changed two-wheels entry there fails this test.
        var lib = SerializeHelper.DeserializeString<LocalizationModel>(
            File.ReadAllText(Path.Combine(ContentPaths.Resources, "Localization", "stunts-library.xml")));
        var loc = new SceneObject("Localization").AddComponent<Localization>();
        loc.StuntsModel = lib;
        Assert.Equal("TWO WHEELS 2.5s", StuntTexts.Format("two-wheels", 2.5f));
    }
}
