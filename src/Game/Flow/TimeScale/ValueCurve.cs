/*
 * Turns a time into a value by linear interpolation over keys that the constructor checks and
 * copies into two parallel arrays, so Evaluate can count on finite numbers and on neighbouring
 * times that differ.
 */
namespace Crumbleworks.Game.Flow;

/// <summary>
/// A curve through keys (time, value) in increasing time, straight between neighbours and held flat past
/// the ends. Evaluating allocates nothing.
/// </summary>
public sealed class ValueCurve
{
    readonly float[] times;
    readonly float[] values;

    public ValueCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
                throw new ArgumentException($"Key {i} is not a finite number.", nameof(keys));
            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
                throw new ArgumentException($"Key {i} does not come after key {i - 1}; key times must increase.", nameof(keys));
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }
    }

    /// <summary>From 0 at 0 to 1 at 1.</summary>
    public static ValueCurve Linear() => new((0f, 0f), (1f, 1f));

    public int KeyCount => times.Length;

    public float Evaluate(float time)
    {
        // NaN compares false with everything, so without its own test it would slip past both
        // guards and index beyond the end of a one-key curve.
        if (float.IsNaN(time) || time <= times[0]) return values[0];
        int last = times.Length - 1;
        if (time >= times[last]) return values[last];
        // Time now lies strictly between the first and last key, so the scan stops by the last
        // index. With keys (0, 0) and (2, 10), time 0.5 gives i = 1, u = 0.25 and the value 2.5.
        int i = 1;
        while (times[i] < time) i++;
        float u = (time - times[i - 1]) / (times[i] - times[i - 1]);
        return values[i - 1] + (values[i] - values[i - 1]) * u;
    }
}
