using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// A collision volume on a game object. With a <see cref="Rigidbody"/> on the object or a parent it
/// moves with that body; without one it is static, and moving its transform teleports it. A trigger
/// collider is passed through and reports what enters and leaves it to <see cref="ITriggerHandler"/>s.
/// The collider joins the world when enabled and leaves it when disabled or destroyed; contacts and
/// overlaps it had then are reported as ended. A disabled collider keeps its shape and static body
/// aside and takes them up again when enabled, so pooled objects come back without new memory.
/// </summary>
public abstract class Collider : Component, ITransformSource
{
    internal PhysicsShape? shape;
    internal PhysicsWorld? world;
    PhysicsBody? staticBody;
    // Out of the world since the collider left; reused by the next join.
    PhysicsShape? spareShape;
    PhysicsBody? parkedBody;
    Vector3 scaleUsed;
    bool isTrigger;
    PhysicsMaterial? material;

    /// <summary>Passed through by bodies; reports overlaps instead of contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Rejoin();
        }
    }

    /// <summary>Friction and bounce of this collider's contacts; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (shape is not null) shape.Material = value;
        }
    }

    /// <summary>The rigidbody this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => shape?.Body.Owner;

    /// <summary>World-space box around the collider (empty when it is not in the world).</summary>
    public Bounds Bounds => shape is not null && world is { IsDisposed: false } ? shape.WorldBounds() : new Bounds(Transform.Position, Vector3.Zero);

    protected override void OnEnable() => Join();
    protected override void OnDisable() => Leave();

    protected override void OnDestroy()
    {
        Leave();
        if (parkedBody is not null && world is { IsDisposed: false }) world.DestroyBody(parkedBody);
        parkedBody = null;
        spareShape = null;
    }

    /// <summary>A shape on <paramref name="body"/>: <paramref name="reuse"/> when it fits, else a new one.</summary>
    internal abstract PhysicsShape CreateShape(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 localCenter, Quaternion localRotation, int layer,
        PhysicsShape? reuse);
    internal abstract void UpdateShape(PhysicsWorld world, PhysicsShape shape, Vector3 scale, Vector3 localCenter, Quaternion localRotation);
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Puts the collider into the world on the nearest rigidbody above it, or on a static body of its own.</summary>
    internal void Join()
    {
        if (shape is not null || !IsActiveAndEnabled) return;
        PhysicsWorld w = PhysicsWorld.ForHost(GameObject.host);
        if (!ReferenceEquals(w, world))
        {
            // What was kept belongs to a world that is gone.
            spareShape = null;
            parkedBody = null;
            world = w;
        }
        Rigidbody? rb = FindRigidbody();
        PhysicsBody body;
        if (rb is not null)
        {
            body = rb.body!;
        }
        else
        {
            body = staticBody = w.CreateBody(BodyKind.Static, Transform.Position, Transform.Rotation, reuse: parkedBody);
            parkedBody = null;
            w.Follow(body, Transform, this);
        }
        Placement(body, out Vector3 scale, out Vector3 center, out Quaternion rotation);
        scaleUsed = scale;
        PhysicsShape? reuse = spareShape;
        spareShape = null;
        shape = CreateShape(w, body, scale, center, rotation, GameObject.Layer, reuse);
        shape.Owner = this;
        shape.Material = material;
    }

    internal void Leave()
    {
        PhysicsWorld? w = world;
        if (w is null || w.IsDisposed)
        {
            shape = spareShape = null;
            staticBody = parkedBody = null;
            return;
        }
        Drop();
        if (staticBody is not null)
        {
            w.ParkBody(staticBody);
            parkedBody = staticBody;
        }
        staticBody = null;
    }

    /// <summary>Leaves and joins again, picking up a new body or trigger flag.</summary>
    internal void Rejoin()
    {
        if (shape is null) return;
        Leave();
        Join();
    }

    /// <summary>Leaves without a new home; its object is going inactive and will disable it next.</summary>
    internal void Drop()
    {
        if (shape is not null && world is { IsDisposed: false })
        {
            world.RemoveShape(shape);
            spareShape = shape;
        }
        shape = null;
    }

    internal Rigidbody? FindRigidbody()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.body is not null) return rb;
        }
        return null;
    }

    /// <summary>Scale and placement of this collider in the space of <paramref name="body"/>.</summary>
    void Placement(PhysicsBody body, out Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        Transform t = Transform;
        scale = Vector3.Abs(t.LossyScale);
        if (body.Transform is null || ReferenceEquals(body.Transform, t))
        {
            center = LocalCenter * t.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }
        Transform bt = body.Transform;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        center = Vector3.Transform(t.TransformPoint(LocalCenter) - bt.Position, inv);
        rotation = inv * t.Rotation;
    }

    /// <summary>Re-applies size and centre after a property or scale change.</summary>
    internal void RefreshGeometry()
    {
        if (shape is null || world is null || world.IsDisposed) return;
        Placement(shape.Body, out Vector3 scale, out Vector3 center, out Quaternion rotation);
        scaleUsed = scale;
        UpdateShape(world, shape, scale, center, rotation);
    }

    /// <summary>Called for static colliders when game code moved the transform; the world already teleported the body.</summary>
    void ITransformSource.TransformChanged()
    {
        if (Vector3.Abs(Transform.LossyScale) != scaleUsed) RefreshGeometry();
    }
}
