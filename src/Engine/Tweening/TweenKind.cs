namespace Crumbleworks.Engine.Tweening;

/// <summary>What a value tween drives; decides how its four value slots are read and written.</summary>
internal enum TweenKind : byte
{
    /// <summary>No value: a delayed call.</summary>
    None,
    // Through a getter and setter.
    Float, Vector2, Vector3, Vector4, Quaternion,
    // A transform.
    Position, LocalPosition, Scale,
    Rotation, LocalRotation,
    Jump, LocalJump,
    ShakePosition, ShakeRotation, ShakeScale,
    PunchPosition, PunchRotation, PunchScale,
    // Small target interfaces.
    Alpha, ColorAlpha, Color, Fill,
}
