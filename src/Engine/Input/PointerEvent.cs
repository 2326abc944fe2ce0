using System.Numerics;

namespace Crumbleworks.Engine;

public enum PointerPhase : byte { Down, Drag, Up, Move }

/// <summary>One pointer change, in screen pixels with the origin at the bottom-left corner.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId = 0)
{
    /// <summary>Movement since the previous event of this pointer; filled in when the event is applied.</summary>
    public Vector2 Delta { get; init; }
}
