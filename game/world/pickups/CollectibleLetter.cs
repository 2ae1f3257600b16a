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
/// A letter of the letter challenge. The first car through it takes it: the coin sound, one collected letter reported
/// for that car's player, optionally a multiplier step, and the letter flies up, spins, grows and vanishes. A letter is
/// never re-armed; the challenge places fresh ones each session.
/// </summary>
public sealed class CollectibleLetter : Component
{
    public bool increaseMultiplier;
    public int points = 1000;
    public bool isHit;
    public Renderer[] myRenderer = Array.Empty<Renderer>();
    public Transform? myTransform;

    // Hides the letter once it has vanished; made as it starts, so a letter taken in play makes no callback.
    private Action? hide;

    protected override void Start()
    {
        FindParts();
        hide ??= HideRenderers;
        PickupVanish.Prepare();
    }

    private void FindParts()
    {
        if (myRenderer.Length == 0) myRenderer = sceneObject.GetComponentsInChildren<Renderer>();
        if (myTransform is null && transform.childCount > 0) myTransform = transform.GetChild(0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHit) return;
        // Only a live player's car takes a letter; the menu car drives through.
        var car = WorldCars.PlayerCar(other);
        if (car is null) return;
        isHit = true;
        Audio.Instance?.PlayCoinSound();
        if (StuntManager.Instance is not null)
        {
            StuntManager.NotifyStunt(WorldCars.PlayerIndexOf(car), ChallengeActionType.CollectLetter, 1);
            StuntManager.NotifyStuntComplete(WorldCars.PlayerIndexOf(car), ChallengeActionType.CollectLetter);
        }
        if (increaseMultiplier) car.StuntDetect?.IncreaseMultiplier(1);
        Vanish();
    }

    private void Vanish()
    {
        FindParts();
        if (myTransform is null)
        {
            transform.TweenMove(transform.position + new Vector3(0, 2f, 0), 0.3f);
            HideRenderers();
            return;
        }
        PickupVanish.Play(transform, myTransform, 0.3f, 1.5f, hide ??= HideRenderers);
    }

    private void HideRenderers()
    {
        foreach (var r in myRenderer) if (r.Exists()) r.enabled = false;
    }

    protected override void OnDestroy()
    {
        PickupVanish.Stop(transform);
        if (myTransform is not null) PickupVanish.Stop(myTransform);
        transform.TweenKill();
        myTransform?.TweenKill();
    }
}
