using System.Numerics;
using Platform.Scenes;

namespace Platform.Tweening;

/// <summary>
/// Tween shortcuts on <see cref="Transform"/>. Each returns a tween targeting the transform, so
/// <c>Tween.Kill(transform)</c> (or <see cref="TweenKill"/>) stops them, and each dies quietly when the object is destroyed.
/// World-space calls write <see cref="Transform.position"/> and <see cref="Transform.rotation"/>; local ones the local values.
/// Punches and shakes work in local space, around the value the transform has when they start.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration, bool snapping = false)
        => Tween.To(() => t.position, v => t.position = v, end, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the world x only.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.position.X, v => t.position = t.position with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves the world y (height) only.</summary>
    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Y, v => t.position = t.position with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Moves the world z only.</summary>
    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Z, v => t.position = t.position with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Moves to a local position.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Moves the local x only.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves the local y only.</summary>
    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Moves the local z only.</summary>
    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Turns to world Euler angles in degrees; see <see cref="RotateMode"/> for turning past 360 degrees.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Tween.ToRotation(() => t.rotation, v => t.rotation = v, endEuler, duration, mode).SetTarget(t);

    /// <summary>Turns the shortest way to a world rotation.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tween.To(() => t.rotation, v => t.rotation = v, end, duration).SetTarget(t);

    /// <summary>Turns to local Euler angles in degrees; see <see cref="RotateMode"/>.</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Tween.ToRotation(() => t.localRotation, v => t.localRotation = v, endEuler, duration, mode).SetTarget(t);

    /// <summary>Turns the shortest way to a local rotation.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tween.To(() => t.localRotation, v => t.localRotation = v, end, duration).SetTarget(t);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>Scales uniformly to a local scale of <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    /// <summary>Punches the local position (see <see cref="Tween.Punch"/>).</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Tween.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetSnapping(snapping).SetTarget(t);

    /// <summary>Punches the local rotation by Euler angles in degrees.</summary>
    public static Tweener<Quaternion> TweenPunchRotation(this Transform t, Vector3 punchEuler, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.PunchRotation(() => t.localRotation, v => t.localRotation = v, punchEuler, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local scale.</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis (see <see cref="Tween.Shake"/>).</summary>
    public static Tweener<Vector3> TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis; zero axes stay still.</summary>
    public static Tweener<Vector3> TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetSnapping(snapping).SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener<Quaternion> TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.ShakeRotation(() => t.localRotation, v => t.localRotation = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis.</summary>
    public static Tweener<Vector3> TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> per axis.</summary>
    public static Tweener<Vector3> TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Moves the world position along a path through <paramref name="waypoints"/> (see <see cref="Tween.Path"/>).</summary>
    public static Tweener<Vector3> TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10)
        => Tween.Path(() => t.position, v => t.position = v, waypoints, duration, type, resolution).SetTarget(t);

    /// <summary>Moves the local position along a path through <paramref name="waypoints"/>.</summary>
    public static Tweener<Vector3> TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom, int resolution = 10)
        => Tween.Path(() => t.localPosition, v => t.localPosition = v, waypoints, duration, type, resolution).SetTarget(t);

    /// <summary>Kills this transform's tweens (completing them first with <paramref name="complete"/>). Returns how many died.</summary>
    public static int TweenKill(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    /// <summary>Completes this transform's tweens. Returns how many.</summary>
    public static int TweenComplete(this Transform t, bool withCallbacks = true) => Tween.Complete(t, withCallbacks);
}
