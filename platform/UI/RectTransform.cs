using System.Numerics;
using Platform.Scenes;
using Rect = Platform.Scenes.Rect;

namespace Platform.UI;

/// <summary>
/// The rectangle of an interface element, next to the object's <see cref="Transform"/>. Anchors (0..1 of the parent's
/// rectangle) and the pivot (0..1 of this one) place it; <see cref="anchoredPosition"/> is the pivot's offset from the
/// anchor reference point and <see cref="sizeDelta"/> the size beyond the anchors' span, both in the parent's units.
/// Scale and z rotation are the transform's <c>localScale</c> and <c>localRotation</c>.
/// The element drives its transform's <c>localPosition</c>; a position written straight to the transform (a path
/// tween, a world-position copy) is adopted as a new anchored position the next time the rectangle is read.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPos;
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 written;
    private bool hasWritten;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vector2 anchorMin { get => anchorMinValue; set { Adopt(); anchorMinValue = value; Apply(); } }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vector2 anchorMax { get => anchorMaxValue; set { Adopt(); anchorMaxValue = value; Apply(); } }

    /// <summary>Point of this rectangle that the anchored position places, as a fraction of its size. Default (0.5, 0.5).</summary>
    public Vector2 pivot { get => pivotValue; set { Adopt(); pivotValue = value; Apply(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return anchoredPos; }
        set { Adopt(); anchoredPos = value; Apply(); }
    }

    /// <summary><see cref="anchoredPosition"/> with the transform's local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, transform.localPosition.Z); }
        set
        {
            Adopt();
            anchoredPos = new Vector2(value.X, value.Y);
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(lp.X, lp.Y, value.Z);
            hasWritten = false;
            Apply();
        }
    }

    /// <summary>Size beyond the span of the anchors, in units (the plain size when both anchors coincide). Default 100x100.</summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; Apply(); } }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            Adopt();
            sizeDeltaValue -= offset;
            anchoredPos += offset * (Vector2.One - pivotValue);
            Apply();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            Adopt();
            sizeDeltaValue += offset;
            anchoredPos += offset * pivotValue;
            Apply();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot (x, y is its lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            var s = Size();
            return new Rect(-pivotValue.X * s.X, -pivotValue.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The parent's rectangle component, or null at a root.</summary>
    public RectTransform? parentRect => transform.parent?.sceneObject.GetComponent<RectTransform>();

    /// <summary>Local z rotation in degrees.</summary>
    public float localRotationZ
    {
        get => transform.localEulerAngles.Z;
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>World position of the pivot (interface world space: screen pixels, y up). Setting it moves the anchored position.</summary>
    public Vector3 position
    {
        get { SyncChain(); return transform.position; }
        set { SyncChain(); transform.position = value; Sync(); }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        var s = sizeDeltaValue;
        if (axis == 0) s.X = size - ps.X * (anchorMaxValue.X - anchorMinValue.X);
        else s.Y = size - ps.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = s;
    }

    /// <summary>Makes the rectangle fill its parent exactly (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        Adopt();
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = Vector2.Zero;
        anchoredPos = Vector2.Zero;
        Apply();
    }

    /// <summary>The four corners in interface world space: lower-left, upper-left, upper-right, lower-right.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four entries.</exception>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        SyncChain();
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels, y up).</summary>
    public Rect GetWorldBounds()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Maps an interface world point into this rectangle's local units; false when the element is flattened (zero scale).</summary>
    public bool WorldToLocal(Vector2 world, out Vector2 local)
    {
        SyncChain();
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(world, 0), inv);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>True when a screen point (top-left origin, y down) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => WorldToLocal(UiScreen.ToWorld(screenPoint), out var l) && rect.Contains(l);

    internal Vector2 Size()
    {
        var ps = ParentSize();
        return ps * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
    }

    private Vector2 ParentSize()
    {
        var p = parentRect;
        return p is null ? Vector2.Zero : p.Size();
    }

    private Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p is null) return Vector2.Zero;
        var pr = p.rect;
        var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    // A position written to the transform by someone else becomes the new anchored position.
    private void Adopt()
    {
        if (parentRect is null || !hasWritten) return;
        var lp = transform.localPosition;
        if (lp.X != written.X || lp.Y != written.Y) anchoredPos = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    /// <summary>Brings the transform's local position in line with the anchors, adopting an outside change first.</summary>
    internal void Sync()
    {
        if (parentRect is null) return;
        Adopt();
        Apply();
    }

    private void Apply()
    {
        if (sceneObject is null || parentRect is null) return;
        var p = AnchorReference() + anchoredPos;
        var lp = transform.localPosition;
        if (lp.X != p.X || lp.Y != p.Y) transform.localPosition = new Vector3(p.X, p.Y, lp.Z);
        written = p;
        hasWritten = true;
    }

    /// <summary>Syncs every rectangle from the root down to this one, so world values are current.</summary>
    internal void SyncChain()
    {
        parentRect?.SyncChain();
        Sync();
    }
}
