using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.UI;

/// <summary>An endless spin about the local view axis while enabled.</summary>
public sealed class UIRoation : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 90f;

    Tween spin;

    protected override void OnEnable()
    {
        spin.Kill();
        spin = Transform.DOLocalRotate(new Vector3(0f, 0f, rotationSpeed), 1f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
    }

    protected override void OnDisable()
    {
        spin.Kill();
        spin = default;
    }
}
