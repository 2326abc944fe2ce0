namespace Crumbleworks.Engine.Tweening;

/// <summary>Something with a fill amount that <c>DOFillAmount</c> can drive (a filled image).</summary>
public interface IFillTweenable
{
    float FillAmount { get; set; }
}
