using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// The Christmas gift hunt of timed runs: gifts scattered on flat open ground of the level, the same places every run
/// while the level is loaded; finding enough of them in one run wins the sled.
/// </summary>
public sealed class ChristmasGiftSpawner : Component
{
    public const string CarId = "sled";
    private const float Border = 20f;
    private const float FlatSpread = 6f;

    public CollectibleGift? giftPrefab;
    public int groundMask = 1;
    public string groundTag = "Ground";
    public int gridSize = 50;
    public int totalGiftAmount = 20;
    public int neededGiftAmount = 10;
    public int foundAmount;
    public readonly List<Vector3> spawnPositions = new();
    public readonly List<CollectibleGift> spawnedGifts = new();

    // The hunt draws from its own generator, so placing gifts in the Christmas window leaves every other draw of the
    // game (and of a replayed run) where it was.
    private readonly Random random = new();

    public bool ShouldSpawn => PlayerData.SelectedMode == (int)ModeName.Time && SpecialEvent.Christmas && !WorldCars.IsCarAvailable(CarId);

    // The places are worked out as the level loads, behind the loading screen: thousands of ray casts would
    // otherwise hold up the first frame of the first run. In the Christmas window they are found whatever mode is
    // chosen, so a player who picks the timed runs in the menu finds them ready too.
    // The gifts are laid out there too, switched off until a run starts: building them, and drawing room for them,
    // is then behind the loading screen rather than in the run's first frame.
    protected override void Start()
    {
        if (!SpecialEvent.Christmas || WorldCars.IsCarAvailable(CarId)) return;
        if (spawnPositions.Count == 0) GeneratePositions();
        LayOutGifts();
    }

    // The gifts of the next run, switched off until it starts.
    private SceneObject? giftHolder;

    // "Found n of m", made for every n as the gifts are placed, so finding one makes no text.
    private readonly CountLines foundLines = new(WorldCars.FoundKey);

    public void SpawnIfNeeded()
    {
        if (!ShouldSpawn) return;
        foundLines.Ready(neededGiftAmount);
        if (spawnPositions.Count == 0) GeneratePositions();
        if (giftHolder is null) LayOutGifts();
        giftHolder!.SetActive(true);
    }

    // Puts a gift on every place under a holder that stays switched off until a run shows them.
    private void LayOutGifts()
    {
        giftHolder = new SceneObject("Gifts");
        giftHolder.SetActive(false);
        giftHolder.AddComponent<ShownLater>();
        giftHolder.transform.SetParent(transform, false);
        foreach (var at in spawnPositions)
        {
            var gift = giftPrefab is not null
                ? SceneObject.Instantiate(giftPrefab.sceneObject, at, Quaternion.Identity).GetComponent<CollectibleGift>()!
                : CollectibleGift.Build(at);
            gift.transform.SetParent(giftHolder.transform, true);
            gift.OnHit += OnGiftHit;
            spawnedGifts.Add(gift);
        }
    }

    /// <summary>Starts the hunt over: gifts a run has shown are taken away and a new set is laid out, switched off, for
    /// the next run; gifts no run has shown yet stay as they are.</summary>
    public void ResetGifts()
    {
        foundAmount = 0;
        if (giftHolder is not null && !giftHolder.activeSelf) return;
        foreach (var g in spawnedGifts)
            if (g.Exists()) g.OnHit -= OnGiftHit;
        spawnedGifts.Clear();
        if (giftHolder is not null) SceneObject.Destroy(giftHolder);
        giftHolder = null;
        if (SpecialEvent.Christmas && !WorldCars.IsCarAvailable(CarId) && spawnPositions.Count > 0) LayOutGifts();
    }

