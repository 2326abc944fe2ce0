using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;

namespace Crumbleworks.Game.UI;

/// <summary>
/// A burst of coin images that pops out around a screen point and flies to <see cref="target"/>; the caller
/// hears when the last coin has arrived. Distances scale with the screen width against 1080 pixels.
/// </summary>
public sealed class CoinsAnimator : SingletonComponent<CoinsAnimator>
{
    public const int CoinCount = 10;
    const float ReferenceWidth = 1080f;

    /// <summary>Where the coins fly to; they are parented to it.</summary>
    public Transform? target;
    public float radius = 150f;
    public float delayTime;
    public float popUpTime = 0.3f;
    public float moveDelay = 0.05f;
    public float moveSpeed = 1000f;

    /// <summary>Makes one coin image; the scene builder sets it.</summary>
    public Func<Transform, GameObject>? coinFactory;

    internal Random random = new();

    public static float GetScreenCoef() => Screen.Width / ReferenceWidth;

    /// <summary>A burst from a screen point (pixels, origin bottom-left).</summary>
    public void Animate(Vector2 screenPoint, Action? onComplete) =>
        StartCoroutine(Burst(new Vector3(screenPoint, 0f), onComplete));

    IEnumerator Burst(Vector3 start, Action? onComplete)
    {
        if (delayTime > 0f) yield return new WaitForSecondsRealtime(delayTime);
        var left = new int[] { CoinCount };
        for (int i = 1; i <= CoinCount; i++)
            StartCoroutine(Fly(SpawnCoin(), i, start, left));
        while (left[0] > 0) yield return null;
        onComplete?.Invoke();
    }

    IEnumerator Fly(GameObject? coin, int order, Vector3 start, int[] left)
    {
        for (int f = 0; f < order; f++) yield return null;
        float coef = GetScreenCoef();
        Vector2 spread = RandomInsideUnitCircle() * radius * coef;
        Vector3 popped = new(start.X + spread.X, start.Y + spread.Y, start.Z);
        if (coin is not null) coin.Transform.Position = popped;
        yield return new WaitForSeconds(popUpTime);

        Vector3 goal = target is not null ? target.Position : start;
        float duration = FlightDuration(popped, goal, moveSpeed, coef);
        yield return new WaitForSeconds(duration + moveDelay);
        if (coin is not null)
        {
            coin.Transform.Position = goal;
            Destroy(coin);
        }
        left[0]--;
    }

    /// <summary>Seconds a coin needs from <paramref name="from"/> to <paramref name="to"/> at the scaled speed.</summary>
    public static float FlightDuration(Vector3 from, Vector3 to, float speed, float screenCoef)
    {
        float pixelsPerSecond = speed * screenCoef;
        return pixelsPerSecond > 0f ? Vector3.Distance(from, to) / pixelsPerSecond : 0f;
    }

    GameObject? SpawnCoin()
    {
        if (coinFactory is null || target is null) return null;
        GameObject coin = coinFactory(target);
        return coin;
    }

    Vector2 RandomInsideUnitCircle()
    {
        double angle = random.NextDouble() * Math.PI * 2;
        double r = Math.Sqrt(random.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
    }
}
