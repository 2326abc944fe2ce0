using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle by anchors, pivot, anchored position and
/// size delta. Parenting, rotation and scale come from the object's <see cref="Engine.Transform"/>: this
/// component keeps the transform's local x and y equal to the anchored layout, and a move of the transform
/// from outside (a tween, a position set) is taken back into <see cref="AnchoredPosition"/>. Under a screen
/// canvas, world space is screen pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);
    Rect rect = new(-50f, -50f, 100f, 100f);
    Vector2 writtenLocal;
    bool written;

    /// <summary>Set by a canvas on the same object; a root canvas drives this rectangle from the screen.</summary>
    internal Canvas? canvas;

    Canvas? OwnCanvas => canvas ??= owner?.GetComponent<Canvas>();

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { EnsureSynced(); anchorMin = value; EnsureSynced(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { EnsureSynced(); anchorMax = value; EnsureSynced(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { EnsureSynced(); pivot = value; EnsureSynced(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureSynced(); return anchoredPosition; }
        set { EnsureSynced(); anchoredPosition = value; EnsureSynced(); }
    }

    /// <summary>Size beyond the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get { EnsureSynced(); return sizeDelta; }
        set { EnsureSynced(); sizeDelta = value; EnsureSynced(); }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get { EnsureSynced(); return rect; }
    }

    /// <summary>The rectangle as it stood after the last layout pass, without bringing it up to date.</summary>
    internal Rect LastRect => rect;

    /// <summary>Sets all layout values at once (one layout pass instead of five).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        EnsureSynced();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        EnsureSynced();
    }

    /// <summary>Stretches the rectangle over its parent's with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f),
            new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(bottom + top)));
    }

    /// <summary>Gives the rectangle this size along one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        EnsureSynced();
        Vector2 parentSize = ParentRectTransform?.Rect.Size ?? Vector2.Zero;
        if (axis == Axis.Horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        EnsureSynced();
    }

    /// <summary>
    /// The four corners in world space (screen pixels under a screen canvas): bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The screen point in this rectangle's local units; false when the rectangle is squashed flat.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureSynced();
        return ToLocal(Transform.LocalToWorldMatrix, screen, out local);
    }

    /// <summary>True when the screen point lies on this rectangle as laid out, scaled and rotated.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out Vector2 local) && rect.Contains(local);

    /// <summary>Hit test against the rectangle of the last layout pass; the caller has synced it.</summary>
    internal bool HitsSynced(Vector2 screen) => ToLocal(Transform.LocalToWorldMatrix, screen, out Vector2 local) && rect.Contains(local);

    static bool ToLocal(in Matrix4x4 m, Vector2 p, out Vector2 local)
    {
        // The rectangle lies in its local z = 0 plane, so the 2-D part of the matrix is all that matters.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float x = p.X - m.M41, y = p.Y - m.M42;
        local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
        return true;
    }

    internal RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    protected override void Awake() => EnsureSynced();

    /// <summary>Brings this rectangle, and its ancestors first, up to date.</summary>
    internal void EnsureSynced()
    {
        if (owner is null) return;
        Canvas? c = OwnCanvas;
        if (c is not null && c.IsRootCanvas)
        {
            c.DriveRoot(this);
            return;
        }
        RectTransform? parent = ParentRectTransform;
        if (parent is null)
        {
            SyncWith(default);
            return;
        }
        parent.EnsureSynced();
        SyncWith(parent.rect);
    }

    /// <summary>One layout step against an up-to-date parent rectangle; the walkers call this top-down.</summary>
    internal void SyncUnder(RectTransform? parent)
    {
        Canvas? c = OwnCanvas;
        if (c is not null && c.IsRootCanvas) c.DriveRoot(this);
        else SyncWith(parent is null ? default : parent.rect);
    }

    void SyncWith(in Rect parentRect)
    {
        Vector2 anchorRef = parentRect.Min + Vector2.Lerp(anchorMin, anchorMax, pivot) * parentRect.Size;
        Transform t = Transform;
        Vector3 lp = t.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (written && local != writtenLocal)
        {
            anchoredPosition = local - anchorRef;
        }
        else
        {
            Vector2 target = anchoredPosition + anchorRef;
            if (!written || target != local)
            {
                t.LocalPosition = new Vector3(target, lp.Z);
                local = target;
            }
        }
        writtenLocal = local;
        written = true;
        Vector2 size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        rect = new Rect(-pivot * size, size);
    }

    /// <summary>A root canvas lays out its own rectangle: the whole screen in reference units.</summary>
    internal void SetDriven(Vector2 position, float scale, Vector2 size)
    {
        Transform t = Transform;
        var p = new Vector3(position, 0f);
        if (t.Parent is null) { if (t.LocalPosition != p) t.LocalPosition = p; }
        else if (Vector3.DistanceSquared(t.Position, p) > 1e-6f) t.Position = p;
        var s = new Vector3(scale, scale, 1f);
        if (t.LocalScale != s) t.LocalScale = s;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = size;
        anchoredPosition = position;
        writtenLocal = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        written = true;
        rect = new Rect(-pivot * size, size);
    }
}
