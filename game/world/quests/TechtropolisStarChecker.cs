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

    public override void Save()
    {
        starsHit = 0;
        ReadyLines();
    }

    public override void Load()
    {
        starsHit = 0;
        ReadyLines();
    }

    // The "n of m found" line for each star, made as the level is set up or reset, so a star taken in play builds no text.
    private string?[] foundLines = Array.Empty<string?>();
    private const string FoundKey = "hud-message-stars-collected";

    private void ReadyLines()
    {
        foundLines = new string?[stars.Length + 1];
        for (int n = 1; n < foundLines.Length; n++) foundLines[n] = WorldCars.Text(FoundKey, n, stars.Length);
    }

    private string FoundLine(int found)
        => found < foundLines.Length && foundLines[found] is { } line ? line : WorldCars.Text(FoundKey, found, stars.Length);

    private void StarHit()
    {
        starsHit++;
        WorldCars.ShowHudMessage(FoundLine(starsHit));
        if (starsHit >= stars.Length) WorldCars.WinCar(car);
    }
}
