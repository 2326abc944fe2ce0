/*
 * Builds tweens that drive a transform's position, scale or rotation. Each public method picks a
 * TweenKind and passes its values to Make, Rotate, Jump, Shake or Punch. These take a TweenerCore
 * through Rent, fill in the fields their kind needs and wrap it in a Tween handle; the transform
 * itself is not touched here. Some fields are shared between kinds with different meanings, so
 * kind and fields must be set to match. The transform is also the key by which DOKill finds its
 * tweens.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// Tweens of a transform; the transform is their target. Moves, scales and rotations read their start when
/// they start; shakes and punches play around the local value they start from and end back on it.
/// Angles are Euler degrees.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Leaves axes at its default 0, which goes with an end value that gives all three components;
    /// the fourth is padding.
    /// </summary>
    public static Tween DOMove(this Transform transform, Vector3 endValue, float duration)
        => Make(transform, TweenKind.Position, new Vector4(endValue, 0), duration);

    /// <summary>
    /// The axes argument is a bit per component: 1 for X, 2 for Y, 4 for Z. The zeros beside
    /// endValue are filler, not a destination, so the bit must match the slot that holds the value.
    /// </summary>
    public static Tween DOMoveX(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Position, new Vector4(endValue, 0, 0, 0), duration, axes: 1);

    public static Tween DOMoveY(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Position, new Vector4(0, endValue, 0, 0), duration, axes: 2);

    public static Tween DOMoveZ(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Position, new Vector4(0, 0, endValue, 0), duration, axes: 4);

    /// <summary>
    /// Same packing as DOMove, but the kind selects the local position, so endValue must be given
    /// in local space.
    /// </summary>
    public static Tween DOLocalMove(this Transform transform, Vector3 endValue, float duration)
        => Make(transform, TweenKind.LocalPosition, new Vector4(endValue, 0), duration);

    public static Tween DOLocalMoveX(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.LocalPosition, new Vector4(endValue, 0, 0, 0), duration, axes: 1);

    public static Tween DOLocalMoveY(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.LocalPosition, new Vector4(0, endValue, 0, 0), duration, axes: 2);

    public static Tween DOLocalMoveZ(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.LocalPosition, new Vector4(0, 0, endValue, 0), duration, axes: 4);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform transform, Vector3 endValue, float duration)
        => Make(transform, TweenKind.Scale, new Vector4(endValue, 0), duration);

    /// <summary>
    /// Copies one number into all three components and leaves axes at 0, so 2 means the same as new
    /// Vector3(2, 2, 2).
    /// </summary>
    public static Tween DOScale(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Scale, new Vector4(endValue, endValue, endValue, 0), duration);

    /// <summary>
    /// Unlike the uniform overload, this fills one slot and names it in axes.
    /// </summary>
    public static Tween DOScaleX(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Scale, new Vector4(endValue, 0, 0, 0), duration, axes: 1);

    public static Tween DOScaleY(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Scale, new Vector4(0, endValue, 0, 0), duration, axes: 2);

    public static Tween DOScaleZ(this Transform transform, float endValue, float duration)
        => Make(transform, TweenKind.Scale, new Vector4(0, 0, endValue, 0), duration, axes: 4);

    /// <summary>
    /// Packs the angles as degrees with W unused; the false flag tells the core to read them as
    /// Euler angles. The mode matters for full turns: 720 on an axis spins twice only with
    /// FastBeyond360.
    /// </summary>
    public static Tween DORotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, TweenKind.Rotation, new Vector4(endEuler, 0), duration, mode, quaternion: false);

    /// <summary>
    /// All four slots carry the quaternion, so the flag must be true. A quarter turn about Y is
    /// about (0, 0.707, 0, 0.707), which read as angles would be less than one degree. The mode is
    /// fixed to Fast because a quaternion holds an orientation, not a number of turns.
    /// </summary>
    public static Tween DORotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Rotate(transform, TweenKind.Rotation, new Vector4(endValue.X, endValue.Y, endValue.Z, endValue.W), duration, RotateMode.Fast, quaternion: true);

    /// <summary>
    /// The local counterpart of DORotate: only the kind differs, so endEuler is read against the
    /// local rotation.
    /// </summary>
    public static Tween DOLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, TweenKind.LocalRotation, new Vector4(endEuler, 0), duration, mode, quaternion: false);

    public static Tween DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Rotate(transform, TweenKind.LocalRotation, new Vector4(endValue.X, endValue.Y, endValue.Z, endValue.W), duration, RotateMode.Fast, quaternion: true);

    /// <summary>Moves to <paramref name="endValue"/> in <paramref name="numJumps"/> hops rising <paramref name="jumpPower"/> above the straight line.</summary>
    public static Tween DOJump(this Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration)
        => Jump(transform, TweenKind.Jump, endValue, jumpPower, numJumps, duration);

    /// <summary>
    /// Takes endValue as a local position; otherwise it is built just as DOJump is.
    /// </summary>
    public static Tween DOLocalJump(this Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration)
        => Jump(transform, TweenKind.LocalJump, endValue, jumpPower, numJumps, duration);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> swings a second, each to the other side of the
    /// last and turned off its line by up to <paramref name="randomness"/> degrees, fading out if asked.
    /// </summary>
    public static Tween DOShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakePosition, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Takes a separate strength for each axis. A call without a strength resolves to the float
    /// overload, which spreads its default 1 over all three axes.
    /// </summary>
    public static Tween DOShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on each axis.</summary>
    public static Tween DOShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeRotation, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is in degrees per axis and has no default here, unlike the float overload with its
    /// 90.
    /// </summary>
    public static Tween DOShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is an amount of local scale around the starting value, not a scale to reach.
    /// </summary>
    public static Tween DOShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenKind.ShakeScale, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Pushes the local position towards <paramref name="punch"/> and lets it spring back in
    /// <paramref name="vibrato"/> dying swings; <paramref name="elasticity"/> 0 never passes the start, 1 swings as far past it.
    /// </summary>
    public static Tween DOPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>
    /// The punch is an offset from the starting scale, not an end value: from scale 1, a punch of
    /// 0.2 pushes towards 1.2 and then settles back to 1.
    /// </summary>
    public static Tween DOPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees.</summary>
    public static Tween DOPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    /// <summary>Kills this transform's tweens; returns how many.</summary>
    public static int DOKill(this Transform transform, bool complete = false) => TweenEngine.Kill(transform, complete);

    /// <summary>
    /// Stores only the end value; the start is read when the tween starts, so changes made to the
    /// transform before then count.
    /// </summary>
    static Tween Make(Transform transform, TweenKind kind, Vector4 end, float duration, byte axes = 0)
    {
        TweenerCore t = Rent(transform, kind, duration);
        t.to = end;
        t.axes = axes;
        return new Tween(t);
    }

    /// <summary>
    /// Keeps the flag beside the end value because the same four numbers mean degrees or a
    /// quaternion depending on it.
    /// </summary>
    static Tween Rotate(Transform transform, TweenKind kind, Vector4 end, float duration, RotateMode mode, bool quaternion)
    {
        TweenerCore t = Rent(transform, kind, duration);
        t.to = end;
        t.rotateMode = mode;
        t.quaternionGiven = quaternion;
        return new Tween(t);
    }

    /// <summary>
    /// Stores the hop height in power and the number of hops in count. A negative number of jumps
    /// becomes 0 rather than being rejected.
    /// </summary>
    static Tween Jump(Transform transform, TweenKind kind, Vector3 end, float power, int jumps, float duration)
    {
        TweenerCore t = Rent(transform, kind, duration);
        t.to = new Vector4(end, 0);
        t.power = power;
        t.count = Math.Max(0, jumps);
        return new Tween(t);
    }

    /// <summary>
    /// Sets no end value, since a shake finishes where it began. Here count holds the swings a
    /// second and shape the randomness in degrees.
    /// </summary>
    static Tween Shake(Transform transform, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        TweenerCore t = Rent(transform, kind, duration);
        t.strength = strength;
        // At least one swing is kept, so a vibrato of 0 or -3 becomes 1.
        t.count = Math.Max(1, vibrato);
        // Limits the turn to half a circle either way: 270 becomes 180 and -10 becomes 0.
        t.shape = Math.Clamp(randomness, 0f, 180f);
        t.fadeOut = fadeOut;
        return new Tween(t);
    }

    /// <summary>
    /// Reuses the shake's fields with other meanings: strength is the push itself, count the number
    /// of swings over the whole tween and shape the elasticity. Code that reads shape must
    /// therefore know the kind.
    /// </summary>
    static Tween Punch(Transform transform, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        TweenerCore t = Rent(transform, kind, duration);
        t.strength = punch;
        t.count = Math.Max(1, vibrato);
        // Clamped to the range from never passing the start to swinging as far beyond it, so 1.5
        // acts as 1.
        t.shape = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(t);
    }

    /// <summary>
    /// The one place where the builders obtain a core. The null check comes first, so a bad call
    /// throws before anything is taken from the manager.
    /// </summary>
    static TweenerCore Rent(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return TweenEngine.Manager.Rent(kind, transform, duration);
    }
}
