using Ember.Engine.Runtime;

namespace Ember.Engine.Tests.Pacing; // not .Runtime: that would hide Ember.Engine.Runtime from the other test folders

public sealed class FramePacerTests
{
    // A clock moved only by the pacer's own waits: a sleep lands late by an overshoot, a yield costs a little.
    sealed class WaitingClock : IFrameClock
    {
        public double Seconds { get; set; }
        public readonly List<double> Sleeps = new();
        public int Yields;
    }

    static FramePacer PacerOn(WaitingClock clock, double sleepOvershoot, double yieldCost) => new(clock,
        sleep: t => { clock.Sleeps.Add(t.TotalSeconds); clock.Seconds += t.TotalSeconds + sleepOvershoot; },
        yield: () => { clock.Yields++; clock.Seconds += yieldCost; });

    [Theory]
    [InlineData(1 / 60.0, 0.0011)]  // a sleep that lands 1.1 ms late still ends before the margin is used up
    [InlineData(1 / 60.0, 0.0)]
    [InlineData(1 / 144.0, 0.0005)]
    public void Ends_on_the_deadline_not_a_whole_millisecond_off(double frame, double overshoot)
    {
        var clock = new WaitingClock { Seconds = 10.0 };
        var pacer = PacerOn(clock, overshoot, yieldCost: 0.00001);
        double deadline = clock.Seconds + frame;
        pacer.WaitUntil(deadline);
        Assert.InRange(clock.Seconds, deadline, deadline + 0.00002);
        Assert.Single(clock.Sleeps); // the bulk is slept, not spun
        Assert.Equal(0, clock.Sleeps[0] * 1000 % 1, 6); // in whole milliseconds
        Assert.True(clock.Yields > 0);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.005)]
    public void A_deadline_already_passed_returns_at_once(double lateBy)
    {
        var clock = new WaitingClock { Seconds = 3.0 };
        var pacer = PacerOn(clock, 0, 0.00001);
        pacer.WaitUntil(clock.Seconds - lateBy);
        Assert.Empty(clock.Sleeps);
        Assert.Equal(0, clock.Yields);
        Assert.Equal(3.0, clock.Seconds);
    }

    [Fact]
    public void Less_than_the_margin_left_is_yielded_not_slept()
    {
        var clock = new WaitingClock();
        var pacer = PacerOn(clock, 0, 0.0001);
        pacer.WaitUntil(FramePacer.SleepMargin / 2);
        Assert.Empty(clock.Sleeps);
        Assert.InRange(clock.Yields, 9, 11);
    }
}
