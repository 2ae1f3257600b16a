/*
 * Runs three screen sandboxes headless, then checks the stunt read-out in a vehicle test world.
 * The read-out tests put a StuntHud on a car, change the car's score, and compare
 * GC.GetAllocatedBytesForCurrentThread before and after to show that updating the text allocates
 * nothing. That counter covers the calling thread alone. Expected strings are built outside the
 * measured stretch, because making them allocates.
 */
using Game.Core;

namespace Game.Tests.Sandbox;

public sealed class ScreenSandboxTests
{
    [Theory]
    [InlineData("cheats")]
    [InlineData("loader")]
    [InlineData("saving")]
    public void The_screen_sandboxes_run_headless_without_logging_an_error(string scene)
    {
        // WarningWanted is static, so the value found here is put back in the finally even when
        // the run fails; otherwise a later test would start from what the sandbox left.
        var warning = SavingWidgetUI.WarningWanted;
        try
        {
            HeadlessGame.Scene(scene, 480);
        }
        finally
        {
            SavingWidgetUI.WarningWanted = warning;
            LocalizedTextSource.Current = null;
        }
    }
}

public sealed class StuntReadOutTests : IDisposable
{
    private readonly Game.Tests.Vehicle.VehicleWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void The_read_out_follows_the_cars_speed_and_score_without_making_strings()
    {
        var car = world.Car();
        var hud = new Platform.Scenes.SceneObject("Read-out").AddComponent<Game.Sandbox.PlayArena.StuntHud>();
        hud.car = car;
        world.Seconds(0.5f);
        var texts = Platform.Scenes.SceneObject.FindAllOfType<Platform.UI.Text>(includeInactive: true);
        // The figures are found by their parent object's name, so renaming "Value" or "Total" in
        // the read-out makes First throw.
        var speed = texts.First(t => t.transform.parent?.name == "Value");
        var total = texts.First(t => t.transform.parent?.name == "Total");
        // Each read-out has shown a figure once, so its characters have room.
        car.rb.velocity = new System.Numerics.Vector3(0, 0, 40f);
        // Seven digits are more than the four of the scores in the measured loop.
        car.StuntDetect!.TotalScore = 1234567f;
        world.Seconds(0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both inputs change on every pass, so a string made per change would show in the count.
        // The last pass, i = 9, leaves the score at 2000 + 900 = 2900, the figure asserted below.
        for (int i = 0; i < 10; i++)
        {
            car.rb.velocity = new System.Numerics.Vector3(0, 0, 12f + i);
            car.StuntDetect.TotalScore = 2000f + 100f * i;
            world.Seconds(0.02f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotEqual("0", speed.text);
        Assert.Equal(Game.Core.NumberFormat.ScoreToString(2900f), total.text);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_new_read_outs_first_score_and_a_long_stunt_line_are_written_and_laid_out_into_room_made_with_it()
    {
        var car = world.Car();
        var hud = new Platform.Scenes.SceneObject("Read-out").AddComponent<Game.Sandbox.PlayArena.StuntHud>();
        hud.car = car;
        world.Seconds(0.1f);
        var texts = Platform.Scenes.SceneObject.FindAllOfType<Platform.UI.Text>(includeInactive: true);
        var total = texts.First(t => t.transform.parent?.name == "Total");
        var stunt = texts.First(t => t.transform.parent?.name == "Stunt");
        // Spaces at 9, 19 and so on to 119 leave twelve words of nine letters. That is 108
        // letters, hence more than 100 glyphs below even if spaces give none.
        Span<char> line = stackalloc char[120];
        line.Fill('A');
        for (int i = 9; i < line.Length; i += 10) line[i] = ' ';
        // Laid out once as they stand, as the first frame draws them: the font's sizes are in.
        total.Layout();
        stunt.Layout();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Unlike the test above, the first large score falls inside the measured stretch, so
        // growing the text's room at this point would fail the test.
        car.StuntDetect!.TotalScore = 1234567f;
        world.Seconds(0.02f);
        total.Layout();
        stunt.SetText(line);
        stunt.Layout();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(total.Shows(Game.Core.NumberFormat.ScoreToString(1234567f)));
        Assert.True(stunt.Layout().glyphs.Count > 100);
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_read_out_shows_the_live_stunt_line_as_it_changes_without_making_strings()
    {
        new Platform.Scenes.SceneObject("Stunt Manager").AddComponent<Game.Stunts.StuntManager>().settingsResource = "";
        var car = world.Car();
        Game.Stunts.StuntDetect.AddDetectorsTo(car.sceneObject);
        car.StuntDetect!.MakeStuntStrings(true);
        var hud = new Platform.Scenes.SceneObject("Read-out").AddComponent<Game.Sandbox.PlayArena.StuntHud>();
        hud.car = car;
        var stunt = Platform.Scenes.SceneObject.FindAllOfType<Platform.UI.Text>(includeInactive: true).First(t => t.transform.parent?.name == "Stunt");
        var flip = car.GetComponentInChildren<Game.Stunts.StuntFlipDetector>()!;
        world.Seconds(0.5f);
        var seen = new HashSet<string>();

        // Summed around the stepping alone, because the ToString in the same loop allocates.
        long made = 0;
        for (int i = 0; i < 20; i++)
        {
            // A flip's score still on the line after the car came down, growing as the line's figure does in play.
            flip.addedFlipScoreToTotal = true;
            // Runs from 100 to 803 in steps of 37, so twenty different lines are expected in the
            // set.
            flip.currFlipScore = 100f + 37f * i;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Seconds(0.04f);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(stunt.Shows(car.StuntDetect.StuntChars));
            seen.Add(car.StuntDetect.StuntChars.ToString());
        }

        Assert.Equal(20, seen.Count);
        Assert.Equal(0, made);
    }
}
