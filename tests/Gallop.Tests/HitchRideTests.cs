using Xunit.Abstractions;

namespace Gallop.Tests;

/// <summary>The autopilot rides through random hitches (1 frame in 200 lasting 50 to 300 ms) without a death: the
/// game slows through a hitch instead of jumping ahead into what nobody could have dodged.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class HitchRideTests(ITestOutputHelper output)
{
    /// <summary>Frame lengths with a hitch now and then, the same for one seed every time.</summary>
    internal static Func<int, float> Hitches(int seed)
    {
        var random = new Random(seed * 7919);
        return _ => random.Next(200) == 0 ? random.Next(50, 301) / 1000f : 1f / 60f;
    }

    [Fact]
    public void Autopilot_rides_a_minute_through_hitches()
    {
        var ride = AutopilotTests.RideFor(1, 3600, Hitches(1));
        output.WriteLine(AutopilotTests.Describe(ride));
        Assert.True(ride.Survived, AutopilotTests.Describe(ride));
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 5));

    [Theory]
    [Trait("Category", "Long")]
    [MemberData(nameof(Seeds))]
    public void Autopilot_rides_ten_minutes_through_hitches(int seed)
    {
        if (Environment.GetEnvironmentVariable(AutopilotTests.LongRunsVariable) != "1")
        {
            return;
        }
        var ride = AutopilotTests.RideFor(seed, 36_000, Hitches(seed));
        output.WriteLine(AutopilotTests.Describe(ride));
        Assert.True(ride.Survived, AutopilotTests.Describe(ride));
        Assert.Equal(0, ride.Stats.Deaths);
    }
}
