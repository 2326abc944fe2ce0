using System.Numerics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Something drawn in a canvas: an image or a text label. Graphics are drawn in hierarchy order (a parent
/// before its children, earlier siblings first); a graphic with <see cref="RaycastTarget"/> catches the pointer.
/// </summary>
public abstract class Graphic : Component, IColorTweenable
{
    RectTransform? rectTransform;
    internal Button? tintSource;

    /// <summary>Red, green, blue and alpha in 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = value };
    }

    Vector4 IColorTweenable.TweenColor
    {
        get => Color;
        set => Color = value;
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour a button currently lays over this graphic (white when none does).</summary>
    public Vector4 TintColor
    {
        get
        {
            Button? b = tintSource;
            if (b is null || !b.IsActiveAndEnabled || b.TargetGraphic != this) return Vector4.One;
            return b.CurrentTint;
        }
    }

    protected override void Awake() => _ = RectTransform;
}
