/*
 * Checks Easing.Evaluate against precomputed values, at both ends of the range, and with explicit
 * shape parameters. The table compares each listed ease at three inner points, the second test
 * walks the whole Ease enum at 0 and 1, and the third passes its own overshoot, amplitude and
 * period. The calls are independent and share no state.
 */
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.Tests.Tweening;

public class EasingTests
{
    // Expected values from the textbook closed forms at t = 0.1, 0.35 and 0.8.
    [Theory]
    [InlineData(Ease.Linear, 0.1000000f, 0.3500000f, 0.8000000f)]
    [InlineData(Ease.InSine, 0.0123117f, 0.1473598f, 0.6909830f)]
    [InlineData(Ease.OutSine, 0.1564345f, 0.5224986f, 0.9510565f)]
    [InlineData(Ease.InOutSine, 0.0244717f, 0.2730048f, 0.9045085f)]
    [InlineData(Ease.InQuad, 0.0100000f, 0.1225000f, 0.6400000f)]
    [InlineData(Ease.OutQuad, 0.1900000f, 0.5775000f, 0.9600000f)]
    [InlineData(Ease.InOutQuad, 0.0200000f, 0.2450000f, 0.9200000f)]
    [InlineData(Ease.InCubic, 0.0010000f, 0.0428750f, 0.5120000f)]
    [InlineData(Ease.OutCubic, 0.2710000f, 0.7253750f, 0.9920000f)]
    [InlineData(Ease.InOutCubic, 0.0040000f, 0.1715000f, 0.9680000f)]
    [InlineData(Ease.InQuart, 0.0001000f, 0.0150062f, 0.4096000f)]
    [InlineData(Ease.OutQuart, 0.3439000f, 0.8214937f, 0.9984000f)]
    [InlineData(Ease.InOutQuart, 0.0008000f, 0.1200500f, 0.9872000f)]
    [InlineData(Ease.InQuint, 0.0000100f, 0.0052522f, 0.3276800f)]
    [InlineData(Ease.OutQuint, 0.4095100f, 0.8839709f, 0.9996800f)]
    [InlineData(Ease.InOutQuint, 0.0001600f, 0.0840350f, 0.9948800f)]
    [InlineData(Ease.InExpo, 0.0019531f, 0.0110485f, 0.2500000f)]
    [InlineData(Ease.OutExpo, 0.5000000f, 0.9116117f, 0.9960938f)]
    [InlineData(Ease.InOutExpo, 0.0019531f, 0.0625000f, 0.9921875f)]
    [InlineData(Ease.InCirc, 0.0050126f, 0.0632503f, 0.4000000f)]
    [InlineData(Ease.OutCirc, 0.4358899f, 0.7599342f, 0.9797959f)]
    [InlineData(Ease.InOutCirc, 0.0101021f, 0.1429286f, 0.9582576f)]
    [InlineData(Ease.InBack, -0.0143142f, -0.0926133f, 0.2941978f)]
    [InlineData(Ease.OutBack, 0.4088280f, 0.9769961f, 1.0464506f)]
    [InlineData(Ease.InOutBack, -0.0375186f, -0.0192258f, 1.0925557f)]
    [InlineData(Ease.InBounce, 0.0118750f, 0.1673437f, 0.6975000f)]
    [InlineData(Ease.OutBounce, 0.0756250f, 0.9264062f, 0.9400000f)]
    [InlineData(Ease.InOutBounce, 0.0300000f, 0.1596875f, 0.8862500f)]
    [InlineData(Ease.InElastic, 0.0019531f, 0.0055243f, -0.1250000f)]
    [InlineData(Ease.OutElastic, 1.2500000f, 0.9558058f, 1.0019531f)]
    [InlineData(Ease.InOutElastic, 0.0003392f, -0.0312500f, 1.0039062f)]
    public void Ease_matches_its_formula(Ease ease, float at10, float at35, float at80)
    {
        // The first two points lie in the first half of an in-out curve and the third in the
        // second half, so both branches are covered. For InOutQuad, 2 × 0.35² = 0.245 and 1 - 2 ×
        // 0.2² = 0.92.
        Assert.Equal(at10, Easing.Evaluate(ease, 0.1f), 1e-5);
        Assert.Equal(at35, Easing.Evaluate(ease, 0.35f), 1e-5);
        Assert.Equal(at80, Easing.Evaluate(ease, 0.8f), 1e-5);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Enumerating the enum also covers a member that has no row in the table above. The ends
        // need exact handling in some curves: 2^(10(t-1)) is still about 0.00098 at t = 0, far
        // outside this tolerance.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0.0, Easing.Evaluate(ease, 0f), 1e-6);
            Assert.Equal(1.0, Easing.Evaluate(ease, 1f), 1e-6);
        }
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_and_period_are_used()
    {
        // 1 + (s+1)(t-1)^3 + s(t-1)^2 with s = 2 at t = 0.5
        Assert.Equal(1.125f, Easing.Evaluate(Ease.OutBack, 0.5f, 2f, 0f), 1e-5);
        // -a 2^(10(t-1)) sin((t-1-s) 2pi/p) with a = 2, p = 0.4, s = p/(2pi) asin(1/a), at t = 0.7
        double p = 0.4, a = 2, s = p / (2 * Math.PI) * Math.Asin(1 / a), t = 0.7 - 1;
        // Here t already has 1 subtracted, so it is -0.3, and s is about 0.0333. The sine is then
        // about 0.866 and the result about -0.2165.
        double expected = -(a * Math.Pow(2, 10 * t) * Math.Sin((t - s) * 2 * Math.PI / p));
        Assert.Equal((float)expected, Easing.Evaluate(Ease.InElastic, 0.7f, 2f, 0.4f), 1e-5);
    }
}
