using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>The tints a button lays over its target graphic in each state, times <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Vector4 NormalColor, Vector4 PressedColor, Vector4 DisabledColor, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(
        Vector4.One,
        new Vector4(0.78f, 0.78f, 0.78f, 1f),
        new Vector4(0.78f, 0.78f, 0.78f, 0.5f));
}
