/*
 * Rebuilds a car in place from a roster record. SetCarModel does the work: it holds a request
 * until OnCarStarted has run, then applies tuning, audio, meshes, mounts, effect copies and wheels
 * in turn, and raises OnVehicleChanged at the end. The menu path goes through ChangeCarTo, which
 * only picks an index and starts Tumble; that coroutine waits briefly, calls SetCarModel and
 * refits the stored customizations. The blackout, customization and stepping methods all work from
 * currentCarModelIndex, so it has to be right before they run.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.World;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// Turns the one template car into any car of the roster: swaps body, brake-light and collider meshes, places the
/// sticker and spoiler mounts and the exhaust and rear-light copies at the body's markers, pushes the car's tuning
/// (with the player's upgrades) into the physics parts, fits the chosen wheels, spoiler and sticker, and paints the car
/// black while the player does not own it. A live car is built once when it starts; the menu car at every change.
/// </summary>
public sealed class VehicleChanger : Component
{
    /// <summary>
    /// The marker names are looked up among the body model's children, so each string must match
    /// the name used in the models.
    /// </summary>
    public const string StickerMarker = "sticker";
    public const string SpoilerMarker = "spoiler";
    public const string ExhaustMarker = "uitlaat";
    public const string RearLightMarker = "achterlicht";

    public event Action<string>? OnVehicleChanged;

    public CarConfig CurrentConfig { get; private set; } = new();
    public CarHandling CurrentHandling { get; private set; } = new();

    public Material defaultMaterial = new(null, "Car");
    public Material blackoutMaterial = new(null, "Car Blackout") { color = Color.black };
    public MeshFilter? bodyMesh, stickerMesh, spoilerMesh, brakeLightsMesh;
    public MeshCollider? colUnder, colFront, colMid, colRear;
    public MeshRenderer? bodyRenderer;
    public List<MeshRenderer> wheelRenderer = new();
    public SceneObject? lightTrailTemplate, exhaustParticlesTemplate;
    public Transform? spoilerParent, stickerParent;
    public List<SceneObject> lightTrails = new();
    public List<SceneObject> exhaustParticles = new();
    public bool readyForChange;
    /// <summary>
    /// ChangeCarTo and StepCar move this index before the build and SetCarModel sets it again from
    /// the id, so for a short while it can be ahead of currentCarId.
    /// </summary>
    public int currentCarModelIndex;
    public int currentDebugCarIndex;

    /// <summary>
    /// Whether building a car records it as this car's player's choice. Only cars the car manager spawns and the menu car
    /// do; a display copy (a showroom, a line-up) never overwrites what the player chose.
    /// </summary>
    public bool storeCarChoice;

    // The template's own wheel sizes, so the big-wheel cheat always doubles from them and never from a doubled size.
    private float[] templateTireRadius = Array.Empty<float>();
    /// <summary>
    /// Runs parallel to templateTireRadius: both are filled together and read with the same wheel
    /// index.
    /// </summary>
    private float[] templateTireWidth = Array.Empty<float>();
    private VehicleParent? vp;
    private string currentCarId = "";
    private bool carStarted;

    /// <summary>
    /// Looks the parent up on first use, so members that need it also work when called before
    /// Awake.
    /// </summary>
    private VehicleParent Vp => vp ??= GetComponent<VehicleParent>()!;
    private static Car? Manager => Car.Instance;

    /// <summary>The id of the car being shown ("" before the first build).</summary>
    public string CurrentCarId => currentCarId;

    /// <summary>Called by the car root when it starts: builds the car asked for so far, or else the given one.</summary>
    internal void OnCarStarted(string? playersCar)
    {
        carStarted = true;
        // A waiting request wins over the player's car, and the player's car is used only while
        // nothing has been built. When both are missing the template stays untouched.
        string? id = PendingCarId ?? (currentCarId.Length == 0 ? playersCar : null);
        if (id is not null) SetCarModel(id);
    }

    protected override void Awake()
    {
        vp = GetComponent<VehicleParent>();
        RememberTemplateWheels();
    }

    private void RememberTemplateWheels()
    {
        // Awake and SetCarModel both call this, but only the first call that finds wheels stores
        // anything. It has to come before FitWheels, which overwrites the tire sizes read here.
        if (templateTireRadius.Length > 0 || !Vp.Exists()) return;
        templateTireRadius = Vp.Wheels.Select(w => w.tireRadius).ToArray();
        templateTireWidth = Vp.Wheels.Select(w => w.tireWidth).ToArray();
    }

    /// <summary>The car asked for before the car started, built when it starts (null when none is waiting).</summary>
    public string? PendingCarId { get; private set; }

    /// <summary>
    /// Rebuilds the template as the car with that id; an id not in the roster leaves the car as it is (logged). Asked
    /// before the car has started, the build waits for the start: the physics parts take their shapes and tuning then.
    /// </summary>
    public void SetCarModel(string carId)
    {
        if (!carStarted)
        {
            // Only the latest request is kept; a second call before the start replaces the first.
            PendingCarId = carId;
            return;
        }
        PendingCarId = null;
        RememberTemplateWheels();
        var manager = Manager;
        var record = manager?.GetCarModelData(carId);
        if (manager is null || record is null)
        {
            Log.Warning($"VehicleChanger - no car '{carId}' in the roster; the car stays as it is.");
            return;
        }
        // A record without tuning keeps the values already in CurrentConfig. The empty id skips
        // the upgrade step, so upgrades contained in those values are not applied a second time.
        if (record.Configuration is not null) ApplyConfig(record.Configuration, carId);
        else ApplyConfig(CurrentConfig, "");
        // A record without handling gets fresh defaults, not the values of the car shown before.
        CurrentHandling = record.Handling ?? new CarHandling();
        if (GetComponent<VehicleAssist>() is { } assist) CurrentHandling.ApplyTo(assist);
        CurrentHandling.ApplyTo(Vp.Wheels);

        currentCarId = carId;
        currentCarModelIndex = manager.GetCarIndex(carId);
        if (storeCarChoice) manager.SetCarIndexForPlayer(Vp.PlayerID, currentCarModelIndex);
        if (GetComponent<CarEngineAudio>() is { } engineAudio)
        {
            engineAudio.RemoveEngineAudio();
            engineAudio.CreateEngineAudio(record.carEventRef);
        }
        // Has to follow the index assignment, because CarIsAvailable looks up ownership by
        // currentCarModelIndex.
        UpdateBlackout();
        var damage = GetComponent<VehicleDamage>();
        if (damage is not null)
        {
            // The part list is emptied before MakeExhausts and MakeLightTrails destroy the old
            // copies, so it does not go on holding them. Those methods register the new copies as
            // they make them.
            damage.ClearDisplaceParts();
            damage.strength = Mathf.Clamp01(record.BodyStrength);
        }

        var body = record.Body;
        if (body is null) Log.Warning($"VehicleChanger - car '{carId}' has no body model '{record.BodyGO}'.");
        // A missing body or mesh leaves the previous car's mesh in place, so a car with incomplete
        // data still shows something.
        if (bodyMesh.Exists() && body?.Mesh is { } bm) bodyMesh!.sharedMesh = bm;
        if (brakeLightsMesh.Exists() && record.Brakes?.MeshesInOrder().FirstOrDefault() is { } brakes) brakeLightsMesh!.sharedMesh = brakes;
        FitColliders(record);

        var offset = new Vector3(0f, record.HeightOffset, 0f);
        if (bodyMesh.Exists()) bodyMesh!.transform.localPosition = offset;
        // The colliders get the same height offset as the body mesh, which keeps the physical
        // shape lined up with the visible one.
        foreach (var c in AllColliders) if (c.Exists()) c.transform.localPosition = offset;

        PlaceMount(stickerParent, body?.Child(StickerMarker), record.StickerScale);
        PlaceMount(spoilerParent, body?.Child(SpoilerMarker), null);
        MakeExhausts(body, damage);
        MakeLightTrails(body, record.TrailColor, damage);
        FitWheels(record);
        if (damage is not null)
        {
            CarDamageParts.Fit(transform, colFront, colRear, record.HeightOffset, damage);
            // Comes after the exhausts, light trails and damage parts have been set up, so that it
            // starts from the complete list of parts.
            damage.InitializeDisplaceParts();
        }

        // Raised last, so listeners see the finished car. A request that is waiting for the start,
        // or whose id is unknown, raises nothing.
        OnVehicleChanged?.Invoke(carId);
    }

    private void FitColliders(CarDataObject record)
    {
        var meshes = record.Collision?.MeshesInOrder().ToList();
        // All four meshes are needed because they are assigned by position. With any other count,
        // or no collision model, the colliders keep their previous shapes.
        if (meshes is not { Count: 4 })
        {
            Log.Warning("VehicleParent " + record.Id + " colliders is null or wrong length.");
            return;
        }
        // The collision model's children come rear, under, front, mid.
        SetCollider(colRear, meshes[0]);
        SetCollider(colUnder, meshes[1]);
        SetCollider(colFront, meshes[2]);
        SetCollider(colMid, meshes[3]);
    }

    private static void SetCollider(MeshCollider? col, Mesh mesh)
    {
        if (!col.Exists()) return;
        // The collider takes its shape from the raw vertices and triangles; a MeshFilter on the
        // same object, if there is one, is switched too so that it displays the same shape.
        col!.SetMesh(mesh.vertices, mesh.triangles);
        if (col.GetComponent<MeshFilter>() is { } shown) shown.sharedMesh = mesh;
    }

    private static void PlaceMount(Transform? mount, CarModelData? marker, float? scale)
    {
        if (mount is null) return;
        // A body without this marker hides the mount, and a later body that has the marker shows
        // it again.
        mount.sceneObject.SetActive(marker is not null);
        if (marker is null) return;
        mount.localPosition = marker.at;
        mount.localRotation = marker.Rotation;
        // A null scale leaves the mount's own scale alone, as the spoiler call does; the sticker
        // call passes the record's scale.
        if (scale is { } s) mount.localScale = new Vector3(s, s, s);
    }

    private void MakeExhausts(CarModelData? body, VehicleDamage? damage)
    {
        // The copies belong to the previous body, so they are destroyed before new ones are made.
        // Without this step each rebuild would add another set.
        foreach (var e in exhaustParticles) if (e.Exists()) SceneObject.Destroy(e);
        exhaustParticles.Clear();
        if (body is null || !exhaustParticlesTemplate.Exists() || !bodyMesh.Exists()) return;
        foreach (var marker in body.ChildrenNamed(ExhaustMarker))
        {
            var copy = SceneObject.Instantiate(exhaustParticlesTemplate!, bodyMesh!.transform);
            copy.name = "Exhaust";
            copy.transform.localPosition = marker.at;
            copy.transform.localRotation = marker.Rotation;
            // The copy is switched on explicitly, so the template itself can stay inactive in the
            // scene.
            copy.SetActive(true);
            exhaustParticles.Add(copy);
            damage?.AddDisplacePart(copy.transform);
        }
        if (exhaustParticles.Count > 0 && GetComponent<CarFX>() is { } fx)
            fx.SetBoostParticles(exhaustParticles.Select(e => e.GetComponent<ParticleSystem>()).OfType<ParticleSystem>().ToList());
    }

    private void MakeLightTrails(CarModelData? body, Color tint, VehicleDamage? damage)
    {
        foreach (var t in lightTrails) if (t.Exists()) SceneObject.Destroy(t);
        lightTrails.Clear();
        if (body is null || !lightTrailTemplate.Exists() || !bodyMesh.Exists()) return;
        foreach (var marker in body.ChildrenNamed(RearLightMarker))
        {
            var copy = SceneObject.Instantiate(lightTrailTemplate!, bodyMesh!.transform);
            copy.name = "Light Trail";
            copy.transform.localPosition = marker.at;
            copy.transform.rotation = bodyMesh.transform.rotation * marker.Rotation;
            if (copy.GetComponent<TrailRenderer>() is { } trail)
            {
                trail.material.SetColor("_TintColor", tint);
                trail.startColor = tint;
                // The end colour is the same tint at zero alpha, so the trail fades out along its
                // length without changing hue.
                trail.endColor = tint.WithAlpha(0f);
            }
            copy.SetActive(true);
            lightTrails.Add(copy);
            damage?.AddDisplacePart(copy.transform);
        }
        // Copies without a TrailRenderer yield null here, and OfType drops them, so the list
        // passed on holds only real renderers.
        if (GetComponent<CarFX>() is { } fx)
            fx.SetLightTrails(lightTrails.Select(t => t.GetComponent<TrailRenderer>()).OfType<TrailRenderer>().ToList());
    }

    private void FitWheels(CarDataObject record)
    {
        bool big = Cheat.IsActive(CheatType.BigWheels);
        bool show = !record.HideWheels;
        foreach (var r in wheelRenderer)
        {
            if (!r.Exists()) continue;
            r.enabled = show;
            // The scale is set outright and not multiplied, so a rebuild after the cheat is
            // switched off brings the wheel models back to 1.
            float s = big ? 2f : 1f;
            r.transform.localScale = new Vector3(s, s, s);
        }
        // Hiding the wheels hides the axles as well; a record can also hide the axles alone.
        bool axles = show && !record.HideAxles;
        // Passing true includes inactive objects. Parts hidden for one car could otherwise not be
        // found and shown again for the next.
        foreach (var part in GetComponentsInChildren<SuspensionPart>(true))
            if (part.sceneObject.activeSelf != axles) part.sceneObject.SetActive(axles);
        foreach (var axle in GetComponentsInChildren<AxleFx>(true))
            if (axle.sceneObject.activeSelf != axles) axle.sceneObject.SetActive(axles);
        var wheels = Vp.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.Exists()) continue;
            w.Visible = show;
            if (w.GetComponent<TireMarkCreate>() is { } marks) marks.CreateTireMarks = show;
            // A wheel beyond the remembered sizes keeps its current ones. For the others a
            // template radius of 0.3 becomes 0.6 with big wheels and returns to 0.3 at the next
            // build without them.
            if (i < templateTireRadius.Length)
            {
                w.tireRadius = templateTireRadius[i] * (big ? 2f : 1f);
                w.tireWidth = templateTireWidth[i] * (big ? 2f : 1f);
            }
        }
        // Vibration and screech are switched with the wheels, as the tire marks are above, so a
        // car with hidden wheels gives no tire feedback.
        if (Vp.TireVibration.Exists()) Vp.TireVibration!.EnableTireVibration = show;
        if (GetComponent<TireScreech>() is { } screech) screech.EnableTireScreech = show;
        if (GetComponent<CarFX>() is { } fx) fx.CanBeOnFire = record.CanBeOnFire;
    }

    /// <summary>Pushes a tuning record (plus the car's upgrades when an id is given) into the physics parts.</summary>
    public void ApplyConfig(CarConfig? config, string carId)
    {
        if (config is null) return;
        // Works on a copy, so the upgrades never change the roster's own record. Applied to the
        // record itself, they would build up each time the car is rebuilt.
        var c = new CarConfig();
        config.CopyTo(c);
        if (!string.IsNullOrEmpty(carId) && Car.AllowUpgrades) c.ApplyUpgrades(carId);
        CurrentConfig = c;
        Vp.CurrentConfig = c;

        if (GetComponent<FlipControl>() is { } flip) flip.flipPower = new Vector3(c.FlipPower, c.FlipPower, -c.FlipPower);
        if (GetComponent<VehicleAssist>() is { } assist) assist.maxDriftAngle = c.DriftAngle;
        if (GetComponentInChildren<SteeringControl>() is { } steering) steering.steerRate = c.SteerRate;

        if (GetComponentInChildren<GasMotor>() is { } motor)
        {
            motor.boostBurnRate = c.BoostBurnRate;
            motor.power = c.EnginePower;
            motor.inertia = c.EngineInertia;
            // This is where the torque curve ends: a MaxSpeed of 53 gives 4, and big wheels, whose
            // tire radius FitWheels doubles, halve that to 2. The super speed branch comes last
            // and replaces the result with 100, whatever was worked out before.
            float end = c.MaxSpeed / 13.25f;
            if (Cheat.IsActive(CheatType.BigWheels)) end *= 0.5f;
            if (Cheat.IsActive(CheatType.SuperSpeed))
            {
                Log.Info("set super speed");
                motor.power = 3f;
                motor.inertia = 0f;
                end = 100f;
            }
            // Torque eases from full at 0 down to 0.01 at the end value. GetMaxRPM is called only
            // after the new curve is in place.
            motor.torqueCurve = KeyframeCurve.EaseInOut(0f, 1f, end, 0.01f);
            motor.GetMaxRPM();
        }

        bool bouncy = Cheat.IsActive(CheatType.Bouncy);
        bool big = Cheat.IsActive(CheatType.BigWheels);
        var wheels = Vp.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.Exists()) continue;
            // Only the wheel's direct parent is searched. A wheel without a suspension there skips
            // the spring settings but still gets its friction below.
            var s = w.transform.parent?.sceneObject.GetComponent<Suspension>();
            if (s is not null)
            {
                s.hardContactForce = c.HardContactForce;
                // Camber runs evenly from minus to plus the angle over the curve: an angle of 5
                // gives -5 at 0, 0 at 0.5 and 5 at 1.
                s.camberCurve = KeyframeCurve.Linear(0f, -c.SuspensionChamberAngle, 1f, c.SuspensionChamberAngle);
                if (bouncy)
                {
                    // The bouncy cheat replaces the car's spring tuning with fixed numbers, so the
                    // extra 0.15 of travel for big wheels applies only in the other branch.
                    s.suspensionDistance = 0.5f;
                    s.springForce = 10f;
                    s.springDampening = 0.05f;
                }
                else
                {
                    s.springDampening = c.Dampening;
                    s.springForce = c.Force;
                    s.suspensionDistance = c.Distance + (big ? 0.15f : 0f);
                }
            }
            // Odd wheel indices are rear wheels, the same rule ReplaceWheels uses for the
            // renderers. Changing the wheel order would swap front and rear friction.
            bool rear = i % 2 == 1;
            w.forwardFriction = rear ? c.RearForwardFriction : c.FrontForwardFriction;
            w.sidewaysFriction = rear ? c.RearSidewaysFriction : c.FrontSidewaysFriction;
        }
    }

    /// <summary>
    /// The empty id matters: CurrentConfig already holds the upgrades from the last build, and
    /// passing the car's id would add them again.
    /// </summary>
    public void ApplyCurrentConfig() => ApplyConfig(CurrentConfig, "");

    /// <summary>The menu's arrows: shows the next owned car in that direction with a tumble, and answers its index.</summary>
    public int ChangeCarTo(int wantedCar, bool left)
    {
        var manager = Manager;
        if (manager is null) return currentCarModelIndex;
        int count = manager.TotalCarCount;
        int previous = currentCarModelIndex;
        // Any index past an end goes to the opposite end: with 10 cars, 10 becomes 0 and -1
        // becomes 9.
        int index = wantedCar >= count ? 0 : wantedCar < 0 ? count - 1 : wantedCar;
        if (!manager.IsCarUnlocked(index)) index = manager.FirstAvailableCar(index, left);
        // If no usable car was found, the selection stays as it was, but the sound and the tumble
        // still play and the current car is rebuilt.
        if (index >= 0 && index < count)
        {
            currentCarModelIndex = index;
            manager.SingleplayerSelectedCarIndex = index;
        }
        else currentCarModelIndex = previous;
        PlayChangeSound();
        // The body changes only after the tumble's wait, so the returned index is already the new
        // one while the old car is still visible.
        StartCoroutine(Tumble(left));
        return currentCarModelIndex;
    }

    private static void PlayChangeSound()
        => CarInputHooks.PlayEvent("UI/" + (SpecialEvent.Christmas ? "JingleBells" : "ChangeCar"));

    private IEnumerator Tumble(bool left)
    {
        var rb = Vp.rb;
        var cam = Vp.MenuCameraController.Exists() ? Vp.MenuCameraController!.transform : null;
        // Without a menu camera the pushes follow the world axes instead of the view.
        var r = cam?.right ?? Vector3.UnitX;
        var f = cam?.forward ?? Vector3.UnitZ;
        if (rb.Exists())
        {
            rb.AddForce(Vector3.UnitY * 2f, ForceMode.Impulse);
            var spin = new Vector3(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f));
            rb.AddTorque(spin * 20f, ForceMode.Impulse);
            rb.AddForce((left ? r : -r) * 25f, ForceMode.Impulse);
            rb.AddForce(-f * 25f, ForceMode.Impulse);
        }
        // The impulses above throw the car aside first, and the model is swapped while it is still
        // moving.
        yield return new WaitForSeconds(left ? 0.15f : 0.26f);
        var manager = Manager;
        // The index is read after the wait. If another press has changed it meanwhile, this run
        // builds the newest choice too.
        if (manager is null || !manager.CarExists(currentCarModelIndex)) yield break;
        string id = manager.GetCarId(currentCarModelIndex);
        SetCarModel(id);
        // SetCarModel moves the sticker and spoiler mounts but does not choose their meshes or the
        // wheel models, so the stored choices for the new car are fitted here.
        foreach (var category in CatalogueCategories())
            ChangeCarCustomizationTo(category, manager.GetCarCustomizationId(Vp.PlayerID, id, category));
        if (rb.Exists())
        {
            // Clears what is left of the tumble before the car goes back to its spawn point;
            // otherwise it would arrive there still spinning and drifting. The last impulse then
            // drives it down. A VehicleDebug spawn point takes precedence over the one from
            // CarInput.
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            if (Vp.VehicleDebug.Exists()) transform.SetPositionAndRotation(Vp.VehicleDebug!.SpawnPosition, Vp.VehicleDebug.SpawnRotation);
            else if (Vp.CarInput.Exists()) transform.SetPositionAndRotation(Vp.CarInput!.SpawnPosition, Vp.CarInput.SpawnRotation);
            rb.AddForce(-Vector3.UnitY * 16f, ForceMode.Impulse);
        }
    }

    private static IEnumerable<CustomizationCategory> CatalogueCategories()
        => Manager?.CarCustomizationsLibrary?.Categories.Select(c => c.Category) ?? Enumerable.Empty<CustomizationCategory>();

    /// <summary>Records the player's choice for the shown car and fits that item (the category's default for an unknown id).</summary>
    public void ChangeCarCustomizationTo(CustomizationCategory category, string newId)
    {
        var manager = Manager;
        if (manager?.CarCustomizationsLibrary is not { } lib || !manager.CarExists(currentCarModelIndex)) return;
        // The id is recorded as given, before the item is looked up, so the choice is kept even
        // when the item has no meshes to show.
        manager.SetCarCustomizationId(Vp.PlayerID, manager.GetCarId(currentCarModelIndex), category, newId);
        var item = lib.GetCustomization(category, newId);
        var meshes = item.Meshes;
        if (meshes is not { Count: > 0 }) return;
        switch (category)
        {
            case CustomizationCategory.Sticker:
                if (stickerMesh.Exists()) stickerMesh!.sharedMesh = meshes[0].Mesh;
                break;
            case CustomizationCategory.Spoiler:
                if (spoilerMesh.Exists()) spoilerMesh!.sharedMesh = meshes[0].Mesh;
                break;
            case CustomizationCategory.Wheels:
                // With two or more meshes the first goes on the front wheels and the second on the
                // rear; a single mesh serves both.
                ReplaceWheels(meshes[0].Mesh, meshes[meshes.Count > 1 ? 1 : 0].Mesh);
                break;
        }
    }

    /// <summary>
    /// Steps through the category from the current choice to the next item the player owns. With nothing else owned it
    /// comes back round to where it started and stays there; it never loops for ever.
    /// </summary>
    public void IncrementCarCustomizationTo(CustomizationCategory category, int step)
    {
        var manager = Manager;
        if (manager?.CarCustomizationsLibrary is not { } lib || step == 0) return;
        var items = lib.GetCustomizations(category);
        if (items.Length == 0) return;
        string carId = manager.CarExists(0) ? manager.GetCarId(manager.GetCarIndexForPlayer(0)) : "";
        // A negative index, for a stored id not found in the category, becomes 0, so stepping
        // begins from the first item.
        int start = Math.Max(0, lib.GetIndexFromId(category, manager.GetCarCustomizationId(Vp.PlayerID, carId, category)));
        int index = start;
        for (int tried = 0; tried < items.Length; tried++)
        {
            // The second remainder keeps negative steps in range: with 5 items, going back from 0
            // gives -1, then 4.
            index = ((index + step) % items.Length + items.Length) % items.Length;
            if (!CarCustomizationDataLibrary.IsLocked(category, items[index])) break;
            // After items.Length steps of any size the index is back at the start. A step of 2
            // through 4 items visits only every other one, so items in between are passed over.
            if (tried == items.Length - 1) index = start;
        }
        PlayChangeSound();
        ChangeCarCustomizationTo(category, items[index].Id);
    }

    public void Blackout(bool enable)
    {
        var m = enable ? blackoutMaterial : defaultMaterial;
        if (bodyRenderer.Exists()) bodyRenderer!.sharedMaterial = m;
        if (stickerMesh.Exists() && stickerMesh!.GetComponent<MeshRenderer>() is { } sticker) sticker.sharedMaterial = m;
        if (spoilerMesh.Exists() && spoilerMesh!.GetComponent<MeshRenderer>() is { } spoiler) spoiler.sharedMaterial = m;
        foreach (var r in wheelRenderer) if (r.Exists()) r.sharedMaterial = m;
    }

    /// <summary>
    /// Ownership is checked only when this runs, so call it again after a car is unlocked without a
    /// rebuild.
    /// </summary>
    public void UpdateBlackout() => Blackout(!CarIsAvailable);

    /// <summary>Even wheel renderers are front wheels, odd ones rear wheels.</summary>
    public void ReplaceWheels(Mesh frontWheelMesh, Mesh rearWheelMesh)
    {
        for (int i = 0; i < wheelRenderer.Count; i++)
        {
            var r = wheelRenderer[i];
            if (r.Exists() && r.GetComponent<MeshFilter>() is { } f) f.sharedMesh = i % 2 == 1 ? rearWheelMesh : frontWheelMesh;
        }
    }

    public void NextCar() => StepCar(1, store: true);
    public void PreviousCar() => StepCar(-1, store: false);

    private void StepCar(int step, bool store)
    {
        var manager = Manager;
        if (manager is null || manager.TotalCarCount == 0) return;
        // Locked cars are not skipped here, unlike in ChangeCarTo; SetCarModel shows them blacked
        // out.
        currentCarModelIndex = Wrap(currentCarModelIndex + step, manager.TotalCarCount);
        if (!manager.CarExists(currentCarModelIndex)) return;
        if (store) manager.SingleplayerSelectedCarIndex = currentCarModelIndex;
        SetCarModel(manager.GetCarId(currentCarModelIndex));
    }

    public void NextCarDebug() => StepDebug(1);
    public void PreviousCarDebug() => StepDebug(-1);

    private void StepDebug(int step)
    {
        var manager = Manager;
        if (manager is null || manager.TotalCarCount == 0) return;
        // Debug stepping keeps its own position, but the build it triggers still moves
        // currentCarModelIndex to the car shown.
        currentDebugCarIndex = Wrap(currentDebugCarIndex + step, manager.TotalCarCount);
        if (manager.CarExists(currentDebugCarIndex)) SetCarModel(manager.GetCarId(currentDebugCarIndex));
    }

    public void RandomCarDebug()
    {
        var manager = Manager;
        if (!readyForChange || manager is null || manager.TotalCarCount == 0) return;
        int index = Rng.Range(0, manager.TotalCarCount);
        if (!manager.CarExists(index)) return;
        // The car is won before it is built, because the build's blackout check reads the unlock
        // state.
        manager.WinCar(index);
        currentDebugCarIndex = index;
        SetCarModel(manager.GetCarId(index));
    }

    /// <summary>
    /// With 8 cars, -1 wraps to 7 and 8 wraps to 0. A count of 0 would throw, so callers return
    /// early on an empty roster.
    /// </summary>
    private static int Wrap(int i, int count) => (i % count + count) % count;

    /// <summary>The four body colliders in the order under, front, mid, rear.</summary>
    public IEnumerable<MeshCollider> AllColliders
    {
        get
        {
            // Only unassigned colliders are left out here; callers still test Exists for ones that
            // were destroyed.
            if (colUnder is not null) yield return colUnder;
            if (colFront is not null) yield return colFront;
            if (colMid is not null) yield return colMid;
            if (colRear is not null) yield return colRear;
        }
    }

    /// <summary>
    /// The null test matters: without it, a null argument would count as equal to a front collider
    /// that was never assigned.
    /// </summary>
    public bool IsFrontCollider(Collider? col) => col is not null && col == colFront;
    public bool IsBottomCollider(Collider? col) => col is not null && col == colUnder;
    public SceneObject? Brakelights => brakeLightsMesh.Exists() ? brakeLightsMesh!.sceneObject : null;
    /// <summary>
    /// Without a car manager the car counts as available, so it keeps its normal paint.
    /// </summary>
    public bool CarIsAvailable => Manager?.IsCarUnlocked(currentCarModelIndex) ?? true;
}
