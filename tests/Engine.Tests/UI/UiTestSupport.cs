using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

/// <summary>
/// A font with round numbers: every glyph advances half its size (marks and format characters nothing),
/// lines are 1.2 sizes apart with 0.8 above the baseline and 0.2 below. Chinese characters come from face 1.
/// </summary>
public sealed class FakeFont : ITextFont
{
    public int ResolveIndex(int codePoint) => codePoint >= 0x2E80 ? 1 : 0;
    public bool HasGlyph(int codePoint) => true;

    public float GetAdvance(int codePoint, float fontSize) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codePoint) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.Format ? 0f : fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
    public float Ascent(float fontSize) => fontSize * 0.8f;
    public float Descent(float fontSize) => fontSize * 0.2f;
}

/// <summary>A host with a UI event system and helpers to build canvases and press the pointer.</summary>
public abstract class UiFixture : HostFixture
{
    protected readonly UiEventSystem Events;

    protected UiFixture()
    {
        Events = new GameObject("EventSystem").AddComponent<UiEventSystem>();
    }

    protected static Canvas NewCanvas(int order = 0) => UiFactory.CreateCanvas($"Canvas{order}", order);

    protected static RectTransform NewRect(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        RectTransform rt = UiFactory.CreateRect("r", parent);
        rt.Set(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    /// <summary>A button with a click counter at a canvas position (canvas units, centre anchors).</summary>
    protected static (Button Button, int[] Clicks) NewButton(Transform parent, Vector2 position, Vector2 size, string name = "Button")
    {
        Button b = UiFactory.CreateButton(name, parent, size, Color.White);
        b.GetComponent<RectTransform>()!.AnchoredPosition = position;
        var clicks = new int[1];
        b.OnClick.AddListener(() => clicks[0]++);
        return (b, clicks);
    }

    protected void Tap(Vector2 screen, int pointer = 0)
    {
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, screen, pointer));
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, screen, pointer));
        Host.Step();
    }

    protected void Press(PointerPhase phase, Vector2 screen)
    {
        Host.Input.Enqueue(new PointerEvent(phase, screen));
        Host.Step();
    }

    protected static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");
}
