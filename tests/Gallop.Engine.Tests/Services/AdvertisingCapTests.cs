using Gallop.Engine.Input;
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

public class AdvertisingMomentTests
{
    /// <summary>A world past the launch window, so an interstitial asked for shows.</summary>
    private static World Ready()
    {
        var w = Kit.WorldWith(_ => { });
        w.Step();
        w.Ads.PassTime(Advertising.InterstitialQuietSeconds);
        return w;
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.2, 72)]
    [InlineData(0.5, 30)]
    public void A_card_asked_for_during_a_hold_waits_for_it_and_the_request_stands_at_once(double hold, int framesHeld)
    {
        using var w = Ready();
        w.Ads.HoldCards(hold);
        w.Ads.ShowInterstitial(2);
        Assert.Equal(1, w.Ads.Requests.Count(r => r == "interstitial 2"));
        var frames = 0;
        while (w.Ads.Card != AdCardKind.Interstitial && frames < 600)
        {
            w.Step();
            frames++;
        }
        // Within a frame of the hold's end (frames are 1/60 s of real time headless).
        Assert.InRange(frames, framesHeld, framesHeld + 1);
        // The card then runs its own four seconds.
        w.Steps(60 * 4 + 2);
        Assert.Equal(AdCardKind.None, w.Ads.Card);
    }

    /// <summary>Clicks, Escape or P made before the card may be closed are kept: the card closes the moment it may.</summary>
    [Theory]
    [InlineData("click", 10)]
    [InlineData("click", 50)]
    [InlineData("Escape", 30)]
    [InlineData("P", 30)]
    public void A_press_during_the_cards_first_second_closes_it_as_soon_as_it_may(string press, int atFrame)
    {
        using var w = Ready();
        w.Ads.ShowInterstitial(3);
        w.Steps(atFrame);
        if (press == "click")
        {
            w.Input.SetPointer(true, new System.Numerics.Vector2(640, 360));
            w.Step();
            w.Input.SetPointer(false, new System.Numerics.Vector2(640, 360));
            w.Step();
        }
        else
        {
            UiFocusTests.Tap(w, Enum.Parse<Key>(press));
        }
        Assert.True(w.Ads.CloseQueued);
        Assert.Equal(AdCardKind.Interstitial, w.Ads.Card);
        var closedAt = -1;
        for (var f = atFrame + 2; f < 5 * 60 && closedAt < 0; f++)
        {
            w.Step();
            if (w.Ads.Card == AdCardKind.None)
            {
                closedAt = f + 1;
            }
        }
        Assert.InRange(closedAt, 60, 62);
        // The key went to the card, not to the screen under it.
        Assert.False(w.Input.BackReleased);
    }
}
