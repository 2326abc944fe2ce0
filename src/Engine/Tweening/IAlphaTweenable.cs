namespace Crumbleworks.Engine.Tweening;

/// <summary>Something with an opacity that <c>DOFade</c> can drive (a canvas group, say).</summary>
public interface IAlphaTweenable
{
    float Alpha { get; set; }
}
