/*
 * Checks that Haptics keeps a bounded history of pulses: an enabled instance stores the type in
 * Recorded, oldest first, raises Pulsed and counts it in TotalPulses, while a disabled one returns
 * false and does none of this. The tests build their own instances, so no state passes between
 * them.
 */
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class HapticsTests
{
    [Fact]
    public void Pulses_are_recorded_in_order_and_announced()
    {
        var haptics = new Haptics();
        var heard = new List<HapticType>();
        haptics.Pulsed += heard.Add;

        haptics.Pulse(HapticType.Light);
        haptics.Pulse(HapticType.Success);
        haptics.Pulse(HapticType.Selection);

        Assert.Equal([HapticType.Light, HapticType.Success, HapticType.Selection], haptics.Recorded);
        Assert.Equal(haptics.Recorded, heard);
        Assert.Equal(3, haptics.TotalPulses);
    }

    [Fact]
    public void Switched_off_haptics_neither_record_nor_announce()
    {
        var haptics = new Haptics { Enabled = false };
        int heard = 0;
        haptics.Pulsed += _ => heard++;

        Assert.False(haptics.Pulse(HapticType.Failure));

        Assert.Empty(haptics.Recorded);
        Assert.Equal(0, heard);
        haptics.Enabled = true;
        Assert.True(haptics.Pulse(HapticType.Failure));
        Assert.Equal([HapticType.Failure], haptics.Recorded);
    }

    [Fact]
    public void A_long_run_keeps_only_the_newest_pulses()
    {
        // With room for three, five pulses push out Light and Medium: index 0 is then Heavy and
        // index 3 is out of range, although TotalPulses still says 5.
        var haptics = new Haptics(capacity: 3);
        HapticType[] all = [HapticType.Light, HapticType.Medium, HapticType.Heavy, HapticType.Warning, HapticType.Failure];
        foreach (var type in all)
            haptics.Pulse(type);

        Assert.Equal([HapticType.Heavy, HapticType.Warning, HapticType.Failure], haptics.Recorded);
        Assert.Equal(HapticType.Heavy, haptics.Recorded[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => haptics.Recorded[3]);
        Assert.Equal(5, haptics.TotalPulses);

        // Clearing after the capacity was exceeded must also reset the reading position, so that
        // the next pulse comes back alone.
        haptics.Clear();
        Assert.Empty(haptics.Recorded);
        haptics.Pulse(HapticType.Light);
        Assert.Equal([HapticType.Light], haptics.Recorded);
    }
}
