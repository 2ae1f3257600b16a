using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>Glass or a lamp that shatters under a hard enough hit: it bursts into particles and shows its broken look, or vanishes.</summary>
public sealed class ShatterPart : Component
{
    public float breakForce = 5f;
    public Transform? seamKeeper;
    public Material? brokenMaterial;
    public ParticleSystem? shatterParticles;
    public bool shattered;

    private Renderer? rend;
    private Material? initialMaterial;
    private bool started;

    protected override void Start() => Remember();

    private void Remember()
    {
        if (started) return;
        started = true;
        rend = GetComponent<Renderer>();
        initialMaterial = rend?.sharedMaterial;
    }

    public void Shatter()
    {
        Remember();
        if (shattered) return;
        shattered = true;
        if (shatterParticles.Exists())
        {
            shatterParticles!.transform.position = transform.position;
            shatterParticles.Play();
        }
        if (!rend.Exists()) return;
        if (brokenMaterial is not null) rend!.sharedMaterial = brokenMaterial;
        else rend!.enabled = false;
    }

    /// <summary>Whole again, as the car's repair leaves it.</summary>
    public void Restore()
    {
        Remember();
        shattered = false;
        if (!rend.Exists()) return;
        if (brokenMaterial is not null) rend!.sharedMaterial = initialMaterial;
        else rend!.enabled = true;
    }
}
