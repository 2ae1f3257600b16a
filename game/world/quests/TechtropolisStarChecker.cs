using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A star hunt: taking every star pick-up of the level in one run wins its car. Once the car is won the stars are gone
/// for good.
/// </summary>
public sealed class TechtropolisStarChecker : ResetObject
{
    public Collectible[] stars = Array.Empty<Collectible>();
    public int starsHit;
    public string car = "tovvo-ka";

    protected override void Awake()
    {
        if (WorldCars.IsCarAvailable(car))
        {
            foreach (var s in stars) if (s.Exists()) s.sceneObject.SetActive(false);
            return;
        }
        foreach (var s in stars) if (s is not null) s.OnHit += StarHit;
    }

    protected override void OnDestroy()
    {
        foreach (var s in stars) if (s.Exists()) s.OnHit -= StarHit;
    }

    // Set up and reset alike start the hunt afresh.
    public override void Save() => Restart();

    public override void Load() => Restart();

    private void Restart()
    {
        starsHit = 0;
        foundLines.Ready(stars.Length);
    }

    // The "n of m found" line for each star, made as the level is set up or reset, so a star taken in play builds no text.
    private readonly CountLines foundLines = new(WorldCars.FoundKey);

    private void StarHit()
    {
        starsHit++;
        WorldCars.ShowHudMessage(foundLines.For(starsHit, stars.Length));
        if (starsHit >= stars.Length) WorldCars.WinCar(car);
    }
}
