using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.UI;

/// <summary>
/// A burst of coin images that pops out around a screen point and flies to <see cref="target"/>; the caller
/// hears when the last coin has arrived. Distances scale with the screen width against 1080 pixels.
/// Positions are screen pixels, the world space of a screen canvas.
/// </summary>
public sealed class CoinsAnimator : SingletonComponent<CoinsAnimator>
{
    public const int CoinCount = 10;
    const float ReferenceWidth = 1080f;

    /// <summary>Where the coins fly to; they are parented to it.</summary>
    public Transform? target;

    /// <summary>The pool template of one coin image.</summary>
    public string coinTemplate = "";

    public float radius = 150f;
    public float delayTime;
    public float popUpTime = 0.3f;
    public float moveDelay = 0.05f;
    public Ease popupEase = Ease.OutQuad;
    public Ease moveEase = Ease.InQuad;
    public float moveSpeed = 1000f;

    /// <summary>Turns world points into screen points; the main camera, set by the scene.</summary>
    public Func<Vector3, Vector3>? worldToScreen;

    internal Random random = new();

    public static float GetScreenCoef() => Screen.Width / ReferenceWidth;

    /// <summary>A burst from a screen point (pixels, origin bottom-left).</summary>
    public void Animate(Vector2 screenPoint, Action? onComplete) =>
        StartCoroutine(Burst(new Vector3(screenPoint, 0f), onComplete));

    /// <summary>A burst from a world point, seen through the main camera.</summary>
    public void AnimateWorldPos(Vector3 worldPoint, Action? onComplete)
    {
        Vector3 screen = worldToScreen is not null ? worldToScreen(worldPoint) : worldPoint;
        Animate(new Vector2(screen.X, screen.Y), onComplete);
    }

    IEnumerator Burst(Vector3 start, Action? onComplete)
    {
        if (delayTime > 0f) yield return new WaitForSecondsRealtime(delayTime);
        var left = new int[] { CoinCount };
        for (int i = 1; i <= CoinCount; i++)
            StartCoroutine(Fly(SpawnCoin(start), i, start, left));
        while (left[0] > 0) yield return null;
        onComplete?.Invoke();
    }

    IEnumerator Fly(GameObject? coin, int order, Vector3 start, int[] left)
    {
        for (int f = 0; f < order; f++) yield return null;
        float coef = GetScreenCoef();
        Vector2 spread = RandomInsideUnitCircle() * radius * coef;
        Vector3 popped = new(start.X + spread.X, start.Y + spread.Y, start.Z);
        coin?.Transform.DOMove(popped, popUpTime).SetEase(popupEase);
        yield return new WaitForSeconds(popUpTime);

        Vector3 goal = target is not null ? target.Position : start;
        Vector3 from = coin is not null ? coin.Transform.Position : popped;
        float duration = FlightDuration(from, goal, moveSpeed, coef);
        if (coin is not null)
        {
            coin.Transform.LocalScale = new Vector3(1.25f);
            coin.Transform.DOScale(1f, 2f * popUpTime).SetEase(Ease.OutElastic);
            coin.Transform.DOMove(goal, duration).SetEase(moveEase).SetDelay(moveDelay);
        }
        yield return new WaitForSeconds(duration + moveDelay);
        if (coin is not null)
        {
            coin.Transform.DOKill();
            coin.Transform.LocalScale = Vector3.One;
            Pools.Despawn(coin);
        }
        left[0]--;
    }

    /// <summary>Seconds a coin needs from <paramref name="from"/> to <paramref name="to"/> at the scaled speed.</summary>
    public static float FlightDuration(Vector3 from, Vector3 to, float speed, float screenCoef)
    {
        float pixelsPerSecond = speed * screenCoef;
        return pixelsPerSecond > 0f ? Vector3.Distance(from, to) / pixelsPerSecond : 0f;
    }

    GameObject? SpawnCoin(Vector3 at)
    {
        if (target is null || coinTemplate.Length == 0 || !Pools.HasTemplate(coinTemplate)) return null;
        return Pools.Spawn(coinTemplate, at, Quaternion.Identity, target);
    }

    Vector2 RandomInsideUnitCircle()
    {
        double angle = random.NextDouble() * Math.PI * 2;
        double r = Math.Sqrt(random.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
    }
}
