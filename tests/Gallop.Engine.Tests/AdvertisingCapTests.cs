using Gallop.Engine.Services;

namespace Gallop.Engine.Tests;

public class AdvertisingCapTests
{
    /// <summary>Plays five minutes of frames, asking for an interstitial at each given second, and returns the seconds
    /// at which a card actually came up.</summary>
    private static List<int> Play(int[] askAt, out World world)
    {
        world = Kit.WorldWith(_ => { });
        var shown = new List<int>();
        var asks = new HashSet<int>(askAt);
        for (var frame = 0; frame <= 300 * 60; frame++)
        {
            if (frame % 60 == 0 && asks.Contains(frame / 60))
            {
                var before = world.Ads.CardShownAt;
                world.Ads.ShowInterstitial(3);
                if (world.Ads.Card == AdCardKind.Interstitial && world.Ads.CardShownAt != before)
                {
                    shown.Add(frame / 60);
                }
            }
            world.Step();
        }
        return shown;
    }

    [Theory]
    [InlineData(new[] { 0, 10, 60, 119 }, new int[0])]
    [InlineData(new[] { 120, 150, 239, 240, 300 }, new[] { 120, 240 })]
    [InlineData(new[] { 130, 200, 251, 260, 380 }, new[] { 130, 251 })]
    [InlineData(new[] { 0, 30, 60, 90, 120, 150, 180, 210, 240, 270, 300 }, new[] { 120, 240 })]
    [InlineData(new[] { 5, 125, 244, 246, 290 }, new[] { 125, 246 })]
    public void Interstitial_cards_wait_for_the_launch_window_and_two_minutes_after_the_last(int[] askAt, int[] expected)
    {
        var shown = Play(askAt, out var world);
        using var _ = world;
        Assert.Equal(expected, shown);
        // Every ask is still made and recorded; the service alone decides not to show.
        Assert.Equal(askAt.Count(t => t <= 300), world.Ads.Requests.Count(r => r == "interstitial 3"));
    }

    [Fact]
    public void A_held_back_interstitial_leaves_the_other_cards_alone()
    {
        using var w = Kit.WorldWith(_ => { });
        w.Ads.ShowInterstitial(2);
        Assert.Equal(AdCardKind.None, w.Ads.Card);
        w.Ads.ShowExitAd();
        Assert.Equal(AdCardKind.ExitAd, w.Ads.Card);
        w.Ads.Dismiss();
        var rewarded = 0;
        w.Ads.ShowRewardedVideo(4, () => rewarded++);
        w.Steps(6 * 60);
        Assert.Equal(1, rewarded);
        // Past the launch window the first card shows at once.
        w.Ads.PassTime(Advertising.InterstitialQuietSeconds);
        w.Ads.ShowInterstitial(2);
        Assert.Equal(AdCardKind.Interstitial, w.Ads.Card);
    }
}
