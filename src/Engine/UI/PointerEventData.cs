using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// What the UI event system knows about one pointer. One object per pointer id, reused from press to press:
/// copy what you need rather than keeping it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Screen pixels, origin at the bottom-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer at the latest event, or null.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that handles dragging for this press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once the press turned into a drag of another object: no click will follow.</summary>
    public bool EligibleForClick { get; internal set; }

    internal bool IsDown;
    internal GameObject? ClickTarget;

    internal void Reset()
    {
        Delta = Vector2.Zero;
        CurrentTarget = PointerPress = PointerDrag = ClickTarget = null;
        Dragging = EligibleForClick = IsDown = false;
    }
}
