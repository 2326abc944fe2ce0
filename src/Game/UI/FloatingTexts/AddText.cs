using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI;

/// <summary>A floating label: a text with an optional icon beside it, and a soft shadow under the text.</summary>
public sealed class AddText : Component
{
    public TextLabel? Text;
    public Image? CoinImage;

    /// <summary>A darker copy of the text drawn just below it, so the label reads over any floor.</summary>
    public TextLabel? Shadow;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Runs when the label's rise ends; set once by whoever owns the label.</summary>
    internal Action? finished;

    /// <summary>Sets the text (the shadow too) and the icon: opaque with a sprite, transparent without.</summary>
    public void Set(string? text, Sprite? icon)
    {
        text ??= "";
        if (Text is not null) Text.Text = text;
        if (Shadow is not null) Shadow.Text = text;
        if (CoinImage is not null)
        {
            CoinImage.Sprite = icon;
            CoinImage.Alpha = icon is not null ? 1f : 0f;
            // Just right of the text, which is centred on the label.
            if (icon is not null && Text is not null)
                CoinImage.RectTransform.AnchoredPosition = new Vector2(Text.PreferredWidth * 0.5f + Text.FontSize * 0.6f, 0f);
        }
    }

    public void SetTextAlpha(float alpha)
    {
        if (Text is not null) Text.Alpha = alpha;
        if (Shadow is not null) Shadow.Alpha = alpha * ShadowAlpha;
    }

    public const float ShadowAlpha = 0.8f;

    /// <summary>Fades the text, its shadow and the icon to transparent, linearly.</summary>
    public void FadeOut(float duration, bool realTime = false)
    {
        if (Text is not null) Text.DOFade(0f, duration).SetEase(Ease.Linear).SetUpdate(realTime);
        if (Shadow is not null) Shadow.DOFade(0f, duration).SetEase(Ease.Linear).SetUpdate(realTime);
        if (CoinImage is not null) CoinImage.DOFade(0f, duration).SetEase(Ease.Linear).SetUpdate(realTime);
    }

    /// <summary>Moves the label up by <paramref name="rise"/> screen pixels; <see cref="finished"/> runs at the end.</summary>
    public void Rise(float rise, float duration, Ease ease)
    {
        Vector3 p = Transform.Position;
        Transform.DOMoveY(p.Y + rise, duration).SetEase(ease).OnComplete(finished);
    }

    /// <summary>Stops every animation of the label.</summary>
    public void Stop()
    {
        Transform.DOKill();
        if (Text is not null) TweenEngine.Kill(Text);
        if (Shadow is not null) TweenEngine.Kill(Shadow);
        if (CoinImage is not null) TweenEngine.Kill(CoinImage);
    }

    /// <summary>
    /// A label of the given size in reference units, its text centred across it. Nothing in it catches
    /// the pointer.
    /// </summary>
    public static AddText Create(string name, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        AddText label = go.AddComponent<AddText>();

        TextLabel shadow = UiFactory.CreateLabel("Shadow", go.Transform, "", fontSize, new Color(0.12f, 0.08f, 0.02f, ShadowAlpha));
        shadow.WrapText = false;
        shadow.RectTransform.AnchoredPosition = new Vector2(fontSize * 0.06f, -fontSize * 0.07f);
        label.Shadow = shadow;

        TextLabel text = UiFactory.CreateLabel("Text", go.Transform, "", fontSize, color);
        text.WrapText = false;
        label.Text = text;

        Image icon = UiFactory.CreateImage("Icon", go.Transform, new Vector2(fontSize, fontSize), new Color(1f, 1f, 1f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        label.CoinImage = icon;
        return label;
    }
}
