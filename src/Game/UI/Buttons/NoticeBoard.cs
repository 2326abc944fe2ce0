/*
 * Shows short floating texts and recycles their labels. GenerateTextUI ignores a text that is
 * already showing, otherwise gets a label from Take, resets it and starts a fade and a rise. The
 * end of the rise, not of the fade, hides the label and moves it from showing to idle.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Centred notices that rise and fade. A text already on screen is not shown twice; labels are kept and
/// used again.
/// </summary>
public sealed class NoticeBoard : SingletonComponent<NoticeBoard>
{
    /// <summary>
    /// Offsets are multiplied by the canvas scale: at scale 2 a notice asked for at y = 500 starts
    /// at 740 and rises to 940.
    /// </summary>
    public float textAddY = 120f;
    public float textYUpSpecial = 100f;
    public float textUpDurationSpecial = 1f;
    public float fadeDurationSpecial = 1f;
    public float fontSize = 64f;
    public Color color = new(1f, 0.93f, 0.45f, 1f);

    readonly List<TextLabel> idle = new();
    /// <summary>
    /// Keyed by exact text, so a difference in case makes a separate notice.
    /// </summary>
    readonly Dictionary<string, TextLabel> showing = new(StringComparer.Ordinal);

    /// <summary>Notices on screen now, by their text.</summary>
    public IReadOnlyDictionary<string, TextLabel> Showing => showing;

    /// <summary>A notice at a screen point (pixels, origin bottom-left).</summary>
    public void GenerateTextUI(string text, int x, int y)
    {
        if (showing.ContainsKey(text)) return;
        TextLabel label = Take();
        showing.Add(text, label);
        float scale = label.Canvas?.ScaleFactor ?? 1f;
        Transform t = label.Transform;
        // A reused label may still carry a tween, such as a fade set longer than the rise; it must
        // stop before position and colour are reset.
        t.DOKill();
        TweenEngine.Kill(label, false);
        t.Position = new Vector3(x, y + textAddY * scale, 0f);
        label.Text = text;
        // Restores the alpha that the previous fade took away.
        label.Color = color;
        label.GameObject.SetActive(true);
        label.DOFade(0f, fadeDurationSpecial);
        t.DOMoveY(t.Position.Y + textYUpSpecial * scale, textUpDurationSpecial).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            // Frees the text, so the same notice can be shown again.
            showing.Remove(text);
            label.GameObject.SetActive(false);
            idle.Add(label);
        });
    }

    /// <summary>
    /// Reuses the last idle label, or creates one when none is free; the number of labels thus
    /// follows the most notices shown at once.
    /// </summary>
    TextLabel Take()
    {
        if (idle.Count > 0)
        {
            TextLabel last = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            return last;
        }
        TextLabel label = UiFactory.CreateLabel("Notice", Transform, "", fontSize, color);
        RectTransform rt = label.RectTransform;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 120f));
        label.WrapText = false;
        return label;
    }
}
