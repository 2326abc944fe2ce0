using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// A clickable control: a press and a release on it (a click) calls <see cref="OnClick"/> while it is
/// interactable. It tints its target graphic for the normal, pressed and disabled states.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    Graphic? targetGraphic;
    bool pressed;

    /// <summary>False: presses are ignored and the target shows the disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the graphic on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic is not null && targetGraphic.tintSource == this) targetGraphic.tintSource = null;
            targetGraphic = value;
            if (value is not null) value.tintSource = this;
        }
    }

    public bool IsPressed => pressed;

    /// <summary>Interactable itself and inside no group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Resolve(GameObject, out _, out bool groups, out _);
        return groups;
    }

    internal Color CurrentTint
    {
        get
        {
            if (Transition != ButtonTransition.ColorTint) return Color.White;
            ColorBlock c = Colors;
            Color tint = (!IsInteractable() ? c.DisabledColor : pressed ? c.PressedColor : c.NormalColor) * c.ColorMultiplier;
            return new Color(MathF.Min(tint.R, 1f), MathF.Min(tint.G, 1f), MathF.Min(tint.B, 1f), MathF.Min(tint.A, 1f));
        }
    }

    protected override void Awake()
    {
        if (targetGraphic is null) TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnDisable() => pressed = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => pressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
