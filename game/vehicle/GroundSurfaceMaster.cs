using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The scene's table of ground surfaces, published as <see cref="surfaceTypesStatic"/> when it starts. Every wheel
/// contact reports surface 0, so that record decides whether popped rims throw sparks; until a scene sets a table the
/// default one (a single tarmac that sparks) holds.
/// </summary>
public sealed class GroundSurfaceMaster : Component
{
    public GroundSurface[] surfaceTypes = DefaultSurfaces();

    public static GroundSurface[] surfaceTypesStatic = DefaultSurfaces();

    public static GroundSurface[] DefaultSurfaces() => new[] { new GroundSurface { name = "Tarmac", leaveSparks = true } };

    /// <summary>The record of a surface index, or null for one outside the table.</summary>
    public static GroundSurface? Surface(int index)
        => index >= 0 && index < surfaceTypesStatic.Length ? surfaceTypesStatic[index] : null;

    protected override void Start()
    {
        if (surfaceTypes.Length == 0)
        {
            Log.Warning("GroundSurfaceMaster - the surface table is empty; the default tarmac stays.");
            return;
        }
        surfaceTypesStatic = surfaceTypes;
    }

    public static void ResetStatics() => surfaceTypesStatic = DefaultSurfaces();
}
