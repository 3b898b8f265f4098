using Gallop.Engine.Scenes;
using Gallop.Progression;

namespace Gallop.Frontend;

/// <summary>
/// The start of the advertising service, shared by the components that start it, and which of them a screen
/// holds. The main menu always holds a <see cref="ConsentScript"/> (its dialog asks over the menu). Any other
/// screen that opens a launch (through --scene) holds the component for the answer already given: an
/// <see cref="AdServiceInitializer"/> once the player has agreed, else an <see cref="AdServiceWithoutConsent"/>,
/// so the service runs without consent until the player answers the menu's dialog. A screen opened after the
/// service has started holds neither: the launch's answer stands.
/// </summary>
public static class AdStartup
{
    public const int RewardedPlacement = 4;

    /// <summary>Registers the component's ready callback, starts the service and sets the large-banner flag.</summary>
    public static void Start(Component owner, bool consent, Action onReady)
    {
        var ads = owner.World.Ads;
        ads.OnStarted(onReady);
        ads.Start(consent);
        ads.SetLargeBannerConsent(consent);
    }

    /// <summary>Adds to a screen other than the menu what starts the service when that screen opens a launch.</summary>
    public static void AddTo(Scene scene)
    {
        var world = scene.World;
        if (world.Ads.IsStarted)
        {
            return;
        }
        var holder = scene.Create("AdService");
        if (world.Prefs.ReadInt(PrefKeys.ConsentAccepted, 0) == 1)
        {
            holder.AddComponent<AdServiceInitializer>();
        }
        else
        {
            holder.AddComponent<AdServiceWithoutConsent>();
        }
    }
}

/// <summary>Starts the advertising service with consent granted, without asking.</summary>
public sealed class AdServiceInitializer : Component
{
    protected override void OnFirstFrame() => InitilizedSDKs(true);

    public void InitilizedSDKs(bool consent) => AdStartup.Start(this, consent, OnAdServiceInitialized);

    public void OnAdServiceInitialized() => World.Ads.LoadRewardedVideo(AdStartup.RewardedPlacement);
}

/// <summary>Starts the advertising service with consent refused: a launch that opens away from the menu before the
/// player has agreed. The menu's consent dialog asks at its next opening.</summary>
public sealed class AdServiceWithoutConsent : Component
{
    protected override void OnFirstFrame() => AdStartup.Start(this, false, () => World.Ads.LoadRewardedVideo(AdStartup.RewardedPlacement));
}
