using System.Numerics;
using Jitter2.Dynamics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// Puts an object under physics: the colliders on it and its children move as one body. A dynamic
/// body is moved by gravity, forces and contacts and writes its pose to the transform after each
/// step. A kinematic body stays where it is put: setting <see cref="IsKinematic"/> freezes the body
/// in place (its velocity is cleared), clearing it lets the body fall and be pushed again from rest.
/// Move a kinematic body with <see cref="MovePosition"/>/<see cref="MoveRotation"/> to push others,
/// or through its transform to teleport it. A disabled rigidbody keeps its body aside, still and
/// asleep, and takes it up again when enabled.
/// </summary>
public sealed class Rigidbody : Component, ITransformSource
{
    internal PhysicsBody? body;
    // Out of the simulation while disabled; reused when enabled again.
    PhysicsBody? parked;
    PhysicsWorld? world;
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    RigidbodyConstraints constraints;
    float drag;
    float angularDrag = 0.05f;
    Vector3 velocity, angularVelocity;
    readonly List<Collider> colliderScratch = new();

    /// <summary>The body while its world is alive (a disposed world's memory is gone).</summary>
    PhysicsBody? Live => body is not null && world is { IsDisposed: false } ? body : null;

    // Drag is given per second; the library damps per step of this length.
    const float StepForDrag = 1f / 50f;

    /// <summary>Mass in kilograms, more than 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            mass = value;
            if (Live is { } b) world!.SetMass(b, value);
        }
    }

    /// <summary>Linear velocity in units per second. Kinematic bodies ignore a new velocity and read zero.</summary>
    public Vector3 Velocity
    {
        get => Live is { } b ? b.Native.Velocity : velocity;
        set
        {
            if (Live is { } b) world!.SetVelocity(b, value);
            else velocity = isKinematic ? Vector3.Zero : value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } b ? b.Native.AngularVelocity : angularVelocity;
        set
        {
            if (Live is { } b) world!.SetAngularVelocity(b, value);
            else angularVelocity = isKinematic ? Vector3.Zero : value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Live is { } b) world!.SetKind(b, value ? BodyKind.Kinematic : BodyKind.Dynamic);
            else velocity = angularVelocity = Vector3.Zero;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Live is { } b) b.Native.AffectedByGravity = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Live is { } b) b.Native.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Drag cannot be negative.");
            drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Drag cannot be negative.");
            angularDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Where the body is in the physics world (the transform catches up after the step).</summary>
    public Vector3 Position => Live is { } b ? b.Position : Transform.Position;
    public Quaternion Rotation => Live is { } b ? b.Rotation : Transform.Rotation;

    /// <summary>True once the solver has put the body to sleep; <see cref="Sleep"/> and <see cref="WakeUp"/> take effect over the next step.</summary>
    public bool IsSleeping => Live is { } b && !b.Native.IsActive && !b.WakePending;

    public void Sleep() => Live?.Native.SetActivationState(false);
    public void WakeUp() => Live?.Native.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Live is not { Kind: BodyKind.Dynamic } b) return;
        RigidBody n = b.Native;
        switch (mode)
        {
            case ForceMode.Force: n.AddForce(force); break;
            case ForceMode.Acceleration: n.AddForce(force * mass); break;
            case ForceMode.Impulse: n.ApplyImpulse(force); break;
            case ForceMode.VelocityChange:
                n.Velocity = (Vector3)n.Velocity + force;
                n.SetActivationState(true);
                break;
        }
    }

    /// <summary>An instant change of momentum (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Live is not { Kind: BodyKind.Dynamic } b) return;
        RigidBody n = b.Native;
        switch (mode)
        {
            case ForceMode.Force: n.AddForce(force, position); break;
            case ForceMode.Acceleration: n.AddForce(force * mass, position); break;
            default:
                n.ApplyImpulse(mode == ForceMode.Impulse ? force : force * mass, position);
                break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Live is not { Kind: BodyKind.Dynamic } b) return;
        RigidBody n = b.Native;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            n.Torque = (Vector3)n.Torque + torque;
            n.SetActivationState(true);
            return;
        }
        // An angular impulse changes angular velocity by the inverse inertia.
        Vector3 change = mode == ForceMode.VelocityChange ? torque : (Vector3)Jitter2.LinearMath.JVector.Transform(torque, n.InverseInertia);
        n.AngularVelocity = (Vector3)n.AngularVelocity + change;
        n.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/>: a kinematic body travels there during the next
    /// step and pushes what is in the way; a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Live is not { } b) { Transform.Position = position; return; }
        Quaternion rotation = b.MovePending ? b.TargetRotation : b.Rotation;
        world!.MoveKinematic(b, position, rotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Live is not { } b) { Transform.Rotation = rotation; return; }
        Vector3 position = b.MovePending ? b.TargetPosition : b.Position;
        world!.MoveKinematic(b, position, rotation);
    }

    protected override void OnEnable()
    {
        PhysicsWorld w = PhysicsWorld.ForHost(GameObject.host);
        if (!ReferenceEquals(w, world))
        {
            parked = null;
            world = w;
        }
        PhysicsBody b = body = w.CreateBody(isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic, Transform.Position, Transform.Rotation, mass, parked);
        parked = null;
        b.Owner = this;
        w.Follow(b, Transform, this);
        RigidBody n = b.Native;
        n.AffectedByGravity = useGravity;
        n.AllowedMotion = ToMotionAxes(constraints);
        ApplyDamping();
        if (!isKinematic)
        {
            w.SetVelocity(b, velocity);
            w.SetAngularVelocity(b, angularVelocity);
        }
        // Colliders that joined before this body, as statics or on a parent's body, move over to it.
        List<Collider> list = colliderScratch;
        list.Clear();
        GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
        {
            Collider c = list[i];
            if (c.IsActiveAndEnabled && c.FindRigidbody() == this) c.Rejoin();
        }
        list.Clear();
    }

    protected override void OnDisable()
    {
        PhysicsBody? b = body;
        PhysicsWorld? w = world;
        body = null;
        if (b is null || w is null || w.IsDisposed) return;
        velocity = b.Native.Velocity;
        angularVelocity = b.Native.AngularVelocity;

        bool objectStays = GameObject.ActiveInHierarchy;
        List<Collider> list = colliderScratch;
        list.Clear();
        for (int i = 0; i < b.Shapes.Count; i++)
            if (b.Shapes[i].Owner is { } c) list.Add(c);
        for (int i = 0; i < list.Count; i++)
        {
            // The colliders stay when only this component goes: they become static or join a parent's body.
            if (objectStays) list[i].Rejoin();
            else list[i].Drop();
        }
        list.Clear();
        w.ParkBody(b);
        parked = b;
    }

    protected override void OnDestroy()
    {
        if (parked is not null && world is { IsDisposed: false }) world.DestroyBody(parked);
        parked = null;
    }

    void ITransformSource.TransformChanged()
    {
        // Game code moved the object: scale may have changed, and child colliders sit elsewhere.
        PhysicsBody? b = body;
        if (b is null) return;
        for (int i = 0; i < b.Shapes.Count; i++) b.Shapes[i].Owner?.RefreshGeometry();
    }

    void ApplyDamping()
    {
        if (Live is not { } b) return;
        float linear = drag * StepForDrag / (1f + drag * StepForDrag);
        float angular = angularDrag * StepForDrag / (1f + angularDrag * StepForDrag);
        b.Native.Damping = (linear, angular);
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
