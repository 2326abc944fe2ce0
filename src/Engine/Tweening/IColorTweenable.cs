using System.Numerics;

namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// Something with a colour that <c>DOColor</c> and <c>DOFade</c> can drive (an image, a label, a material).
/// The colour is red, green, blue, alpha in X, Y, Z, W.
/// </summary>
public interface IColorTweenable
{
    Vector4 TweenColor { get; set; }
}
