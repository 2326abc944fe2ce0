using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.UI;

/// <summary>How one interface element appears: from a start value to an end value, after a delay.</summary>
public sealed class UIElementAppearData
{
    public Transform? elementTransform;
    public float startValue;
    public float endValue = 1f;
    public float appearElementTime = 0.3f;
    public float appearElementDelay = 0.2f;
    public Ease appearElementEase = Ease.OutBounce;
}
