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

    protected override void Start() => FindParts();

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
        transform.TweenMove(transform.position + new Vector3(0, 2f, 0), 0.3f);
        if (myTransform is null) { HideRenderers(); return; }
        myTransform.TweenRotate(new Vector3(0, 1801f, 0), 0.3f, RotateMode.WorldAxisAdd);
        myTransform.TweenScale(myTransform.localScale * 1.5f, 0.3f).OnComplete(HideRenderers);
    }

    private void HideRenderers()
    {
        foreach (var r in myRenderer) if (r.Exists()) r.enabled = false;
    }

    protected override void OnDestroy()
    {
        transform.TweenKill();
        myTransform?.TweenKill();
    }
}
