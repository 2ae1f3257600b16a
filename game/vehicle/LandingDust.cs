using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>A puff of dust from a wheel that touches down after time in the air: the longer the flight, the bigger the puff.</summary>
public sealed class LandingDust : Component
{
    public ParticleSystem? dust;
    /// <summary>Puffs for the longest flights; short hops below a quarter second raise none.</summary>
    public int maxParticles = 18;

    private Wheel? wheel;

    /// <summary>Puffs raised so far, for the read-outs and tests.</summary>
    public int Puffs { get; private set; }

    protected override void Awake()
    {
        wheel = GetComponent<Wheel>();
        if (wheel is not null) wheel.OnLanded += Landed;
    }

    protected override void OnDestroy()
    {
        if (wheel is not null) wheel.OnLanded -= Landed;
    }

    // The landing pitch runs from 0.8 at no air time to 1 after a second or more in the air.
    private void Landed(Wheel w, float landingPitch)
    {
        float k = Mathf.Clamp01((landingPitch - 0.85f) / 0.15f);
        int n = (int)MathF.Round(k * maxParticles);
        if (n <= 0 || !dust.Exists()) return;
        Puffs++;
        dust!.EmitAt(w.contactPoint.point + w.contactPoint.normal * 0.05f, n, w.contactPoint.normal);
    }
}
