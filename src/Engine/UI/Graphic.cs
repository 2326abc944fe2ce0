using System.Numerics;
using Crumbleworks.Engine.Rendering;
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

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    Vector4 IColorTweenable.TweenColor
    {
        get => new(Color.R, Color.G, Color.B, Color.A);
        set => Color = new Color(value.X, value.Y, value.Z, value.W);
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour a button currently lays over this graphic (white when none does).</summary>
    public Color TintColor
    {
        get
        {
            Button? b = tintSource;
            if (b is null || !b.IsActiveAndEnabled || b.TargetGraphic != this) return Color.White;
            return b.CurrentTint;
        }
    }

    protected override void Awake() => _ = RectTransform;
}
