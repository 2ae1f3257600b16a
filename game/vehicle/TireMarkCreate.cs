using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// Lays skid-mark strips under a slipping wheel and drives the wheel's debris and rim-spark emitters. Strips come from the
/// object pool; each holds a fixed number of edges (fewer with more cars in play), and a strip that fills up while the
/// wheel still slides hands its last edge on to the next strip so the mark runs on unbroken. The first and last edges
/// of a strip are invisible, so strips fade in and out at their ends.
/// </summary>
public sealed class TireMarkCreate : Component
{
    public bool CreateTireMarks = true;
    public SceneObject? TireMarkTemplate;
    public Transform tr = null!;
    public Wheel? w;
    public Mesh? mesh;
    public int[] tris = Array.Empty<int>();
    public Vector3[] verts = Array.Empty<Vector3>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public Vector3 leftPoint, rightPoint, leftPointPrev, rightPointPrev;
    public bool creatingMark, continueMark;
    public TireMark? curMark;
    public Transform? curMarkTr;
    public int curEdge;
    public float gapDelay;
    public int curSurface = -1, prevSurface = -1;
    public float slipThreshold;
    public float alwaysScrape;
    public ParticleSystem?[] debrisParticles = Array.Empty<ParticleSystem?>();
    public ParticleSystem? sparks;
    public float[] initialEmissionRates = Array.Empty<float>();
    public float tireWidth, offsetLeft, offsetRight;
    public int tireMarkLength;

    private const int WheelsPerCar = 4, StripsAheadPerWheel = 8;

    // Its own numbers, so marks never shift the game's shared randomness.
    private readonly Random random = new(11);

    /// <summary>Marks laid by this wheel so far, for the read-outs and tests.</summary>
    public int MarksStarted { get; private set; }

    protected override void Start()
    {
        tr = transform;
        int cars = Car.Instance?.ActiveCarCount ?? 1;
        tireMarkLength = GlobalControl.tireMarkLengthStatic - 20 * cars;
        if (tireMarkLength < 2)
        {
            Log.Once("TireMarkCreate.length", LogLevel.Warning,
                $"TireMarkCreate - the mark length {GlobalControl.tireMarkLengthStatic} is too short for {cars} cars; marks use 2 edges.");
            tireMarkLength = 2;
        }
        w = GetComponent<Wheel>();
        // Strips for each wheel in play wait in the pool with their arrays from the start: the first skid of a run made
        // the pool and its strips in the middle of play. A strip stays out for its fade time and its fade after its
        // wheel lets go, and a car chirping through a run of bends had more than two a wheel out at once (about 8 KB
        // each, made in play); six a wheel covered the tours' first 40 s, but one five-minute tour had 26 out at once.
        if (CreateTireMarks && TireMarkTemplate is not null)
        {
            int edges = tireMarkLength;
            ObjectPoolManager.Prepare(TireMarkTemplate, cars * WheelsPerCar * StripsAheadPerWheel, copy => copy.GetComponent<TireMark>()?.Prepare(edges));
        }
        initialEmissionRates = new float[debrisParticles.Length + 1];
        for (int i = 0; i < debrisParticles.Length; i++) initialEmissionRates[i] = debrisParticles[i]?.emissionRate ?? 0f;
        if (sparks is not null) initialEmissionRates[^1] = sparks.emissionRate;
    }

    protected override void OnDestroy()
    {
        if (creatingMark) EndMark();
    }

    private float Slip => w is null ? 0f : F.MaxAbs(w.sidewaysSlip, w.forwardSkid);

    protected override void Update()
    {
        if (!w.Exists()) return;
        var wheel = w!;
        alwaysScrape = 0f;
        if (CreateTireMarks)
        {
            if (wheel.grounded && MathF.Abs(Slip) > slipThreshold)
            {
                prevSurface = curSurface;
                curSurface = wheel.contactPoint.surfaceType;
                if (!creatingMark)
                {
                    prevSurface = curSurface;
                    StartMark();
                }
                else if (curSurface != prevSurface) EndMark();
                if (creatingMark) ComputeEdge(wheel);
            }
            else if (creatingMark) EndMark();

            if (creatingMark)
            {
                if (curEdge < tireMarkLength) UpdateMark();
                else EndMark();
            }
        }
        UpdateDebris(wheel);
    }

