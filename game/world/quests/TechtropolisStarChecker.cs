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

    public override void Save() => starsHit = 0;

    public override void Load() => starsHit = 0;

    private void StarHit()
    {
        starsHit++;
        WorldCars.ShowHudMessage(WorldCars.Text("hud-message-stars-collected", starsHit, stars.Length));
        if (starsHit >= stars.Length) WorldCars.WinCar(car);
    }
}
