using Platform.Scenes;

namespace Game.World;

/// <summary>Lowers the visiting UFO to its hover height over 20 seconds, slowing as it comes.</summary>
public sealed class UfoDescent : Component
{
    public float height;
    public float landDuration = 20f;
    private float start, t;

    protected override void Start() => start = transform.position.Y;

    protected override void Update()
    {
        if (t >= landDuration) return;
        t = MathF.Min(landDuration, t + Time.deltaTime);
        float k = t / landDuration;
        float eased = MathF.Sqrt(1f - (k - 1f) * (k - 1f));
        var p = transform.position;
        transform.position = new System.Numerics.Vector3(p.X, start + (height - start) * eased, p.Z);
    }
}