    private static T[] Cleared<T>(T[] kept, int length)
    {
        if (kept.Length != length) return new T[length];
        Array.Clear(kept);
        return kept;
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeEdge(Wheel wheel)
    {
        var n = wheel.contactPoint.normal;
        var side = Vector3.Transform(tr.right, Quaternion.CreateFromAxisAngle(n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY, MathF.PI * 0.5f))
            * (wheel.popped ? wheel.rimWidth : tireWidth);
        float flipped = wheel.suspensionParent?.flippedSideFactor ?? 1f;
        float s = flipped * (wheel.rawRPM >= 0f ? 1f : -1f);
        var lift = n * GlobalControl.tireMarkHeightStatic;
        var contact = wheel.contactPoint.point;
        var l = contact + side * offsetLeft * s + lift;
        var r = contact - side * offsetRight * s + lift;
        if (curMarkTr is not null)
        {
            l = curMarkTr.InverseTransformPoint(l);
            r = curMarkTr.InverseTransformPoint(r);
        }
        leftPoint = l;
        rightPoint = r;
    }

    private void UpdateDebris(Wheel wheel)
    {
        var record = GroundSurfaceMaster.Surface(wheel.contactPoint.surfaceType);
        float f = Mathf.Clamp01(MathF.Abs(F.MaxAbs(wheel.sidewaysSlip, wheel.forwardSkid, alwaysScrape)) - slipThreshold);
        if (!wheel.grounded) f = 0f;
        for (int i = 0; i < debrisParticles.Length; i++)
        {
            var emitter = debrisParticles[i];
            if (emitter is null) continue;
            if (i != wheel.contactPoint.surfaceType)
            {
                emitter.emissionRate = 0f;
                continue;
            }
            if (record is { leaveSparks: true } && wheel.popped)
            {
                emitter.emissionRate = 0f;
                if (sparks is not null) sparks.emissionRate = initialEmissionRates[^1] * f;
            }
            else
            {
                emitter.emissionRate = initialEmissionRates[i] * f;
                if (sparks is not null) sparks.emissionRate = 0f;
            }
        }
    }

    private void StartMark()
    {
        creatingMark = true;
        if (TireMarkTemplate is null) return;
        var obj = ObjectPoolManager.CreatePooled(TireMarkTemplate, Vector3.Zero, Quaternion.Identity);
        curMark = obj.GetComponent<TireMark>();
        curMarkTr = obj.transform;
        if (curMark is null)
        {
            Log.Once("TireMarkCreate.template", LogLevel.Warning, "TireMarkCreate - the mark template has no TireMark; no marks are laid.");
            ObjectPoolManager.DestroyPooled(obj);
            creatingMark = false;
            curMarkTr = null;
            return;
        }
        MarksStarted++;
        mesh = curMark.OwnMesh();
        curMark.fadeTime = -1f;
        curMark.fading = false;
        curMark.alpha = 1f;
        // A strip back from the pool keeps the arrays it was laid with; they are cleared and laid again.
        verts = Cleared(mesh.vertices, tireMarkLength * 2);
        tris = Cleared(mesh.triangles, tireMarkLength * 3);
        uvs = Cleared(mesh.uv, verts.Length);
        colors = Cleared(curMark.colors, verts.Length);
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(0f, 0f, 0f, 0f);
        if (continueMark && verts.Length >= 2)
        {
            verts[0] = leftPointPrev;
            verts[1] = rightPointPrev;
            if (tris.Length >= 6)
            {
                tris[0] = 0; tris[1] = 3; tris[2] = 1;
                tris[3] = 0; tris[4] = 2; tris[5] = 3;
            }
        }
        if (uvs.Length >= 4)
        {
            uvs[0] = new Vector2(0f, 0f);
            uvs[1] = new Vector2(1f, 0f);
            uvs[2] = new Vector2(0f, 1f);
            uvs[3] = new Vector2(1f, 1f);
        }
        curEdge = 2;
        gapDelay = GlobalControl.tireMarkGapStatic;
    }

    private void UpdateMark()
    {
        if (mesh is null) return;
        if (gapDelay == 0f)
        {
            float e = curEdge > 5 && curEdge < tireMarkLength - 2 ? 1f : 0f;
            float f = Mathf.Clamp01(MathF.Abs(F.MaxAbs(w!.sidewaysSlip, w.forwardSkid, alwaysScrape)) - slipThreshold);
            float a = 0.9f * f + (float)random.NextDouble() * 0.1f * f;
            gapDelay = GlobalControl.tireMarkGapStatic;
            curEdge += 2;
            SetEdge();
            int c = curEdge;
            int last = tris.Length - 1;
            SetIndex(3 * c - 3, c, last);
            SetIndex(3 * c - 2, c + 3, last);
            SetIndex(3 * c - 1, c + 1, last);
            SetIndex(3 * c, c, last);
            SetIndex(3 * c + 1, c + 2, last);
            SetIndex(3 * c + 2, c + 3, last);
            if (c + 1 < uvs.Length)
            {
                uvs[c] = new Vector2(0f, c * 0.5f);
                uvs[c + 1] = new Vector2(1f, c * 0.5f);
                colors[c] = Color.white.WithAlpha(a * e);
                colors[c + 1] = Color.white.WithAlpha(a * e);
            }
            mesh.vertices = verts;
            mesh.triangles = tris;
            mesh.uv = uvs;
            mesh.colors = colors;
            mesh.RecalculateBounds();
        }
        else
        {
            gapDelay = MathF.Max(0f, gapDelay - Time.deltaTime);
            SetEdge();
            mesh.vertices = verts;
            mesh.RecalculateBounds();
        }
    }

    // The current edge follows the wheel; every later vertex waits on it, unseen, until its own edge is laid.
    private void SetEdge()
    {
        for (int i = curEdge; i < verts.Length; i++) verts[i] = i % 2 == 0 ? leftPoint : rightPoint;
    }

    private void SetIndex(int slot, int vertex, int last)
    {
        int i = Math.Min(slot, last);
        if (i >= 0) tris[i] = Math.Min(vertex, verts.Length - 1);
    }

    private void EndMark()
    {
        creatingMark = false;
        int n = verts.Length;
        if (n > 0)
        {
            leftPointPrev = verts[Math.Min(n - 1, (int)MathF.Round(n / 2f))];
            rightPointPrev = verts[Math.Min(n - 1, (int)MathF.Round(n / 2f + 1f))];
        }
        continueMark = w.Exists() && w!.grounded;
        if (curMark.Exists())
        {
            curMark!.fadeTime = GlobalControl.tireFadeTimeStatic;
            curMark.mesh = mesh;
            curMark.colors = colors;
        }
        mesh = null;
        curMark = null;
        curMarkTr = null;
    }
}
