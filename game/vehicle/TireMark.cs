using System.Numerics;
using Game.Core;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// One laid skid-mark strip, taken from the object pool. Once its wheel lets go it waits its fade time, fades out over
/// a second and goes back to the pool.
/// </summary>
public sealed class TireMark : Component
{
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public float fadeTime = -1f;
    public bool fading;
    public float alpha = 1f;
    public Color[] colors = Array.Empty<Color>();

    /// <summary>The strip's own mesh, made on first use and kept across reuses from the pool.</summary>
    public Mesh OwnMesh()
    {
        meshFilter ??= GetComponent<MeshFilter>();
        if (mesh is null)
        {
            mesh = new Mesh("Tire Mark");
            if (meshFilter is not null) meshFilter.sharedMesh = mesh;
        }
        return mesh;
    }

    /// <summary>Gives the strip its mesh and arrays for a strip of <paramref name="edges"/> edges ahead of its first use.</summary>
    public void Prepare(int edges)
    {
        var own = OwnMesh();
        if (own.vertices.Length != edges * 2) own.vertices = new Vector3[edges * 2];
        if (own.triangles.Length != edges * 3) own.triangles = new int[edges * 3];
        if (own.uv.Length != edges * 2) own.uv = new Vector2[edges * 2];
        if (colors.Length != edges * 2) colors = new Color[edges * 2];
        // Its buffers go to the card now, with the car, not the first time it is laid under a wheel.
        RenderSystem.PrepareOnCard(own);
    }

    protected override void Update()
    {
        if (fading)
        {
            if (alpha <= 0f)
            {
                DestroyTireMark();
                return;
            }
            float dt = Time.deltaTime;
            alpha -= dt;
            for (int i = 0; i < colors.Length; i++) colors[i] = colors[i].WithAlpha(colors[i].a - dt);
            if (mesh is not null) mesh.colors = colors;
        }
        else if (fadeTime > 0f)
        {
            fadeTime = MathF.Max(0f, fadeTime - Time.deltaTime);
            if (fadeTime == 0f) fading = true;
        }
    }

    public void DestroyTireMark()
    {
        fading = false;
        alpha = 1f;
        fadeTime = -1f;
        ObjectPoolManager.DestroyPooled(sceneObject);
    }
}
