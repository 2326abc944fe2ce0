using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// The physics of one game: bodies, colliders, triggers and queries over a deterministic solver,
/// stepped by the host at the fixed rate. Each step: push transforms that changed outside physics,
/// solve, test triggers, write moving bodies back to their transforms. Contact and trigger changes
/// found during the step are queued and handed to components in <see cref="DispatchEvents"/>, never
/// from inside the step. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    readonly World world;
    readonly List<PhysicsBody> bodies = new();
    readonly List<PhysicsShape> triggers = new();
    readonly uint[] layerMasks = new uint[32];
    readonly LayerFilter layerFilter;
    readonly Action<Arbiter> onBeginCollide;
    readonly Action<Arbiter> onEndCollide;
    readonly Action<GameObject> onLayerChanged;
    int nextShapeId;
    bool stepping;
    bool disposed;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f),
        };
        Array.Fill(layerMasks, ~0u);
        layerFilter = new LayerFilter(layerMasks);
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        onLayerChanged = OnLayerChanged;
        rayPre = RayPre;
        rayPost = RayPost;
        GameObject.LayerChanged += onLayerChanged;
    }

    /// <summary>The world of <paramref name="host"/>, created and hooked into its frame loop on first use.</summary>
    public static PhysicsWorld ForHost(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        switch (host.Physics)
        {
            case PhysicsWorld w when !w.disposed:
                return w;
            case null:
            case PhysicsWorld:
                var created = new PhysicsWorld();
                host.Physics = created;
                return created;
            default:
                throw new InvalidOperationException("The host already runs another physics system.");
        }
    }

    /// <summary>The world of the running host.</summary>
    public static PhysicsWorld Current => ForHost(GameHost.RequireCurrent());

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Solve on the library's worker threads. Off by default: one core, repeatable results.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether ray casts and overlap queries see triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public bool IsDisposed => disposed;

    internal int BodyCount => bodies.Count;
    internal int TriggerCount => triggers.Count;
    /// <summary>Bodies the library holds, parked ones included; for tests.</summary>
    internal int LibraryBodyCount => world.RigidBodies.Count;

    /// <summary>Advances the world by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(dt > 0f)) return;
        SyncFromTransforms();
        BeginMoves(dt);
        stepping = true;
        try
        {
            world.Step(dt, MultiThreaded);
        }
        finally
        {
            stepping = false;
        }
        EndMoves();
        UpdateTriggers();
        WriteToTransforms();
    }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other, or collide again.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        bool anyIgnored = false;
        for (int i = 0; i < 32; i++) anyIgnored |= layerMasks[i] != ~0u;
        // The filter costs a call per touching pair of boxes, so it is only in place while needed.
        world.BroadPhaseFilter = anyIgnored ? layerFilter : null;
        if (ignore) DropIgnoredContacts();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return ((layerMasks[a] >> b) & 1u) == 0;
    }

    internal bool LayersCollide(int a, int b) => ((layerMasks[a] >> b) & 1u) != 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GameObject.LayerChanged -= onLayerChanged;
        world.Dispose();
    }

    // ---- bodies ----

    /// <summary>
    /// A body in the simulation: <paramref name="reuse"/>, a body parked by <see cref="ParkBody"/>, when
    /// given, else a new one.
    /// </summary>
    internal PhysicsBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation, float mass = 1f, PhysicsBody? reuse = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        GuardNotStepping();
        PhysicsBody body;
        RigidBody native;
        if (reuse is { Removed: true, Destroyed: false } && reuse.Native.World == world)
        {
            body = reuse;
            native = body.Native;
            body.Kind = kind;
            body.Removed = false;
            body.SyncedVersion = int.MinValue;
            // Back to what a new body starts with; the owner sets the rest.
            native.AffectedByGravity = true;
            native.AllowedMotion = MotionAxes.All;
        }
        else
        {
            native = world.CreateRigidBody();
            body = new PhysicsBody(native, kind);
            native.Tag = body;
            native.BeginCollide += onBeginCollide;
            native.EndCollide += onEndCollide;
        }
        body.Mass = mass;
        body.ListIndex = bodies.Count;
        native.MotionType = ToMotionType(kind);
        native.Position = position;
        native.Orientation = Quaternion.Normalize(rotation);
        native.Damping = (0f, 0f);
        if (kind == BodyKind.Dynamic) native.SetMassInertia(mass);
        if (body == reuse && kind != BodyKind.Static)
        {
            // A parked body sleeps and a new one is awake; the library wakes it as the next step begins.
            native.SetActivationState(true);
            body.WakePending = true;
        }
        bodies.Add(body);
        return body;
    }

    /// <summary>
    /// Takes a body out of the simulation but keeps it for <see cref="CreateBody"/> to reuse: its shapes
    /// leave (their contacts and overlaps end), it turns static, which stills it and puts it to sleep,
    /// and the world's lists drop it. The library cannot take back a removed body, and a new one costs
    /// memory every time a pooled object comes back.
    /// </summary>
    internal void ParkBody(PhysicsBody body)
    {
        if (body.Removed) return;
        GuardNotStepping();
        for (int i = body.Shapes.Count - 1; i >= 0; i--) RemoveShape(body.Shapes[i]);
        body.Removed = true;
        body.MovePending = false;
        body.MovedThisStep = false;
        body.WakePending = false;
        body.Transform = null;
        body.Source = null;
        if (!disposed) body.Native.MotionType = MotionType.Static;
        // Swap-remove keeps removal O(1); the order of this list decides nothing in the solver.
        int last = bodies.Count - 1;
        PhysicsBody moved = bodies[last];
        bodies[body.ListIndex] = moved;
        moved.ListIndex = body.ListIndex;
        bodies.RemoveAt(last);
    }

    /// <summary>Parks the body if it is live, then removes it from the library for good.</summary>
    internal void DestroyBody(PhysicsBody body)
    {
        if (body.Destroyed) return;
        GuardNotStepping();
        ParkBody(body);
        body.Destroyed = true;
        if (disposed) return;
        body.Native.BeginCollide -= onBeginCollide;
        body.Native.EndCollide -= onEndCollide;
        world.Remove(body.Native);
    }

    internal void SetKind(PhysicsBody body, BodyKind kind)
    {
        if (body.Kind == kind) return;
        if (kind == BodyKind.Static || body.Kind == BodyKind.Static)
            throw new InvalidOperationException("Static bodies stay static; a collider without a rigidbody is the static path.");
        GuardNotStepping();
        RigidBody native = body.Native;
        body.Kind = kind;
        body.MovePending = false;
        native.MotionType = ToMotionType(kind);
        // A kinematic body keeps its velocity and would drift on; frozen means still.
        native.Velocity = default;
        native.AngularVelocity = default;
        if (kind == BodyKind.Dynamic)
        {
            native.SetMassInertia(body.Mass);
            native.SetActivationState(true);
        }
        // The library drops the contacts that can no longer exist (kinematic against static) without
        // an end event; report those as ended.
        DropVanishedContacts(body);
    }

    internal void SetMass(PhysicsBody body, float mass)
    {
        body.Mass = mass;
        if (body.Kind == BodyKind.Dynamic) body.Native.SetMassInertia(mass);
    }

    /// <summary>Teleports a body; contacts are rebuilt on the next step.</summary>
    internal void SetPose(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        GuardNotStepping();
        body.Native.Position = position;
        body.Native.Orientation = Quaternion.Normalize(rotation);
        body.MovePending = false;
    }

    internal void SetVelocity(PhysicsBody body, Vector3 velocity)
    {
        // The library throws for a static body; static and kinematic bodies do not take velocities here.
        if (body.Kind != BodyKind.Dynamic) return;
        body.Native.Velocity = velocity;
    }

    internal void SetAngularVelocity(PhysicsBody body, Vector3 angularVelocity)
    {
        if (body.Kind != BodyKind.Dynamic) return;
        body.Native.AngularVelocity = angularVelocity;
    }

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what is in the way.</summary>
    internal void MoveKinematic(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        if (body.Kind != BodyKind.Kinematic)
        {
            SetPose(body, position, rotation);
            return;
        }
        body.MovePending = true;
        body.TargetPosition = position;
        body.TargetRotation = Quaternion.Normalize(rotation);
    }

    void BeginMoves(float dt)
    {
        float inv = 1f / dt;
        List<PhysicsBody> list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsBody b = list[i];
            if (!b.MovePending) continue;
            RigidBody n = b.Native;
            n.Velocity = (b.TargetPosition - (Vector3)n.Position) * inv;
            Quaternion delta = b.TargetRotation * Quaternion.Conjugate(n.Orientation);
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            Vector3 omega = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                omega = new Vector3(delta.X, delta.Y, delta.Z) * (angle / sinHalf * inv);
            }
            n.AngularVelocity = omega;
        }
    }

    void EndMoves()
    {
        List<PhysicsBody> list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsBody b = list[i];
            if (!b.MovePending) continue;
            RigidBody n = b.Native;
            n.Velocity = default;
            n.AngularVelocity = default;
            // Land exactly on the target rather than where integration drifted to.
            n.Position = b.TargetPosition;
            n.Orientation = b.TargetRotation;
            b.MovePending = false;
            b.MovedThisStep = true;
        }
    }

    static MotionType ToMotionType(BodyKind kind) => kind switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    void GuardNotStepping()
    {
        if (stepping) throw new InvalidOperationException("The physics world cannot change while it steps.");
    }

    // ---- shapes ----

    /// <summary>A box on the body; <paramref name="reuse"/>, a removed box of the same trigger kind, comes back instead of a new one.</summary>
    internal PhysicsShape AddBox(PhysicsBody body, Vector3 halfExtents, Vector3 localCenter, Quaternion localRotation, bool isTrigger, int layer,
        PhysicsShape? reuse = null)
    {
        Vector3 half = ValidExtents(halfExtents);
        PhysicsShape shape = Prepare(reuse, ShapeKind.Box, isTrigger, body, layer, out bool wasOffset);
        shape.HalfExtents = half;
        shape.LocalCenter = localCenter;
        shape.LocalRotation = Quaternion.Normalize(localRotation);
        Attach(shape, wasOffset);
        return shape;
    }

    internal PhysicsShape AddSphere(PhysicsBody body, float radius, Vector3 localCenter, bool isTrigger, int layer, PhysicsShape? reuse = null)
    {
        float r = ValidRadius(radius);
        PhysicsShape shape = Prepare(reuse, ShapeKind.Sphere, isTrigger, body, layer, out bool wasOffset);
        shape.Radius = r;
        shape.LocalCenter = localCenter;
        Attach(shape, wasOffset);
        return shape;
    }

    PhysicsShape Prepare(PhysicsShape? reuse, ShapeKind kind, bool isTrigger, PhysicsBody body, int layer, out bool wasOffset)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        GuardNotStepping();
        CheckLayer(layer);
        if (reuse is not { Removed: true } || reuse.Kind != kind || reuse.IsTrigger != isTrigger)
        {
            wasOffset = false;
            return new PhysicsShape(nextShapeId++, kind, isTrigger, body) { Layer = layer };
        }
        // Its contacts and overlaps ended when it was removed. A new id sorts it among a trigger's
        // overlaps as a newly added collider would be.
        wasOffset = reuse.IsOffset;
        reuse.Id = nextShapeId++;
        reuse.Body = body;
        reuse.Layer = layer;
        reuse.Removed = false;
        return reuse;
    }

    void Attach(PhysicsShape shape, bool wasOffset)
    {
        PhysicsBody body = shape.Body;
        body.Shapes.Add(shape);
        if (shape.IsTrigger)
        {
            triggers.Add(shape);
            return;
        }
        // A reused shape keeps its library shape unless it needs the other kind (offset or not).
        if (shape.Native is null || wasOffset != shape.IsOffset) shape.Native = shape.BuildNative();
        else ApplyNativeGeometry(shape);
        body.Native.AddShape(shape.Native, MassInertiaUpdateMode.Preserve);
        RefreshMass(body);
    }

    internal void RemoveShape(PhysicsShape shape)
    {
        if (shape.Removed) return;
        GuardNotStepping();
        shape.Removed = true;
        PhysicsBody body = shape.Body;
        body.Shapes.Remove(shape);
        if (shape.IsTrigger)
        {
            triggers.Remove(shape);
            List<PhysicsShape> inside = shape.Inside!;
            for (int i = 0; i < inside.Count; i++) Queue(PhysicsEventKind.TriggerExit, shape, inside[i]);
            inside.Clear();
            return;
        }
        // The library drops this shape's contacts without end events: report them here.
        if (!disposed && shape.Native is not null)
        {
            body.Native.RemoveShape(shape.Native, MassInertiaUpdateMode.Preserve);
            RefreshMass(body);
        }
        EndAllContacts(shape);
        LeaveAllTriggers(shape);
    }

    /// <summary>Applies a new size or placement of a shape in place (its contacts carry on).</summary>
    internal void UpdateGeometry(PhysicsShape shape, Vector3 halfExtents, float radius, Vector3 localCenter, Quaternion localRotation)
    {
        GuardNotStepping();
        if (shape.Kind == ShapeKind.Box) shape.HalfExtents = ValidExtents(halfExtents);
        else shape.Radius = ValidRadius(radius);
        bool wasOffset = shape.IsOffset;
        shape.LocalCenter = localCenter;
        shape.LocalRotation = shape.Kind == ShapeKind.Sphere ? Quaternion.Identity : Quaternion.Normalize(localRotation);
        if (shape.IsTrigger || shape.Native is null) return;

        if (wasOffset != shape.IsOffset)
        {
            // Another kind of library shape is needed: swap it, which ends its contacts.
            PhysicsBody body = shape.Body;
            body.Native.RemoveShape(shape.Native, MassInertiaUpdateMode.Preserve);
            EndAllContacts(shape);
            shape.Native = shape.BuildNative();
            body.Native.AddShape(shape.Native, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            ApplyNativeGeometry(shape);
        }
        RefreshMass(shape.Body);
        // Re-setting the pose refreshes the shapes' bounds in the tree and wakes the body.
        RigidBody n = shape.Body.Native;
        n.Position = n.Position;
    }

    /// <summary>Writes size and placement into the library's shape, which is of the matching kind.</summary>
    static void ApplyNativeGeometry(PhysicsShape shape)
    {
        switch (shape.Native)
        {
            case OwnedBoxShape b: b.Size = PhysicsShape.ToNative(shape.HalfExtents * 2f); break;
            case OwnedSphereShape s: s.Radius = shape.Radius; break;
            case OwnedOffsetShape o:
                if (o.OriginalShape is BoxShape inner) inner.Size = PhysicsShape.ToNative(shape.HalfExtents * 2f);
                else ((SphereShape)o.OriginalShape).Radius = shape.Radius;
                o.Translation = PhysicsShape.ToNative(shape.LocalCenter);
                o.Transformation = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(shape.LocalRotation);
                break;
        }
    }

    internal void SetLayer(PhysicsShape shape, int layer)
    {
        CheckLayer(layer);
        if (shape.Layer == layer) return;
        shape.Layer = layer;
        DropIgnoredContacts(shape);
    }

    void RefreshMass(PhysicsBody body)
    {
        if (body.Kind == BodyKind.Dynamic) body.Native.SetMassInertia(body.Mass);
    }

    static Vector3 ValidExtents(Vector3 half)
    {
        // The library rejects empty boxes; a flat box keeps a sliver of thickness.
        const float min = 1e-4f;
        if (!float.IsFinite(half.X) || !float.IsFinite(half.Y) || !float.IsFinite(half.Z))
            throw new ArgumentOutOfRangeException(nameof(half), "Box size must be finite.");
        return Vector3.Max(Vector3.Abs(half), new Vector3(min));
    }

    static float ValidRadius(float radius)
    {
        if (!float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be finite.");
        return MathF.Max(MathF.Abs(radius), 1e-4f);
    }

    void OnLayerChanged(GameObject go)
    {
        if (disposed) return;
        List<Collider> list = colliderScratch;
        list.Clear();
        go.GetComponents(list);
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsShape? s = list[i].shape;
            if (s is not null && !s.Removed && s.Body.Native.World == world) SetLayer(s, go.Layer);
        }
        list.Clear();
    }

    readonly List<Collider> colliderScratch = new();
}
