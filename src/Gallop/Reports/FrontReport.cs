/*
 * Gathers advertising, settings and web-page state from the world into four top-level report keys,
 * reading that state without changing it.
 */
using Gallop.Engine;
using Gallop.Engine.Services;
using Gallop.Frontend;

namespace Gallop.Reports;

/// <summary>The report's front-end fields: the advertising service's requests in order, its state, the settings and
/// the web pages opened.</summary>
public static class FrontReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var ads = world.Ads;
        // Copied to a new list, so requests made after this call don't show up in a report already
        // filled.
        report["adRequests"] = ads.Requests.ToList();
        report["ads"] = new Dictionary<string, object?>
        {
            ["started"] = ads.IsStarted,
            ["ready"] = ads.IsReady,
            ["consent"] = ads.Consent,
            ["largeBannerConsent"] = ads.LargeBannerConsent,
            ["bannerVisible"] = ads.BannerVisible,
            ["card"] = ads.Card == AdCardKind.None ? null : ads.Card.ToString(),
            ["rewardedLoaded"] = ads.RewardedVideoLoaded,
        };
        var settings = new Dictionary<string, object?>();
        foreach (var s in Enum.GetValues<Setting>())
        {
            // Lowers only the first letter of the enum name, so a member Abc would be keyed "abc";
            // renaming a Setting member therefore renames its report key.
            settings[char.ToLowerInvariant(s.ToString()[0]) + s.ToString()[1..]] = GameSettings.Read(world, s);
        }
        report["settings"] = settings;
        report["webPages"] = world.WebPages.Opened.ToList();
    }
}
