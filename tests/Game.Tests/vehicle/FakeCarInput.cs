/*
 * Stands in for a player's controller by keeping axes and held buttons in memory next to a copy of
 * the last frame's. A test sets values, the controls read them during a step, and EndFrame then
 * moves them into the past. Without that call a press would stay new and no active time would
 * build up.
 */
using System.Numerics;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>
/// Scripted player actions for the car controls. Values set now are what the controls read in the next frame;
/// <see cref="EndFrame"/> (called by the rig after each frame) makes them last frame's values and counts active time.
/// </summary>
public sealed class FakeCarInput : ICarInputSource
{
    private readonly Dictionary<int, float> axes = new();
    private readonly Dictionary<int, float> previous = new();
    private readonly Dictionary<int, float> activeSeconds = new();
    private readonly HashSet<int> held = new();
    private readonly HashSet<int> heldBefore = new();

    public string descriptiveName => "Fake Player";
    public string? lastActiveControllerName { get; set; } = "Fake Pad";
    public event Action<string?>? LastActiveControllerChanged;

    public void SwitchController(string? name)
    {
        lastActiveControllerName = name;
        LastActiveControllerChanged?.Invoke(name);
    }

    public void Set(int action, float value) => axes[action] = value;
    public void Press(int action) => held.Add(action);
    public void Release(int action) => held.Remove(action);

    public void ReleaseAll()
    {
        axes.Clear();
        held.Clear();
    }

    /// <summary>
    /// Call once after each step; a press made after it is new for the next step.
    /// </summary>
    public void EndFrame(float dt)
    {
        previous.Clear();
        foreach (var (k, v) in axes) previous[k] = v;
        // The keys already being timed are included, so an axis dropped by ReleaseAll goes back to
        // 0. The array is needed because the loop writes to the dictionary whose keys it walks.
        foreach (var k in axes.Keys.Concat(activeSeconds.Keys).Distinct().ToArray())
            activeSeconds[k] = GetAxis(k) != 0f ? activeSeconds.GetValueOrDefault(k) + dt : 0f;
        heldBefore.Clear();
        heldBefore.UnionWith(held);
    }

    public float GetAxis(int actionId) => axes.GetValueOrDefault(actionId);
    public float GetAxisPrev(int actionId) => previous.GetValueOrDefault(actionId);
    public Vector2 GetAxis2D(int xActionId, int yActionId) => new(GetAxis(xActionId), GetAxis(yActionId));
    public Vector2 GetAxis2DPrev(int xActionId, int yActionId) => new(GetAxisPrev(xActionId), GetAxisPrev(yActionId));
    /// <summary>
    /// Zero as soon as the axis is centred, without waiting for EndFrame. In the first active frame
    /// it is still 0, and after three frames of 0.02 s it is 0.06.
    /// </summary>
    public float GetAxisTimeActive(int actionId) => GetAxis(actionId) != 0f ? activeSeconds.GetValueOrDefault(actionId) : 0f;
    public bool GetButton(int actionId) => held.Contains(actionId);
    /// <summary>
    /// True from the press until the next EndFrame. A button released again before the step is not
    /// seen.
    /// </summary>
    public bool GetButtonDown(int actionId) => held.Contains(actionId) && !heldBefore.Contains(actionId);
}
