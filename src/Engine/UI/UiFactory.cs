using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>Shorthands for building UI objects in scene builders.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/>, centred on its anchors, 100 × 100 units by default.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2? size = null, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform rt = go.AddComponent<RectTransform>();
        if (size is { } s) rt.SizeDelta = s;
        if (anchoredPosition is { } p) rt.AnchoredPosition = p;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null)
    {
        Image image = CreateRect(name, parent, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label stretched over its parent's rectangle, centred, not catching the pointer.</summary>
    public static TextLabel CreateLabel(string name, Transform parent, string text, float fontSize, Color color)
    {
        RectTransform rt = CreateRect(name, parent);
        rt.Stretch();
        TextLabel label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a background image; the image is the target of its tint.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null)
    {
        Image image = CreateImage(name, parent, size, color, sprite);
        Button button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
