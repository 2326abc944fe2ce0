/*
 * Stores each object's local position, rotation and scale and derives the world matrix and
 * rotation from them on demand. Setters that take world values convert them into the parent's
 * space first, so only local values are ever stored. A change goes down the tree through
 * MarkDirty, which flags descendants as stale; a later read goes up through Refresh, which brings
 * the parents up to date first. The hierarchy is kept in parent and children links, while objects
 * without a parent sit in their scene's root list, so SetParent has to keep both in step.
 */
using System.Numerics;

namespace Crumbleworks.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World axes: +Y up, +Z forward,
/// +X right (a left-handed world). Matrices use System.Numerics' row-vector convention:
/// world = local * parentWorld.
/// </summary>
public sealed class Transform
{
    readonly GameObject gameObject;
    Transform? parent;
    /// <summary>
    /// List order is sibling order. GameHost also removes entries here when it destroys an object.
    /// </summary>
    internal readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, localToWorld and worldRotation are stale and must be read through Refresh. It
    /// starts true so the first read computes them.
    /// </summary>
    bool worldDirty = true;
    int version;

    internal Transform(GameObject gameObject) => this.gameObject = gameObject;

    public GameObject GameObject => gameObject;
    public Transform? Parent => parent;
    public Transform Root => parent is null ? this : parent.Root;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped whenever this transform or an ancestor changes: a cheap dirty check for physics and drawing.</summary>
    public int Version => version;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // A parent at (10, 0, 0) with scale 2 turns world (14, 0, 0) into local (2, 0, 0).
            // This needs an invertible parent matrix, so no zero scale along the chain.
            localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left. With yaw
            // alone, a parent at 90 degrees and a wanted 120 store 30.
            localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale as the product of local scales (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Built against world up, so any earlier roll is lost. For a vertical direction
        // LookRotation picks another reference axis.
        set => Rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so unlike TransformPoint it ignores position and scale and keeps the
    /// vector's length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Rotated but not scaled: at a world yaw of 90 degrees, a delta of (0, 0, 1) moves one
        // world unit along +X.
        if (space == Space.Self) delta = TransformDirection(delta);
        Position += delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 dir = target - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, up);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent before anything is modified, so a refused cycle leaves the
        // hierarchy intact.
        for (Transform? t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{gameObject.Name}' cannot become a child of its own descendant.");

        // Read before relinking, since these values are derived through the old parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        // Must precede the scene change below, because a root has to leave the list of the scene
        // it is still in.
        if (parent is not null) parent.children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != gameObject.scene) GameHost.SetSceneRecursive(gameObject, newParent.gameObject.scene);
        }
        else gameObject.scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            // Re-expresses the saved world values under the new parent. When worldPositionStays is
            // false, the local values stay and the object moves with its new parent.
            localPosition = newParent is null ? pos : Vector3.Transform(pos, newParent.WorldToLocalMatrix);
            localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            if (newParent is not null)
            {
                Vector3 ps = newParent.LossyScale;
                // Per axis: a world scale of 6 under a parent scale of 3 stores 2.
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else localScale = scale;
        }
        // Comes before RefreshActive, whose wake and disable callbacks may read the new world
        // transform.
        MarkDirty();
        GameHost.RefreshActive(gameObject, newParent is null || newParent.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A near-zero parent scale returns the scale undivided instead of an infinite or enormous one.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent is null ? gameObject.scene.RootIndexOf(gameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { gameObject.scene.MoveRoot(gameObject, index); return; }
        parent.children.Remove(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2, the
        // last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        // Order does not affect world values, so nothing is marked stale and only this transform's
        // version moves.
        version++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path such as "Body/Wheel".</summary>
    public Transform? Find(string path)
    {
        // Each path segment is matched, case-sensitively, against direct children only. The first
        // sibling with the name is taken, with no return to a later namesake if the rest of the
        // path fails.
        Transform current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> part = path.AsSpan(range.Start.Value, range.End.Value - range.Start.Value);
            Transform? next = null;
            foreach (Transform c in current.children)
                if (part.SequenceEqual(c.gameObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts the transform itself, so t.IsChildOf(t) is true.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Descends even when already stale, because every descendant's version must rise for callers
    /// that compare it.
    /// </summary>
    void MarkDirty()
    {
        version++;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation.
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's property refreshes it first, so a stale chain is rebuilt from
            // the top down.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
