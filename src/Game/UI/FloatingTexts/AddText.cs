using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI;

/// <summary>
/// A floating label: a text with an optional icon beside it, over a dark outline (offset copies of the
/// text) so it reads over a pale floor and a dark belt alike. Text, outline and icon fade together through
/// one canvas group, so a label costs one fade tween however it is drawn.
/// </summary>
public sealed class AddText : Component
{
    public const float OutlineAlpha = 0.85f;

    public TextLabel? Text;
    public Image? CoinImage;

    /// <summary>The label's opacity, text and icon together.</summary>
    public CanvasGroup? Group;

    public float Alpha => Group is not null ? Group.Alpha : Text?.Alpha ?? 0f;

    /// <summary>Dark copies of the text drawn around it; their coin is a dark disc, so the coin keeps a clean edge.</summary>
    public TextLabel[] Outline = [];

    static IReadOnlyList<Sprite?>? outlineSprites;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Runs when the label's rise ends; set once by whoever owns the label.</summary>
    internal Action? finished;

    /// <summary>Sets the text (the outline too) and the icon: opaque with a sprite, transparent without.</summary>
    public void Set(string? text, Sprite? icon)
    {
        text ??= "";
        if (Text is not null) Text.Text = text;
        for (int i = 0; i < Outline.Length; i++) Outline[i].Text = text;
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
        if (Group is not null) Group.Alpha = alpha;
    }

    /// <summary>Fades the text, its outline and the icon to transparent, linearly.</summary>
    public void FadeOut(float duration, bool realTime = false) =>
        Group?.DOFade(0f, duration).SetEase(Ease.Linear).SetUpdate(realTime);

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
        if (Group is not null) TweenEngine.Kill(Group);
    }

    /// <summary>A label of the given size in reference units, its text centred across it. Nothing in it catches the pointer.</summary>
    public static AddText Create(string name, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        AddText label = go.AddComponent<AddText>();
        label.Group = go.AddComponent<CanvasGroup>();
        label.Group.BlocksRaycasts = false;

        // Four diagonal copies make an outline; a fifth, lower, a drop shadow.
        float d = fontSize * 0.045f;
        ReadOnlySpan<Vector2> offsets = [new(-d, -d), new(d, -d), new(-d, d), new(d, d), new(d * 0.8f, -d * 2.4f)];
        var outline = new TextLabel[offsets.Length];
        var ink = new Color(0.16f, 0.10f, 0.03f, OutlineAlpha);
        for (int i = 0; i < offsets.Length; i++)
        {
            TextLabel copy = UiFactory.CreateLabel("Outline", go.Transform, "", fontSize, ink);
            copy.WrapText = false;
            copy.Sprites = outlineSprites ??= [DarkDisc()];
            copy.RectTransform.AnchoredPosition = offsets[i];
            outline[i] = copy;
        }
        label.Outline = outline;

        TextLabel text = UiFactory.CreateLabel("Text", go.Transform, "", fontSize, color);
        text.WrapText = false;
        label.Text = text;

        Image icon = UiFactory.CreateImage("Icon", go.Transform, new Vector2(fontSize, fontSize), new Color(1f, 1f, 1f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        label.CoinImage = icon;
        return label;
    }

    /// <summary>The coin's silhouette in the outline's ink; sprites draw untinted, so the colour is in the pixels.</summary>
    static Sprite DarkDisc()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "Coin outline" };
        float c = (size - 1) * 0.5f, radius = size * 0.47f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                tex.SetPixel32(x, y, new Color(0.16f, 0.10f, 0.03f, alpha));
            }
        tex.Apply();
        return new Sprite(tex) { Name = tex.Name };
    }
}
