/*
 * Turns eased progress into a value and hands it to a setter delegate or to the target object.
 * Startup reads the current value with Read and resolves 'to' from a request into a real end;
 * Render then blends the two, either through Write or, for rotations, jumps, shakes and punches,
 * by setting the transform or setter itself. MakeFrom does that reading early with the ends
 * swapped, and sets valuesFixed so Startup leaves them alone. Bodies are pooled: TweenManager.Rent
 * hands them out and Recycle calls Reset, so no state may outlive a tween.
 */
using System.Numerics;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// A tween of one value. Values live in four-float slots: x for floats, xyz for vectors and Euler angles,
/// all four for quaternions and colours. Start values are read when the delay has passed.
/// </summary>
internal sealed class TweenerCore : TweenCore
{
    internal TweenKind kind;
    /// <summary>
    /// Cast to the exact delegate type that 'kind' implies, so the pair must match the kind; kinds
    /// that work on the target leave them unused.
    /// </summary>
    internal Delegate? getter, setter;
    // Start and end; until Startup, 'to' holds the end as asked for.
    internal Vector4 from, to;
    /// <summary>
    /// Swing size per axis for shakes and punches; an axis at zero stays still.
    /// </summary>
    internal Vector3 strength;
    /// <summary>
    /// Peak height of each hop of a jump, added to Y.
    /// </summary>
    internal float power;
    /// <summary>
    /// Meaning depends on the kind: hops in a jump, points per unit of duration in a shake, half
    /// swings in a punch.
    /// </summary>
    internal int count;
    /// <summary>
    /// For a shake, the largest turn off the main direction in degrees; for a punch, the factor on
    /// swings to the opposite side.
    /// </summary>
    internal float shape;
    internal bool fadeOut;
    /// <summary>
    /// Drawn once in Startup; shake points are hashed from it, so point k is the same in every
    /// frame without being stored.
    /// </summary>
    internal int seed;
    // Bit mask of the axes a single-axis tween changes (x 1, y 2, z 4, w 8); 0 for all.
    internal byte axes;
    internal RotateMode rotateMode;
    /// <summary>
    /// True when 'to' holds a quaternion for a rotation kind, false when it holds Euler angles.
    /// </summary>
    internal bool quaternionGiven;
    internal bool relative;
    /// <summary>
    /// Set once 'from' and 'to' are final, so that Startup does not read the target again.
    /// </summary>
    internal bool valuesFixed;
    /// <summary>
    /// The turn that carries 'from' onto 'to', repeated by Power for later cycles; only quaternion
    /// tweens and Fast rotations use it.
    /// </summary>
    Quaternion cycleTurn;

    public TweenerCore(TweenManager manager) : base(manager) { }

    Transform Tr => (Transform)target!;

