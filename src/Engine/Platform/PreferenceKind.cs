namespace Crumbleworks.Engine.Platform;

/// <summary>The three kinds a preference can hold; a getter of another kind sees the key as absent.</summary>
internal enum PreferenceKind : byte
{
    String,
    Int,
    Float,
}
