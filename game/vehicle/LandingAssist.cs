using System.Numerics;
using Game.Stunts;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// At the moment a jump starts, predicts where the flight meets the world. When a landing surface tilted between
/// <see cref="minAngle"/> and <see cref="maxAngle"/> against the take-off ground lies within a small correction of
/// the flight, it nudges the car onto it and tells the jump detector whether that surface is another object than the
/// take-off one (a transfer). It also reports the predicted flight's high point.
/// </summary>
public sealed class LandingAssist : Component
{
    public const int MaxSegments = 150;

    public sealed class LandingData
    {
        public Vector3 AdjustForce;
        public float Angle;
        public SceneObject? Ramp;
    }

    public bool IsTransfer;
    public float minAngle = 10f;
    public float maxAngle = 20f;
    public float maxAdjustVelocity = 1f;
    public int checkSteps = 20;
    // Only ramps: flat ground is no landing to aim for, or every kicker would push the car past its landing.
    public int checkLayer = 1 << VehicleLayers.Ramps;
    public float timeoutDuration = 1.5f;
    public float timeoutTimer;
    public bool landingAssistReady;
    public Vector3[] checkDirections = { Vector3.UnitY, -Vector3.UnitY };
    public Vector3 carUpBeforeJump = Vector3.UnitY;
    public bool isJumping;
    public bool foundWallForLanding;
    public Vector3 predictedLandingPoint;
    public float highpoint;
    public Vector3 adjustForce;
    public readonly List<LandingData> landingOptions = new();
    public readonly List<List<Vector3>> jumpPredictions = new();
    private readonly Stack<List<Vector3>> sparePaths = new();
    private readonly Stack<LandingData> spareOptions = new();

    private VehicleParent? vp;
    private StuntDetect? hub;

    // Room a predicted path starts with: its longest, every segment's start and the point it hits (a slow roll off an
    // edge steps finely and runs every path to its end; growing them all at once made some 200 KB in one step).
    private const int PathRoom = MaxSegments + 1;

    // The paths one jump predicts, its landing options and the lists that hold them are made with the car, so no jump
    // in play makes any.
    protected override void Awake()
    {
        int paths = checkDirections.Length * checkSteps;
        for (int i = sparePaths.Count; i < paths; i++) sparePaths.Push(new List<Vector3>(PathRoom));
        for (int i = spareOptions.Count; i < paths; i++) spareOptions.Push(new LandingData());
        jumpPredictions.EnsureCapacity(paths);
        landingOptions.EnsureCapacity(paths);
    }

    private VehicleParent? Vp => vp.Exists() ? vp : vp = GetComponent<VehicleParent>();
    private StuntDetect? Hub => hub.Exists() ? hub : hub = GetComponent<StuntDetect>();

    protected override void FixedUpdate()
    {
        var car = Vp;
        if (car is null) return;
        Step(car, Hub?.IsJumping ?? false);
    }

    /// <summary>One physics step, given whether the car's stunt hub reports a jump.</summary>
    public void Step(VehicleParent car, bool hubJumping)
    {
        if (!landingAssistReady)
        {
            timeoutTimer -= Time.fixedDeltaTime;
            if (timeoutTimer <= 0f) landingAssistReady = true;
            return;
        }
        timeoutTimer = timeoutDuration;
        if (!hubJumping) carUpBeforeJump = car.wheelNormalAverage;

        if (hubJumping && !isJumping)
        {
            isJumping = true;
            IsTransfer = false;
            foundWallForLanding = false;
            if (checkDirections.Length == 2)
            {
                checkDirections[0] = car.upDir;
                checkDirections[1] = -car.upDir;
            }
            else checkDirections = new[] { car.upDir, -car.upDir };
            var from = car.LastGroundedObject;
            if (from.Exists() && CarCollisionHandler.IsInLayerMask(from!.layer, checkLayer) && car.rb.Exists())
                FindLandingPosition(car.transform.position, car.rb.velocity, Physics.gravity);
            if (foundWallForLanding && landingOptions.Count > 0)
            {
                landingAssistReady = false;
                var best = landingOptions[0];
                foreach (var o in landingOptions)
                    if (o.Angle < best.Angle) best = o;
                car.rb.AddForce(best.AdjustForce, ForceMode.VelocityChange);
                if (best.Ramp.Exists() && from.Exists() && best.Ramp != from) IsTransfer = true;
            }
        }
        else if (!hubJumping && isJumping)
        {
            isJumping = false;
            // The paths go back to be drawn again at the next jump: a jump's forty predictions make no garbage.
            foreach (var spent in jumpPredictions)
            {
                spent.Clear();
                sparePaths.Push(spent);
            }
            jumpPredictions.Clear();
            foreach (var option in landingOptions)
            {
                option.Ramp = null;
                spareOptions.Push(option);
            }
            landingOptions.Clear();
        }
    }

    /// <summary>
    /// Degrees between the take-off ground and a surface, to a thousandth: a ramp built at 20 degrees measures 19.99999
    /// in floats and must count as the 20 it is, which lies outside the band.
    /// </summary>
    public static float SurfaceAngle(Vector3 takeOffNormal, Vector3 surfaceNormal)
        => MathF.Round(VectorMath.Angle(takeOffNormal, surfaceNormal), 3);

    public void FindLandingPosition(Vector3 s, Vector3 u, Vector3 g)
    {
        float dt = u.Length() / 50f;
        float stepOfCorrection = maxAdjustVelocity / checkSteps;
        adjustForce = Vector3.Zero;
        highpoint = 0f;
        foreach (var d in checkDirections)
        {
            for (int j = 0; j < checkSteps; j++)
            {
                adjustForce = d * stepOfCorrection * j;
                var v = u + adjustForce;
                highpoint = 0f;
                var path = sparePaths.Count > 0 ? sparePaths.Pop() : new List<Vector3>(PathRoom);
                var p = s;
                for (int k = 0; k < MaxSegments; k++)
                {
                    path.Add(p);
                    var next = p + v * dt + 0.5f * g * dt * dt;
                    v += g * dt;
                    if (s.Y + next.Y < 0f) break;
                    highpoint = MathF.Max(highpoint, next.Y);
                    var seg = next - p;
                    float len = seg.Length();
                    if (len > 0f && Physics.Raycast(p, seg / len, out var hit, len, checkLayer) && !(Vp?.IsOwnCollider(hit.collider) ?? false))
                    {
                        predictedLandingPoint = hit.point;
                        path.Add(hit.point);
                        float angle = SurfaceAngle(carUpBeforeJump, hit.normal);
                        if (minAngle < angle && angle < maxAngle)
                        {
                            var option = spareOptions.Count > 0 ? spareOptions.Pop() : new LandingData();
                            option.AdjustForce = adjustForce;
                            option.Angle = angle;
                            option.Ramp = hit.sceneObject;
                            landingOptions.Add(option);
                            foundWallForLanding = true;
                        }
                        break;
                    }
                    p = next;
                }
                jumpPredictions.Add(path);
            }
        }
        Announcer.Instance?.ReportJump(highpoint);
    }
}
