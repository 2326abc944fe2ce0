using System.Numerics;
using Crumbleworks.Engine;

namespace Crumbleworks.Game.Flow;

/// <summary>Classifies each press-and-release of the touch input into one of eight directions while enabled.</summary>
public sealed class SwipeSystem : SingletonComponent<SwipeSystem>
{
    /// <summary>A swipe counts for a direction when its unit vector's dot product with it exceeds this (about 25°).</summary>
    public const float DirectionThreshold = 0.906f;

    // Test order matters: the axes first, then the diagonals, which are left unnormalised on purpose so
    // they only catch what lies between the axis cones (about 25° to 65° off an axis).
    static readonly (Vector2 Vector, SwipeDirection Direction)[] directions =
    [
        (new Vector2(0, 1), SwipeDirection.Up),
        (new Vector2(0, -1), SwipeDirection.Down),
        (new Vector2(-1, 0), SwipeDirection.Left),
        (new Vector2(1, 0), SwipeDirection.Right),
        (new Vector2(1, 1), SwipeDirection.UpRight),
        (new Vector2(-1, 1), SwipeDirection.UpLeft),
        (new Vector2(-1, -1), SwipeDirection.DownLeft),
        (new Vector2(1, -1), SwipeDirection.DownRight),
    ];

    Vector2 startTouch, endTouch;
    InputSystem? input;
    readonly Action onTouch, onRelease;

    public SwipeSystem()
    {
        onTouch = Touched;
        onRelease = Released;
    }

    public event Action<SwipeData>? OnSwipe;

    protected override void OnEnable()
    {
        input = InputSystem.HasInstance ? InputSystem.Instance : FindObjectOfType<InputSystem>();
        if (input is null) return;
        input.OnTouch += onTouch;
        input.OnRelease += onRelease;
    }

    protected override void OnDisable()
    {
        if (input is null) return;
        input.OnTouch -= onTouch;
        input.OnRelease -= onRelease;
        input = null;
    }

    void Touched() => startTouch = Input.MousePosition;

    void Released()
    {
        endTouch = Input.MousePosition;
        OnSwipe?.Invoke(new SwipeData(startTouch, endTouch, Classify(endTouch - startTouch)));
    }

    /// <summary>The first direction, in test order, that the normalised swipe points along; none for no movement.</summary>
    public static SwipeDirection Classify(Vector2 swipe)
    {
        float length = swipe.Length();
        if (length <= 1e-5f) return SwipeDirection.None;
        Vector2 unit = swipe / length;
        for (int i = 0; i < directions.Length; i++)
            if (Vector2.Dot(unit, directions[i].Vector) > DirectionThreshold) return directions[i].Direction;
        return SwipeDirection.None;
    }
}
