/*
 * Runs tweens on a canvas group, an image and a button, then checks the half-way values in the
 * components, the draw list and pointer hits.
 */
using System.Numerics;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class UiTweenTests : UiFixture
{
    [Fact]
    public void Fades_fills_and_a_pulse_reach_the_drawn_ui()
    {
        // With linear easing, two steps of 0.25 put the one-second tweens exactly half-way.
        Host.Tweens = new TweenManager(Host.Time) { DefaultEase = Ease.Linear };
        Canvas canvas = NewCanvas();
        CanvasGroup group = canvas.GameObject.AddComponent<CanvasGroup>();
        Image bar = UiFactory.CreateImage("bar", canvas.Transform, new Vector2(200, 40), Color.White);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        var (button, clicks) = NewButton(canvas.Transform, new Vector2(0, 300), new Vector2(100, 100));

        group.DOFade(0.5f, 1f);
        bar.DOFillAmount(1f, 1f);
        bar.DOFade(0f, 1f);
        button.Transform.DOScale(new Vector3(2, 2, 1), 1f);
        Host.StepFrames(2, 0.25);

        Assert.Equal(0.75f, group.Alpha, 3);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        Assert.Equal(0.5f, bar.Color.A, 3);
        var list = new UiDrawList();
        list.Build();
        // The group's alpha multiplies the bar's own: 0.75 x 0.5 = 0.375.
        Assert.Equal(0.375f, list[0].Color.A, 3);

        // Mid-pulse the button is 150 units wide, so a tap 70 units off its centre lands on it.
        Tap(new Vector2(540 + 70, 960 + 300));
        // Unscaled, the button reaches 50 units from its centre and the tap would miss; at scale
        // 1.5 it reaches 75.
        Assert.Equal(1, clicks[0]);
    }
}
