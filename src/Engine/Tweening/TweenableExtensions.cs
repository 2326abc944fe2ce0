using System.Numerics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// Fade, colour and fill tweens on anything implementing the small target interfaces; the object is the
/// tween's target. (Implement one of <see cref="IAlphaTweenable"/> and <see cref="IColorTweenable"/>, not both,
/// or <c>DOFade</c> becomes ambiguous.)
/// </summary>
public static class TweenableExtensions
{
    public static Tween DOFade(this IAlphaTweenable target, float endAlpha, float duration)
        => Make(target, TweenKind.Alpha, new Vector4(endAlpha, 0, 0, 0), duration);

    /// <summary>Tweens only the colour's alpha.</summary>
    public static Tween DOFade(this IColorTweenable target, float endAlpha, float duration)
        => Make(target, TweenKind.ColorAlpha, new Vector4(endAlpha, 0, 0, 0), duration);

    public static Tween DOColor(this IColorTweenable target, Vector4 endValue, float duration)
        => Make(target, TweenKind.Color, endValue, duration);

    public static Tween DOFillAmount(this IFillTweenable target, float endValue, float duration)
        => Make(target, TweenKind.Fill, new Vector4(endValue, 0, 0, 0), duration);

    static Tween Make(object target, TweenKind kind, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenerCore t = TweenEngine.Manager.Rent(kind, target, duration);
        t.to = end;
        return new Tween(t);
    }
}
