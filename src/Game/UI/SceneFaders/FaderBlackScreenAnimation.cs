using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Orvik.SceneFaders;

/// <summary>
/// A plain cover with a "Loading" caption whose dots cycle. The fades run on real time, so a paused game
/// (a modal popup holding the time scale at zero) still loads behind the cover.
/// </summary>
public sealed class FaderBlackScreenAnimation : BaseSceneFaderAnimation
{
    public float fadeTime = 0.5f;
    public Ease fadeEase = Ease.InOutQuad;
    public Image? fadeImage;
    public CanvasGroup? loadingTextCanvas;
    public TextLabel? loadingText;
    public string loadingTextStr = "Loading";
    public float dotsSpeed = 1f;

    string[]? texts;
    string? textsFor;
    readonly Action updateText;

    public FaderBlackScreenAnimation() => updateText = UpdateLoadingText;

    public override void Show(Action? callback)
    {
        GameObject.SetActive(true);
        if (loadingTextCanvas is not null)
        {
            TweenEngine.Kill(loadingTextCanvas);
            loadingTextCanvas.Alpha = 1f;
        }
        UpdateLoadingText();
        if (fadeImage is null)
        {
            callback?.Invoke();
            return;
        }
        TweenEngine.Kill(fadeImage);
        fadeImage.DOFade(1f, fadeTime).SetEase(fadeEase).SetUpdate(true).OnUpdate(updateText).OnComplete(callback);
    }

    public override void Hide(Action? callback)
    {
        if (loadingTextCanvas is not null)
        {
            TweenEngine.Kill(loadingTextCanvas);
            loadingTextCanvas.DOFade(0f, fadeTime).SetEase(fadeEase).SetUpdate(true);
        }
        if (fadeImage is null)
        {
            callback?.Invoke();
            return;
        }
        TweenEngine.Kill(fadeImage);
        fadeImage.DOFade(0f, fadeTime).SetEase(fadeEase).SetUpdate(true).OnComplete(callback);
    }

    public override void ShowImmediately()
    {
        GameObject.SetActive(true);
        StopFades();
        if (fadeImage is not null) fadeImage.Alpha = 1f;
        if (loadingTextCanvas is not null) loadingTextCanvas.Alpha = 1f;
        UpdateLoadingText();
    }

    public override void HideImmediately()
    {
        StopFades();
        if (fadeImage is not null) fadeImage.Alpha = 0f;
        if (loadingTextCanvas is not null) loadingTextCanvas.Alpha = 0f;
    }

    void StopFades()
    {
        if (fadeImage is not null) TweenEngine.Kill(fadeImage);
        if (loadingTextCanvas is not null) TweenEngine.Kill(loadingTextCanvas);
    }

    protected override void Update()
    {
        // The dots keep cycling while the cover is up, fading or not.
        if (fadeImage is not null && fadeImage.Alpha > 0f) UpdateLoadingText();
    }

    /// <summary>The caption with 0 to 3 dots for the game time now; the four texts are built once.</summary>
    public void UpdateLoadingText()
    {
        if (loadingText is null) return;
        if (texts is null || !ReferenceEquals(textsFor, loadingTextStr))
        {
            texts = LoadingTexts(loadingTextStr);
            textsFor = loadingTextStr;
        }
        loadingText.Text = texts[DotCount(Time.TimeSinceStart, dotsSpeed)];
    }
}