    /// <summary>Picks the gift places from a grid over the level's ground; with no flat open ground none are kept.</summary>
    public void GeneratePositions()
    {
        float minX = 0f, minZ = 0f, maxX = 0f, maxZ = 0f;
        foreach (var ground in SceneObject.FindGameObjectsWithTag(groundTag))
        {
            if (ground.GetComponent<BoxCollider>() is not { } box) continue;
            var scale = ground.transform.lossyScale;
            float halfX = MathF.Abs(box.size.X * scale.X) * 0.5f, halfZ = MathF.Abs(box.size.Z * scale.Z) * 0.5f;
            var c = ground.transform.position;
            minX = MathF.Min(minX, c.X + box.center.X - halfX);
            maxX = MathF.Max(maxX, c.X + box.center.X + halfX);
            minZ = MathF.Min(minZ, c.Z + box.center.Z - halfZ);
            maxZ = MathF.Max(maxZ, c.Z + box.center.Z + halfZ);
        }
        float nearX = minX + Border, nearZ = minZ + Border, farX = maxX - Border, farZ = maxZ - Border;

        var candidates = new List<Vector3>();
        // Nothing moves while the grid is searched: the bodies are brought to their transforms once, not before each
        // of the thousands of casts.
        Physics.SyncTransforms();
        bool autoSync = Physics.autoSyncTransforms;
        Physics.autoSyncTransforms = false;
        try
        {
            for (int i = 0; i < gridSize; i++)
                for (int j = 0; j < gridSize; j++)
                {
                    float x = nearX + (farX - nearX) * i / gridSize;
                    float z = nearZ + (farZ - nearZ) * j / gridSize;
                    if (!Physics.Raycast(new Vector3(x, 250f, z), -Vector3.UnitY, out var hit, 300f, groundMask, QueryTriggerInteraction.Collide)) continue;
                    if (hit.collider.sceneObject.tag == "BlockSpawnpoint" || !IsFlat(hit.point, FlatSpread)) continue;
                    float a = InsideUnitCircle().X, b = InsideUnitCircle().Y;
                    candidates.Add(hit.point + new Vector3(a * FlatSpread, 0f, b * FlatSpread));
                }
        }
        finally
        {
            Physics.autoSyncTransforms = autoSync;
        }

        spawnPositions.Clear();
        if (candidates.Count == 0)
        {
            Log.Warning("ChristmasGiftSpawner - no flat open ground in '" + sceneObject.scene?.name + "'; no gifts are placed.");
            return;
        }
        for (int k = 0; k < totalGiftAmount; k++) spawnPositions.Add(candidates[random.Next(candidates.Count)]);
    }

    private Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private bool IsFlat(Vector3 point, float distance)
    {
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI * 0.5f;
            var from = point + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance + Vector3.UnitY;
            if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 10f, groundMask, QueryTriggerInteraction.Collide)) return false;
            if (MathF.Abs(hit.point.Y - point.Y) > 1f) return false;
        }
        return true;
    }

    internal void OnGiftHit()
    {
        if (foundAmount >= neededGiftAmount) return;
        foundAmount++;
        WorldCars.ShowHudMessage(foundLines.For(foundAmount, neededGiftAmount));
        if (foundAmount >= neededGiftAmount) WorldCars.WinCar(CarId);
    }
}

/// <summary>One gift of the hunt: taken by the first car through it, it flies up, spins and vanishes.</summary>
public sealed class CollectibleGift : Component
{
    public bool isHit;
    public PrimitiveGeometry[] myRenderer = Array.Empty<PrimitiveGeometry>();
    public Transform? myTransform;

    public event Action? OnHit;

    /// <summary>A wrapped box with a ribbon, sitting on the ground.</summary>
    public static CollectibleGift Build(Vector3 at)
    {
        var root = new SceneObject("Gift");
        root.transform.position = at;
        var model = new SceneObject("Model");
        model.transform.SetParent(root.transform, false);
        model.transform.localPosition = new Vector3(0, 0.5f, 0);
        PrimitiveGeometry.AddTo(model, PrimitiveShape.Box, new Vector3(0.9f, 0.9f, 0.9f), new Color(0.85f, 0.15f, 0.2f));
        var ribbon = new SceneObject("Ribbon");
        ribbon.transform.SetParent(model.transform, false);
        PrimitiveGeometry.AddTo(ribbon, PrimitiveShape.Box, new Vector3(0.95f, 0.95f, 0.2f), new Color(1f, 0.85f, 0.3f));
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.8f, 0);
        trigger.size = new Vector3(2f, 1.6f, 2f);
        return root.AddComponent<CollectibleGift>();
    }

    private void FindParts()
    {
        if (myRenderer.Length == 0) myRenderer = GetComponentsInChildren<PrimitiveGeometry>();
        if (myTransform is null && transform.childCount > 0) myTransform = transform.GetChild(0);
    }

    // Hides the gift once it has vanished; made as it starts, so a gift taken in play makes no callback.
    private Action? hide;

    protected override void Start()
    {
        FindParts();
        hide ??= Hide;
        PickupVanish.Prepare();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHit || WorldCars.PlayerCar(other) is null) return;
        isHit = true;
        Audio.Instance?.PlayCoinSound();
        FindParts();
        if (myTransform is not null) PickupVanish.Play(transform, myTransform, 0.3f, 1.5f, hide ??= Hide);
        else
        {
            transform.TweenMove(transform.position + new Vector3(0, 2f, 0), 0.3f);
            Hide();
        }
        OnHit?.Invoke();
    }

    private void Hide()
    {
        foreach (var g in myRenderer) if (g.Exists()) g.enabled = false;
    }

    protected override void OnDestroy()
    {
        PickupVanish.Stop(transform);
        if (myTransform is not null) PickupVanish.Stop(myTransform);
        transform.TweenKill();
        myTransform?.TweenKill();
    }
}
