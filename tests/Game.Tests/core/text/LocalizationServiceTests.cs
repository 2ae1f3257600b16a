/*
 * Exercises the live Localization service: which text platform it picks from the detected input,
 * and how it copes with library files that are missing, broken or incomplete. Each test creates
 * its own LocalizationScene, prepares input or assets, and then calls Initialize, which loads the
 * libraries and starts following the input. Assets and devices that should affect start-up must
 * therefore be in place before that call. Results are read from the service, the scene's event
 * list and the world's logged warnings and errors.
 */
using Game.Core;
using Platform.Scenes;
using static Game.Core.DetectInput.InputType;
using P = Game.Core.Localization.Platform;

namespace Game.Tests.Core;

public sealed class LocalizationServiceTests
{
    /// <summary>
    /// Touch selects the Default texts only where the platform has touch, here Android. Without it
    /// the service stays on Keyboard.
    /// </summary>
    [Theory]
    [InlineData(Gamepad, false, P.Gamepad)]
    [InlineData(Keyboard, false, P.Keyboard)]
    [InlineData(AppleRemote, false, P.AppleRemote)]
    [InlineData(Touch, false, P.Keyboard)]
    [InlineData(Touch, true, P.Default)]
    public void The_text_platform_follows_the_input_type(DetectInput.InputType type, bool touchAllowed, P platform)
    {
        using var scene = new LocalizationScene(platform: touchAllowed ? PlatformDependent.Platform.Android : null);
        scene.Service.Initialize();
        // Starting from Keyboard makes the event count below meaningful: a row that ends on
        // Keyboard changes nothing and must raise no event, while the other rows raise exactly
        // one.
        scene.Service.CurrentPlatform = P.Keyboard;
        scene.Events.Clear();

        scene.Service.HandleInputDetected(type);

        Assert.Equal(platform, scene.Service.CurrentPlatform);
        Assert.Equal(platform == P.Keyboard ? 0 : 1, scene.Events.Count(e => e.StartsWith("platform", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pad_in_use_before_start_up_gets_pad_texts_at_once()
    {
        using var scene = new LocalizationScene();
        // Connecting the pad is enough to make it the current input type. That happens before
        // Initialize, so the service has to read the current type at start-up rather than wait for
        // the next detection.
        scene.Input.Connect(0);
        Assert.Equal(Gamepad, DetectInput.CurrentInputType);

        scene.Service.Initialize();

        Assert.Equal(P.Gamepad, scene.Service.CurrentPlatform);
        Assert.Equal("Welcome to Quolt! Hold [Boost] to boost, then jump and flip your way to a big score.",
            scene.Service.LocalizationModel!.GetText("introduction-welcome"));
    }

    [Fact]
    public void Pressing_a_key_then_a_pad_switches_the_text_platform_each_time()
    {
        using var scene = new LocalizationScene();
        scene.Service.Initialize();
        scene.Events.Clear();
        // The connection itself already switches to Gamepad, which accounts for the first of the
        // three expected events. The key and the pad button give the other two.
        var pad = scene.Input.Connect(0);
        scene.Input.TapKey("Space");
        scene.Input.Tap(pad, "A");

        Assert.Equal(new[] { "platform Gamepad", "platform Keyboard", "platform Gamepad" },
            scene.Events.Where(e => e.StartsWith("platform", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_service_stops_it_following_the_input()
    {
        using var scene = new LocalizationScene();
        scene.Service.Initialize();
        // The value is kept so that the last check compares against the state before destruction.
        // The NotEqual check guards the test: had the platform been Gamepad from the start,
        // ignoring the pad would prove nothing.
        var before = scene.Service.CurrentPlatform;
        SceneObject.Destroy(scene.Service.sceneObject);
        scene.Input.Step();
        scene.Input.Connect(0);
        Assert.NotEqual(P.Gamepad, before);
        Assert.Equal(before, scene.Service.CurrentPlatform);
    }

    [Fact]
    public void A_missing_library_is_reported_by_type_and_path()
    {
        using var scene = new LocalizationScene();
        bool failed = false;
        // Starts non-null so that the final Assert.Null proves the result callback really ran and
        // delivered null. With a failure callback the load reports through it; with none, the
        // caller gets null as the result.
        LocalizationModel? got = new();

        InternalXMLHelper.Load<LocalizationModel>("Localization/no-such-library", r => got = r, () => failed = true);
        Assert.True(failed);
        Assert.Contains(scene.World.Warnings, w => w == "No LocalizationModel found at 'Localization/no-such-library'");

        InternalXMLHelper.Load<LocalizationModel>("Localization/no-such-library", r => got = r, null);
        Assert.Null(got);
    }

    /// <summary>
    /// The four files fail in different ways: a LocalizationMap that is never closed, the root
    /// element of another library, a language name outside the enum, and a document type
    /// declaration.
    /// </summary>
    [Theory]
    [InlineData("<LocalizationModel><LocalizationMaps><LocalizationMap><Key>x</Key></LocalizationMaps></LocalizationModel>")]
    [InlineData("<CreditsModel><Entries /></CreditsModel>")]
    [InlineData("<LocalizationModel><LocalizationMaps><LocalizationMap><Key>x</Key><Translations><Translation Language=\"Klingon\" Value=\"a\" /></Translations></LocalizationMap></LocalizationMaps></LocalizationModel>")]
    [InlineData("<!DOCTYPE LocalizationModel [<!ENTITY big \"boom\">]><LocalizationModel><LocalizationMaps /></LocalizationModel>")]
    public void A_broken_library_is_logged_with_its_path_and_the_others_still_load(string broken)
    {
        using var scene = new LocalizationScene();
        // The broken text must be registered before Initialize, since that is when the libraries
        // are read.
        Resources.RegisterAsset(Localization.STUNTS_PATH, new TextAsset(Localization.STUNTS_PATH, broken));

        scene.Service.Initialize();

        Assert.Contains(scene.World.Errors, e => e.Contains("'" + Localization.STUNTS_PATH + "'"));
        Assert.Contains(scene.World.Warnings, w => w == "Loading library has failed.");
        // A failed library still leaves a usable, empty model, so looking up a stunt gives the
        // missing-key marker instead of a null reference. The other libraries keep their shipped
        // content.
        Assert.Equal("<color=red>*jump</color>", scene.Service.StuntsModel!.GetText("jump"));
        Assert.Equal("Yes", scene.Service.LocalizationModel!.GetText("confirm-yes"));
        Assert.NotEmpty(scene.Service.CreditsModel!.Entries);
    }

    [Fact]
    public void Library_files_read_absent_attributes_as_the_first_language_and_the_default_platform()
    {
        using var scene = new LocalizationScene();
        const string xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <LocalizationModel>
              <LocalizationMaps>
                <LocalizationMap>
                  <Key>greeting</Key>
                  <Translations>
                    <Translation Value="Goeie more" />
                    <Translation Language="English" Platform="Keyboard" Value="Press a key &amp; go" />
                    <Translation Language="English" />
                  </Translations>
                </LocalizationMap>
              </LocalizationMaps>
            </LocalizationModel>
            """;
        // The registered asset takes the place of the shipped library under the same path, which
        // is why Single finds just the one map.
        Resources.RegisterAsset(Localization.TRANSLATION_PATH, new TextAsset(Localization.TRANSLATION_PATH, xml));
        scene.Service.Initialize();

        var t = scene.Service.LocalizationModel!.LocalizationMaps.Single().Translations;
        // The first entry has neither Language nor Platform and gets the first enum member,
        // Afrikaans, and Default. The &amp; in the second is decoded to a plain ampersand, and an
        // absent Value in the third stays null rather than becoming an empty string.
        Assert.Equal((SystemLanguage.Afrikaans, P.Default, "Goeie more"), (t[0].Language, t[0].Platform, t[0].Value));
        Assert.Equal((SystemLanguage.English, P.Keyboard, "Press a key & go"), (t[1].Language, t[1].Platform, t[1].Value));
        Assert.Null(t[2].Value);
    }
}
