/*
 * Holds a preference as a kind tag plus one field per kind, built only through the three
 * factories. PreferenceMap reads Kind before it picks a field, and uses Equals to tell whether a
 * set changes anything.
 */
namespace Crumbleworks.Engine.Platform;

/// <summary>One stored preference: its kind and the value of that kind.</summary>
internal readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public readonly PreferenceKind Kind;
    /// <summary>
    /// Null unless Kind is String; a default struct also has Kind String with null Text, so it must
    /// not be stored.
    /// </summary>
    public readonly string? Text;
    public readonly int Int;
    public readonly float Float;

    /// <summary>
    /// Private, so callers cannot pair a kind with the wrong field; the factories leave the unused
    /// fields null or zero.
    /// </summary>
    PreferenceValue(PreferenceKind kind, string? text, int i, float f)
    {
        Kind = kind;
        Text = text;
        Int = i;
        Float = f;
    }

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, value, 0, 0f);
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, null, value, 0f);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, null, 0, value);

    // Floats compare by bits so that setting NaN twice is not a change.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Kind switch
        {
            PreferenceKind.String => string.Equals(Text, other.Text, StringComparison.Ordinal),
            PreferenceKind.Int => Int == other.Int,
            _ => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        };

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    /// <summary>
    /// Hashes the same data Equals compares, float bits included, so equal values get equal hashes.
    /// By bits, 0f and -0f are different values.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        PreferenceKind.String => HashCode.Combine(Kind, Text),
        PreferenceKind.Int => HashCode.Combine(Kind, Int),
        _ => HashCode.Combine(Kind, BitConverter.SingleToInt32Bits(Float)),
    };
}
