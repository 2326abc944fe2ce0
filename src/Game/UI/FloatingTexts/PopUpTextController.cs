using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI;

/// <summary>One short message label (the daily bonus uses it): it rises a little from a point and fades, on real time.</summary>
public sealed class PopUpTextController : SingletonComponent<PopUpTextController>
{
    public TextLabel? popUpText;
    public float moveDuration = 0.25f;
    public Vector3 moveOffset = new(0f, 1f, 0f);
    public float fadeDuration = 0.5f;
    public float fadeDelay = 0.5f;
    public Sequence sequence;

    protected override void Awake()
    {
        popUpText ??= GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    protected override void Start()
    {
        if (popUpText is not null) popUpText.Alpha = 0f;
    }

    /// <summary>Shows the text at a position (screen pixels under a screen canvas), replacing a message still showing.</summary>
    public void ShowText(string? text, Vector3 position)
    {
        if (popUpText is null) return;
        popUpText.Text = text ?? "";
        sequence.Kill();
        Transform t = popUpText.Transform;
        t.Position = position;
        popUpText.Alpha = 1f;
        sequence = TweenEngine.Sequence()
            .Join(t.DOMove(position + moveOffset, moveDuration).SetEase(Ease.OutCubic))
            .Insert(fadeDelay, popUpText.DOFade(0f, fadeDuration).SetEase(Ease.OutCubic))
            .SetUpdate(true);
    }

    protected override void OnDestroy() => sequence.Kill();
}
