using System.Numerics;

namespace Crumbleworks.Game.Flow;

/// <summary>One classified swipe: where the press began and ended, in screen pixels, and its direction.</summary>
public readonly record struct SwipeData(Vector2 StartPosition, Vector2 EndPosition, SwipeDirection Direction);
