using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// The animation of an arena spot (an object tagged "AnimatedSpot"): a hop on the "Jump" trigger, a shudder on the
/// "Quolt" trigger, and a steady throb while the "Combo" flag is held. Triggers wait until the next frame plays them,
/// and a reset trigger that has not played yet is dropped.
/// </summary>
public sealed class SpotAnimator : Component
{
    public const string Jump = "Jump";
    public const string Quolt = "Quolt";
    public const string Combo = "Combo";

    public float hop = 0.25f;
    public float throbSpeed = 6f;

    private readonly HashSet<string> pendingTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private Vector3 restScale = Vector3.One;
    private bool hasRest;
    private float throb;

    public void SetTrigger(string name) => pendingTriggers.Add(name);

    public void ResetTrigger(string name) => pendingTriggers.Remove(name);

    public bool IsTriggerPending(string name) => pendingTriggers.Contains(name);

    public void SetBool(string name, bool value) => flags[name] = value;

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    protected override void Update()
    {
        if (!hasRest)
        {
            restScale = transform.localScale;
            hasRest = true;
        }
        if (pendingTriggers.Remove(Jump))
        {
            transform.TweenKill();
            transform.localScale = restScale;
            transform.TweenPunchScale(new Vector3(hop, hop, hop), 0.4f);
        }
        if (pendingTriggers.Remove(Quolt))
        {
            transform.TweenKill();
            transform.localScale = restScale;
            transform.TweenShakeScale(0.5f, hop);
        }
        if (GetBool(Combo) && !Tween.IsTweening(transform))
        {
            throb += Time.deltaTime * throbSpeed;
            transform.localScale = restScale * (1f + 0.06f * MathF.Sin(throb));
        }
    }
}
