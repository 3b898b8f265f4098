using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>The failure dialog as a player meets it: its first moment, and what its numbers say they are.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class FailureDialogTests
{
    /// <summary>A run that beats a best of 5 and fails, with the failure's interstitial due (past the launch window).</summary>
    private static RunWorld FailedPastTheBest()
    {
        var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.HighScore, 5);
        g.World.Prefs.WriteInt(PrefKeys.AdCount, 0);
        g.OpenRun();
        g.World.Ads.PassTime(Advertising.InterstitialQuietSeconds);
        g.StartRun();
        g.Steps(15 * 8);
        Assert.True(g.Run.Dist > 5);
        g.FailRun();
        return g;
    }

    [Fact]
    public void The_new_best_plays_out_before_the_failures_card_covers_it()
    {
        using var g = FailedPastTheBest();
        var best = g.World.CurrentScene!.Find("NewBest")!.GetComponent<NewBest>()!;
        Assert.True(best.Showing);
        Assert.Equal(1, g.AdRequests("interstitial 2"));
        var uncovered = 0;
        while (g.World.Ads.Card == AdCardKind.None && uncovered < 600)
        {
            g.World.Step();
            uncovered++;
        }
        // Frames since the dialog opened (two ran inside FailRun) before the card came up.
        Assert.InRange(uncovered + 2, (int)(GamePlayScript.FailureMomentSeconds * 60) - 1, (int)(GamePlayScript.FailureMomentSeconds * 60) + 3);
        Assert.Equal(AdCardKind.Interstitial, g.World.Ads.Card);
    }
}
