using System.Numerics;
using Platform.Scenes;

namespace Platform.Tweening;

/// <summary>
/// A rotation tween given in Euler angles (degrees). The tweener's values are quaternions; the plugin keeps the Euler
/// end points so that modes other than <see cref="RotateMode.Fast"/> can turn any number of times.
/// </summary>
internal sealed class RotationPlugin : TweenPlugin<Quaternion>
{
    private readonly Vector3 givenEuler;
    private readonly RotateMode mode;
    private Vector3 startEuler, endEuler;
    private Quaternion startQ, endQ;

    internal RotationPlugin(Vector3 endEuler, RotateMode mode)
    {
        givenEuler = endEuler;
        this.mode = mode;
    }

    internal override void Prepare(Tweener<Quaternion> t, Quaternion start, Quaternion end)
    {
        startQ = start;
        startEuler = start.EulerAngles();
        switch (mode)
        {
            case RotateMode.Fast:
                endEuler = t.relative ? startEuler + givenEuler : givenEuler;
                endQ = VectorMath.Euler(endEuler);
                break;
            case RotateMode.FastBeyond360:
                endEuler = t.relative ? startEuler + givenEuler : givenEuler;
                break;
            default:
                endEuler = givenEuler;
                break;
        }
    }

    internal override Quaternion Evaluate(Tweener<Quaternion> t, float e, int inc)
    {
        switch (mode)
        {
            case RotateMode.Fast:
                return Quaternion.Normalize(Quaternion.Slerp(startQ, endQ, e));
            case RotateMode.FastBeyond360:
                return VectorMath.Euler(startEuler + (endEuler - startEuler) * (inc + e));
            case RotateMode.WorldAxisAdd:
                return Quaternion.Normalize(VectorMath.Euler(endEuler * (inc + e)) * startQ);
            default:
                return Quaternion.Normalize(startQ * VectorMath.Euler(endEuler * (inc + e)));
        }
    }

    // The tweener's own end value is unused here: Prepare resolves the Euler end itself.
    internal override Quaternion Add(Quaternion a, Quaternion b) => a;

    internal override float Distance(Quaternion from, Quaternion to)
    {
        Vector3 s = from.EulerAngles();
        return mode switch
        {
            RotateMode.Fast => VectorMath.Angle(from, VectorMath.Euler(givenEuler)),
            RotateMode.FastBeyond360 => (givenEuler - s).Length(),
            _ => givenEuler.Length(),
        };
    }
}
