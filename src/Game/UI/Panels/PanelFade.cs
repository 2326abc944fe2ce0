using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.UI.Panels;

/// <summary>The reward panels' shared entrance and exit: the backdrop fades, the elements pop in one after another.</summary>
internal static class PanelFade
{
    public const float FadeTime = 0.25f;

    public static void In(Image? background, List<Transform> elements)
    {
        if (background is not null)
        {
            TweenEngine.Kill(background, false);
            background.DOFade(0.99f, FadeTime);
        }
        for (int i = 0; i < elements.Count; i++)
        {
            elements[i].DOKill();
            elements[i].DOScale(1f, FadeTime).SetDelay(i * FadeTime);
        }
    }

    public static void HideElements(List<Transform> elements)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            elements[i].DOKill();
            elements[i].DOScale(0f, 0.05f);
        }
    }

    /// <summary>
    /// Takes a shown panel away: its elements shrink, its video button folds and its backdrop fades; then its
    /// canvas goes off, unless the panel was shown again in the meantime.
    /// </summary>
    public static void Out(Canvas? canvas, Image? background, List<Transform> elements, RVButton? rvButton, Func<bool> isShowed)
    {
        HideElements(elements);
        rvButton?.Hide();
        FadeOut(background, () =>
        {
            if (!isShowed() && canvas is not null) canvas.Enabled = false;
        });
    }

    /// <summary>Fades the backdrop out, then runs <paramref name="faded"/>; without a backdrop it runs at once.</summary>
    public static void FadeOut(Image? background, Action faded)
    {
        if (background is null)
        {
            faded();
            return;
        }
        TweenEngine.Kill(background, false);
        background.DOFade(0f, FadeTime).OnComplete(faded);
    }
}
