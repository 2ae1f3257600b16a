using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// A placed pick-up a player's car drives through: a coin scores, a clock adds run time, the special ones win a car,
/// a star counts for its quest. Taken once per level reset, then it flies up, spins, grows and vanishes. Which ones
/// show depends on the mode: all in timed runs, only clocks in free roam and multiplayer score attack, none in the
/// other multiplayer modes.
/// </summary>
public sealed class Collectible : ResetObject, Game.Flow.IClockPickup
{
    public enum Type { Coin = 1, Clock = 2, Fowlet = 3, Hoverboard = 4, Icecream = 5, Horse = 6, Star = 7, Flash = 8 }

    public Type Subject = Type.Coin;
    public bool increaseMultiplier;
    public int points = 1000;
    public bool isHit;
    public Renderer[] myRenderer = Array.Empty<Renderer>();
    public Transform? myTransform;
    public PrimitiveGeometry[] myShapes = Array.Empty<PrimitiveGeometry>();
    public Vector3 identityPos;
    public Quaternion identityRot = Quaternion.Identity;
    public Vector3 identityScale = Vector3.One;
    public VehicleParent? hitByVehicle;

    public event Action? OnHit;

    public bool IsClock => Subject == Type.Clock;

    private static readonly Dictionary<Type, string> CarWon = new()
    {
        [Type.Fowlet] = "fowlet",
        [Type.Hoverboard] = "hoverboard",
        [Type.Icecream] = "icecreamvan",
        [Type.Horse] = "replicator",
        [Type.Flash] = "cyberduck",
    };

    // The parts are looked up once the model is there, not at every reset and pick-up (a look-up that finds none
    // makes a new empty list each time).
    private bool partsFound;

    private void FindParts()
    {
        if (partsFound) return;
        if (myRenderer.Length == 0) myRenderer = sceneObject.GetComponentsInChildren<Renderer>(true);
        if (myShapes.Length == 0) myShapes = sceneObject.GetComponentsInChildren<PrimitiveGeometry>(true);
        if (myTransform is null && transform.childCount > 0) myTransform = transform.GetChild(0);
        partsFound = myTransform is not null;
    }

    // Hides the pick-up once it has vanished; made with the level, so a pick-up taken in play makes no callback.
    private Action? hide;

    // Taken, a coin grows and rises into the chase camera's way.
    // The name its hits are listed under in a streak.
    private const string ObstacleName = "coin";

    protected override void Start()
    {
        StuntDetect.ReadyObstacle(ObstacleName);
        if (GetComponent<LensClearance>() is null) sceneObject.AddComponent<LensClearance>();
    }

    public override void Save()
    {
        FindParts();
        hide ??= Hide;
        PickupVanish.Prepare();
        if (myTransform is null) return;
        identityPos = myTransform.position;
        identityRot = myTransform.rotation;
        identityScale = myTransform.localScale;
    }

    public override void Load()
    {
        FindParts();
        if (myTransform is not null)
        {
            PickupVanish.Stop(myTransform);
            myTransform.TweenKill();
            myTransform.position = identityPos;
            myTransform.rotation = identityRot;
            myTransform.localScale = identityScale;
        }
        isHit = false;
        SetRenderers(true);
        if (!ShownInMode(Subject, (ModeName)PlayerData.SelectedMode, (MultiplayerModeName)PlayerData.MultiplayerSelectedMode))
        {
            isHit = true;
            SetRenderers(false);
        }
    }

    /// <summary>Whether a pick-up of this type can be taken in the selected mode.</summary>
    public static bool ShownInMode(Type subject, ModeName mode, MultiplayerModeName multiplayerMode) => mode switch
    {
        ModeName.Time => true,
        ModeName.Free => subject == Type.Clock,
        _ => multiplayerMode == MultiplayerModeName.ScoreAttack && subject == Type.Clock,
    };

    protected override void OnTriggerEnter(Collider other)
    {
        var car = WorldCars.VehicleCar(other);
        if (car is null) return;
        hitByVehicle = car;
        if (isHit || !WorldCars.IsLivePlayerCar(car)) return;
        Take(car);
    }

    /// <summary>Takes the pick-up for a car.</summary>
    public void Take(VehicleParent car)
    {
        if (isHit) return;
        isHit = true;
        hitByVehicle = car;
        OnHit?.Invoke();
        Audio.Instance?.PlayCoinSound();
        int player = WorldCars.PlayerIndexOf(car);
        switch (Subject)
        {
            case Type.Coin:
                car.StuntDetect?.ObstacleHit(ObstacleName, ChallengeActionType.CollectCoins, points, false);
                break;
            case Type.Clock:
                WorldCars.AddRunTime(points);
                StuntManager.NotifyStunt(player, ChallengeActionType.CollectClocks, 1);
                StuntManager.NotifyStuntComplete(player, ChallengeActionType.CollectClocks);
                break;
            case Type.Fowlet:
                StuntManager.NotifyStunt(player, ChallengeActionType.CollectFowlet, 1);
                StuntManager.NotifyStuntComplete(player, ChallengeActionType.CollectFowlet);
                WorldCars.WinCar(CarWon[Subject]);
                break;
            case Type.Star:
                break;
            default:
                WorldCars.WinCar(CarWon[Subject]);
                break;
        }
        if (increaseMultiplier) car.StuntDetect?.IncreaseMultiplier(1);
        Vanish();
    }

    private void Vanish()
    {
        FindParts();
        if (myTransform is null)
        {
            SetRenderers(false);
            return;
        }
        PickupVanish.Play(myTransform, hide ??= Hide);
    }

    private void Hide() => SetRenderers(false);

    /// <summary>Whether the pick-up is drawn (its renderers and its simple shapes).</summary>
    public bool Visible => myRenderer.Any(r => r.Exists() && r.enabled) || myShapes.Any(g => g.Exists() && g.enabled);

    private void SetRenderers(bool on)
    {
        foreach (var r in myRenderer) if (r.Exists()) r.enabled = on;
        foreach (var g in myShapes) if (g.Exists()) g.enabled = on;
    }

    protected override void OnDestroy()
    {
        if (myTransform is null) return;
        PickupVanish.Stop(myTransform);
        myTransform.TweenKill();
    }
}
