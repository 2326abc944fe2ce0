/*
 * Assembles a canvas with one button near the bottom centre and connects it to a ClickCounter. A
 * click raises OnClick, which calls Count, and that rewrites the label the counter was given.
 * Build also creates the event system and returns the counter, so a caller can read the clicks.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.App;

/// <summary>The UI part of the start scene: a button whose label counts its clicks, coin icon included.</summary>
public static class ShowcaseUi
{
    public const string ButtonName = "ClickButton";

    // Purple stands apart from the blue machine, the orange crate and the green bin behind it.
    static readonly Color ButtonColor = Color.FromHex("#7B3FE4");
    static readonly Color ShadowColor = new(0f, 0f, 0f, 0.35f);

    public static ClickCounter Build()
    {
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas canvas = UiFactory.CreateCanvas("ShowcaseCanvas", sortingOrder: 10);

        Sprite rounded = UiShapes.RoundedRectangle(36);
        var bottomCentre = new Vector2(0.5f, 0f);
        var size = new Vector2(560f, 150f);

        Image shadow = UiFactory.CreateImage("ButtonShadow", canvas.Transform, size, ShadowColor, rounded);
        shadow.Type = ImageType.Sliced;
        // The shadow overlaps the button's area, so it is kept from taking pointer hits.
        shadow.RaycastTarget = false;
        shadow.RectTransform.Set(bottomCentre, bottomCentre, bottomCentre, new Vector2(0f, 168f), size);

        Button button = UiFactory.CreateButton(ButtonName, canvas.Transform, size, ButtonColor, rounded);
        ((Image)button.TargetGraphic!).Type = ImageType.Sliced;
        // Same anchors and size as the shadow but 12 units higher, which leaves a strip of shadow
        // showing below the button.
        button.GetComponent<RectTransform>()!.Set(bottomCentre, bottomCentre, bottomCentre, new Vector2(0f, 180f), size);

        // Starts from the counter's own Format, so the text keeps its form after the first click.
        TextLabel label = UiFactory.CreateLabel("Label", button.Transform, ClickCounter.Format(0), 64f, Color.White);
        label.WrapText = false;
        ClickCounter counter = button.GameObject.AddComponent<ClickCounter>();
        counter.Label = label;
        button.OnClick.AddListener(counter.Count);
        return counter;
    }
}
