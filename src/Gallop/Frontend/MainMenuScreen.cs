using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Frontend;

/// <summary>
/// The front screen: starts a run, leads to the shop and the horse selection, links to the web pages, offers the
/// rate dialog every third opening until the player chose to rate, keeps the banner up and asks for the exit
/// advertisement when the back key comes up.
/// </summary>
public sealed class MainMenuScreen : Component
{
    public const int GamePlayPosition = 2;
    public const int StartInterstitialPlacement = 5;

    public SceneObject? rateUsDialog;
    public AudioSource? ButtonClick;

    protected override void OnFirstFrame()
    {
        World.Ads.ShowBanner();
        // Held for the rest of the application: a run counts its distance in frames.
        Time.TargetFrameRate = 60;
        var n = Prefs.ReadInt(PrefKeys.RateUs, 0);
        if ((n + 1) % 3 == 0)
        {
            ShowRateUsDialog();
        }
        Prefs.WriteInt(PrefKeys.RateUs, n + 1);
    }

    protected override void OnFrame()
    {
        if (Input.UseBackRelease(nameof(MainMenuScreen)))
        {
            World.Ads.ShowExitAd();
        }
    }

    public void ShowRateUsDialog()
    {
        if (Prefs.ReadInt(PrefKeys.RateUsChosen, 0) == 0)
        {
            rateUsDialog?.SetActive(true);
        }
    }

    public void StartButtonClick()
    {
        ButtonClick?.Play();
        World.Scenes.Load(GamePlayPosition);
        World.Ads.ShowInterstitial(StartInterstitialPlacement);
    }

    public void StoreButton()
    {
        ButtonClick?.Play();
        World.Scenes.Load(SceneNames.Store);
    }

    public void HorseSelectionButton()
    {
        ButtonClick?.Play();
        World.Scenes.Load(SceneNames.HorseSelection);
    }

    public void PrivacyPolicyButtonClicked() => World.WebPages.Open(WebAddresses.PrivacyPolicy);

    public void showLeaderboardClickListener() => ButtonClick?.Play();

    public void MoreButton_OnClickListener()
    {
        Log.Debug("clicking");
        ButtonClick?.Play();
        World.WebPages.Open(WebAddresses.MoreGames);
        World.Analytics.DesignEvent("morebuttonclick", Time.Time);
    }

    public void LikeItButton_OnClickListener()
    {
        ButtonClick?.Play();
        rateUsDialog?.SetActive(false);
        Prefs.WriteInt(PrefKeys.RateUsChosen, 1);
        Prefs.Save();
        World.WebPages.Open(WebAddresses.GamePage);
    }

    public void notNowButton_OnClickListener()
    {
        ButtonClick?.Play();
        rateUsDialog?.SetActive(false);
        Prefs.WriteInt(PrefKeys.RateUsChosen, 0);
        Prefs.Save();
    }

    public void bugButton_OnClickListener()
    {
        ButtonClick?.Play();
        Prefs.WriteInt(PrefKeys.RateUsChosen, 0);
        Prefs.Save();
        Obj.SetActive(false);
    }
}