    /// <summary>
    /// Each field added to this class must be cleared here too: a valuesFixed left true, for
    /// instance, would make the next tween skip reading its start. Dropping the delegates also
    /// releases whatever they captured.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        kind = TweenKind.None;
        getter = setter = null;
        from = to = default;
        strength = default;
        power = 0;
        count = 0;
        shape = 0;
        fadeOut = false;
        seed = 0;
        axes = 0;
        rotateMode = RotateMode.Fast;
        quaternionGiven = relative = valuesFixed = false;
        cycleTurn = Quaternion.Identity;
    }

    protected override void Startup()
    {
        if (kind == TweenKind.None) return;
        if (!valuesFixed)
        {
            Vector4 current = Read();
            from = current;
            // Rotations go first because their 'to' may hold angles, which cannot be added to the
            // quaternion in 'current'.
            if (kind is TweenKind.Rotation or TweenKind.LocalRotation) StartRotation(current);
            else if (IsShakeOrPunch) { }
            else if (axes != 0) to = Merge(current, to, relative);
            else if (relative)
            {
                // Quaternions combine by multiplying; with the given turn on the right, it acts
                // about the current local axes.
                to = kind == TweenKind.Quaternion ? Q(Q(current) * Q(to)) : current + to;
            }
        }
        // Outside the valuesFixed test, because a tween made by MakeFrom needs its cycle turn as
        // well.
        if (kind is TweenKind.Quaternion || (kind is TweenKind.Rotation or TweenKind.LocalRotation && rotateMode == RotateMode.Fast))
            cycleTurn = Q(to) * Quaternion.Inverse(Q(from));
        if (IsShakeOrPunch) seed = manager.NextSeed();
    }

    void StartRotation(Vector4 current)
    {
        Quaternion now = Q(current);
        Vector3 given = V3(to);
        switch (rotateMode)
        {
            case RotateMode.Fast:
                // Relative quaternions multiply, while relative angles are added before
                // conversion.
                if (quaternionGiven) to = relative ? Q(now * Q(to)) : to;
                else to = Q(Euler.ToQuaternion(relative ? Euler.ToEuler(now) + given : given));
                break;
            case RotateMode.FastBeyond360:
                // Both ends stay as angles, so a turn past 360 is travelled in full; as
                // quaternions it would shrink to the short way round.
                Vector3 start = Euler.ToEuler(now);
                from = new Vector4(start, 0);
                to = new Vector4(relative ? start + given : given, 0);
                break;
            default:
                // Axis-add modes keep the start rotation in 'from' and the angles to add in 'to'.
                break;
        }
    }

    /// <summary>
    /// Tests by enum order, so a kind placed between these two counts as a shake or punch.
    /// </summary>
    bool IsShakeOrPunch => kind is >= TweenKind.ShakePosition and <= TweenKind.PunchScale;

    /// <summary>Turns this into a tween from the given value to the current one, showing the start now.</summary>
    internal void MakeFrom(bool isRelative)
    {
        if (started)
        {
            EngineLog.Warning("From() must be set before a tween starts; ignored.", target);
            return;
        }
        // Axis-add modes hold an amount rather than an end pose in 'to', so there is nothing to
        // swap; valuesFixed stops a second call from swapping the ends back.
        if (kind is TweenKind.None or TweenKind.Jump or TweenKind.LocalJump || IsShakeOrPunch
            || (kind is TweenKind.Rotation or TweenKind.LocalRotation && rotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
            || valuesFixed)
        {
            EngineLog.Warning("This tween cannot play from a value; From() ignored.", target);
            return;
        }
        Vector4 current = Read();
        Vector4 start;
        if (kind is TweenKind.Rotation or TweenKind.LocalRotation)
        {
            Quaternion now = Q(current);
            Vector3 given = V3(to);
            if (rotateMode == RotateMode.FastBeyond360)
            {
                // The end must be angles too, as RotationAt interpolates this mode as angles.
                Vector3 end = Euler.ToEuler(now);
                from = new Vector4(isRelative ? end + given : given, 0);
                to = new Vector4(end, 0);
            }
            else
            {
                Quaternion q = quaternionGiven ? (isRelative ? now * Q(to) : Q(to))
                    : Euler.ToQuaternion(isRelative ? Euler.ToEuler(now) + given : given);
                from = Q(q);
                to = current;
            }
        }
        else
        {
            // Axes outside the mask get the current value at both ends, so they do not move.
            if (axes != 0) start = Merge(current, to, isRelative);
            else if (isRelative) start = kind == TweenKind.Quaternion ? Q(Q(current) * Q(to)) : current + to;
            else start = to;
            from = start;
            to = current;
        }
        valuesFixed = true;
        // Shows the start at once, without waiting for Startup; cycle 0 leaves the still unset
        // cycleTurn out of it.
        Render(0, 0, 0);
    }

    protected override void ShowStart() => Render(0, 0, 0);

    /// <summary>
    /// Each cycle shifts the result by one whole start-to-end step: from 10 to 15, cycle 2 starts
    /// at 20. Shakes and punches ignore the cycle, since they end where they began.
    /// </summary>
    protected override void Render(double t, double u, long cycle)
    {
        if (kind == TweenKind.None) return;
        float e = EaseValue((float)u);
        switch (kind)
        {
            case TweenKind.Quaternion:
                {
                    Quaternion q = Quaternion.Slerp(Q(from), Q(to), e);
                    // Multiplied on the left because cycleTurn times 'from' gives 'to', so cycle 1
                    // starts exactly where cycle 0 ended.
                    if (cycle != 0) q = Power(cycleTurn, cycle) * q;
                    ((Action<Quaternion>)setter!)(q);
                    return;
                }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                {
                    Quaternion q = RotationAt(e, cycle);
                    if (kind == TweenKind.Rotation) Tr.Rotation = q;
                    else Tr.LocalRotation = q;
                    return;
                }
            case TweenKind.Jump:
            case TweenKind.LocalJump:
                {
                    Vector3 a = V3(from), b = V3(to);
                    Vector3 p = a * (1f - e) + b * e + (b - a) * cycle;
                    if (count > 0)
                    {
                        // Clamped so that an ease that overshoots adds no extra hop; the path
                        // along a to b may still overshoot.
                        float hops = Math.Clamp(e, 0f, 1f) * count;
                        float f = hops - MathF.Floor(hops);
                        // A parabola that is 0 at f = 0 and 1 at f = 0.5. With count 2 and e =
                        // 0.25, hops is 0.5 and the height is the full 'power'; at e = 1, f is 0
                        // and the jump lands on its end.
                        p.Y += power * 4f * f * (1f - f);
                    }
                    if (kind == TweenKind.Jump) Tr.Position = p;
                    else Tr.LocalPosition = p;
                    return;
                }
            case TweenKind.ShakePosition: Tr.LocalPosition = V3(from) + ShakeOffset(e); return;
            case TweenKind.ShakeScale: Tr.LocalScale = V3(from) + ShakeOffset(e); return;
            case TweenKind.ShakeRotation: Tr.LocalRotation = Q(from) * Euler.ToQuaternion(ShakeOffset(e)); return;
            case TweenKind.PunchPosition: Tr.LocalPosition = V3(from) + PunchOffset(e); return;
            case TweenKind.PunchScale: Tr.LocalScale = V3(from) + PunchOffset(e); return;
            case TweenKind.PunchRotation: Tr.LocalRotation = Q(from) * Euler.ToQuaternion(PunchOffset(e)); return;
            default:
                // from·(1−e) + to·e is exact at both ends, unlike from + (to − from)·e.
                Write(from * (1f - e) + to * e + (to - from) * cycle);
                return;
        }
    }

    Quaternion RotationAt(float e, long cycle)
    {
        switch (rotateMode)
        {
            case RotateMode.Fast:
                {
                    Quaternion q = Quaternion.Slerp(Q(from), Q(to), e);
                    return cycle != 0 ? Power(cycleTurn, cycle) * q : q;
                }
            case RotateMode.FastBeyond360:
                {
                    Vector3 a = V3(from), b = V3(to);
                    return Euler.ToQuaternion(a * (1f - e) + b * e + (b - a) * cycle);
                }
            // The angles are scaled before conversion, so large turns are kept. The added turn on
            // the right acts about the object's own axes; on the left, as below, about the fixed
            // axes.
            case RotateMode.LocalAxisAdd: return Q(from) * Euler.ToQuaternion(V3(to) * (e + cycle));
            default: return Euler.ToQuaternion(V3(to) * (e + cycle)) * Q(from);
        }
    }

    /// <summary>
    /// Unused slots are zero, and the kind decides whether the value is read in world or local
    /// space.
    /// </summary>
    Vector4 Read()
    {
        switch (kind)
        {
            case TweenKind.Float: return new Vector4(((Func<float>)getter!)(), 0, 0, 0);
            case TweenKind.Vector2: return new Vector4(((Func<Vector2>)getter!)(), 0, 0);
            case TweenKind.Vector3: return new Vector4(((Func<Vector3>)getter!)(), 0);
            case TweenKind.Vector4: return ((Func<Vector4>)getter!)();
            case TweenKind.Quaternion: return Q(((Func<Quaternion>)getter!)());
            case TweenKind.Position:
            case TweenKind.Jump: return new Vector4(Tr.Position, 0);
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition: return new Vector4(Tr.LocalPosition, 0);
            case TweenKind.Scale:
            case TweenKind.ShakeScale:
            case TweenKind.PunchScale: return new Vector4(Tr.LocalScale, 0);
            case TweenKind.Rotation: return Q(Tr.Rotation);
            case TweenKind.LocalRotation:
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation: return Q(Tr.LocalRotation);
            case TweenKind.Alpha: return new Vector4(((IAlphaTweenable)target!).Alpha, 0, 0, 0);
            case TweenKind.ColorAlpha: return new Vector4(((IColorTweenable)target!).TweenColor.W, 0, 0, 0);
            case TweenKind.Color: return ((IColorTweenable)target!).TweenColor;
            case TweenKind.Fill: return new Vector4(((IFillTweenable)target!).FillAmount, 0, 0, 0);
            default: return default;
        }
    }

    /// <summary>
    /// Rotations, jumps, shakes, punches and quaternions have no case here because Render sets them
    /// itself.
    /// </summary>
    void Write(Vector4 v)
    {
        switch (kind)
        {
            case TweenKind.Float: ((Action<float>)setter!)(v.X); return;
            case TweenKind.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); return;
            case TweenKind.Vector3: ((Action<Vector3>)setter!)(V3(v)); return;
            case TweenKind.Vector4: ((Action<Vector4>)setter!)(axes == 0 ? v : Pick(((Func<Vector4>)getter!)(), v)); return;
            // Only a single-axis tween needs the current value (reading a world position refreshes matrices).
            case TweenKind.Position: Tr.Position = axes == 0 ? V3(v) : V3(Pick(new Vector4(Tr.Position, 0), v)); return;
            case TweenKind.LocalPosition: Tr.LocalPosition = axes == 0 ? V3(v) : V3(Pick(new Vector4(Tr.LocalPosition, 0), v)); return;
            case TweenKind.Scale: Tr.LocalScale = axes == 0 ? V3(v) : V3(Pick(new Vector4(Tr.LocalScale, 0), v)); return;
            case TweenKind.Alpha: ((IAlphaTweenable)target!).Alpha = v.X; return;
            case TweenKind.ColorAlpha:
                {
                    var t = (IColorTweenable)target!;
                    // Reads the colour afresh so that changes others make to its red, green and
                    // blue survive.
                    Vector4 c = t.TweenColor;
                    c.W = v.X;
                    t.TweenColor = c;
                    return;
                }
            case TweenKind.Color: ((IColorTweenable)target!).TweenColor = v; return;
            case TweenKind.Fill: ((IFillTweenable)target!).FillAmount = v.X; return;
        }
    }

    // A single-axis tween leaves the other axes to whoever else moves them.
    Vector4 Pick(Vector4 current, Vector4 v)
    {
        // 'current' is a copy, so only the returned value carries the change; a mask of 5 takes x
        // and z from 'v'.
        if (axes == 0) return v;
        if ((axes & 1) != 0) current.X = v.X;
        if ((axes & 2) != 0) current.Y = v.Y;
        if ((axes & 4) != 0) current.Z = v.Z;
        if ((axes & 8) != 0) current.W = v.W;
        return current;
    }

    // The current value with the tweened axes set to (or moved by) the given ones.
    Vector4 Merge(Vector4 current, Vector4 given, bool add) => Pick(current, add ? current + given : given);

    // ---- shake and punch: offsets from the start value, back to zero at the end ----

    int ShakePoints => Math.Max(1, (int)MathF.Round(count * (float)duration, MidpointRounding.AwayFromZero));

    Vector3 ShakeOffset(float e)
    {
        // A count of 10 over a duration of 0.5 gives 5 points, joined by 6 straight legs from zero
        // back to zero.
        int points = ShakePoints;
        float x = Math.Clamp(e, 0f, 1f) * (points + 1);
        int k = (int)x;
        // At e = 1, k is one past the last point, so the offset is exactly zero.
        if (k >= points + 1) return Vector3.Zero;
        return Vector3.Lerp(ShakePoint(k, points), ShakePoint(k + 1, points), x - k);
    }

    // Point k swings to the opposite side of the last, turned off the main direction by up to
    // 'shape' degrees; the turn stays within the axes that have strength.
    Vector3 ShakePoint(int k, int points)
    {
        if (k <= 0 || k > points) return Vector3.Zero;
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        // Index 0 is the same for every point, so they all share one main direction.
        Vector3 main = RandomVector(0) * mask;
        // Normalizing a near-zero vector would fail, so the first axis with strength stands in.
        if (main.LengthSquared() < 1e-6f) main = mask.X != 0 ? Vector3.UnitX : mask.Y != 0 ? Vector3.UnitY : Vector3.UnitZ;
        main = Vector3.Normalize(main);
        Vector3 dir = main;
        if (shape != 0)
        {
            Vector3 axis = Vector3.Cross(main, RandomVector(k) * mask);
            // With a single axis of strength both vectors are parallel, the cross product is zero
            // and the turn is skipped.
            if (axis.LengthSquared() > 1e-6f)
            {
                // Channel 3 keeps the angle independent of the three channels used by
                // RandomVector.
                float angle = RandomSigned(k, 3) * shape * (MathF.PI / 180f);
                dir = Vector3.Transform(main, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
            }
        }
        if ((k & 1) == 0) dir = -dir;
        // The first point has full strength and the last 1/points: 1, 0.75, 0.5, 0.25 for four.
        float fade = fadeOut ? 1f - (k - 1) / (float)points : 1f;
        return dir * strength * fade;
    }

    Vector3 PunchOffset(float e)
    {
        e = Math.Clamp(e, 0f, 1f);
        // Count 3 swings out, to the opposite side and out again, while the factor (1 - e) below
        // shrinks each swing to zero.
        float w = MathF.Sin(MathF.PI * Math.Max(1, count) * e);
        if (w < 0) w *= shape;
        return strength * (w * (1f - e));
    }

    Vector3 RandomVector(int k) => new(RandomSigned(k, 0), RandomSigned(k, 1), RandomSigned(k, 2));

    /// <summary>
    /// A pure hash of seed, point and channel, so frames can ask for points in any order or
    /// repeatedly.
    /// </summary>
    float RandomSigned(int k, int channel)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)k * 0x85EBCA77u ^ (uint)(channel + 1) * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, and maps them to -1 up to but not including
        // 1; 8388608 gives 0.
        return (h >> 8) * (2f / 16777216f) - 1f;
    }

    // ---- helpers ----

    static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The rotation <paramref name="q"/> applied <paramref name="n"/> times.</summary>
    static Quaternion Power(Quaternion q, long n)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation; a positive W picks the short way, as Slerp does.
        if (q.W < 0) q = Quaternion.Negate(q);
        double w = Math.Clamp(q.W, -1f, 1f);
        double sinHalf = Math.Sqrt(1 - w * w);
        // Almost no turn means no usable axis, and the division below would blow up.
        if (sinHalf < 1e-7) return Quaternion.Identity;
        double angle = 2 * Math.Acos(w) * n;
        var axis = new Vector3((float)(q.X / sinHalf), (float)(q.Y / sinHalf), (float)(q.Z / sinHalf));
        // Quaternions repeat every 4π of angle, so reducing it in double keeps precision for large
        // n before the cast to float.
        return Quaternion.CreateFromAxisAngle(axis, (float)(angle % (4 * Math.PI)));
    }
}
