using Gallop.Engine.Scenes;
using Gallop.Progression;

namespace Gallop.Frontend;

/// <summary>
/// The consent question and the start of the advertising service with its answer. Until the player has agreed
/// the dialog (the first child of this object) shows at each opening and nothing starts before an answer; once
/// agreed, the service starts at once with consent and the dialog stays hidden.
/// </summary>
public sealed class ConsentScript : Component
{
    public string PrivacyPolicyLink = "";
    public string TempPrivacyPolicyLink = WebAddresses.PrivacyPolicy;
    public string TermConditionsLink = WebAddresses.Terms;
    public SceneObject? dilog;

    protected override void OnFirstFrame()
    {
        dilog = Obj.Children.Count > 0 ? Obj.Children[0] : null;
        if (Prefs.ReadInt(PrefKeys.ConsentAccepted, 0) == 0)
        {
            if (PrivacyPolicyLink == "")
            {
                PrivacyPolicyLink = TempPrivacyPolicyLink;
            }
            dilog?.SetActive(true);
        }
        else
        {
            InitilizedSDKs(true);
            dilog?.SetActive(false);
        }
    }

    public void openPrivacyPolicy() => World.WebPages.Open(PrivacyPolicyLink);

    public void openTermPolicy() => World.WebPages.Open(TermConditionsLink);

    public void Yes()
    {
        Prefs.WriteInt(PrefKeys.ConsentAccepted, 1);
        InitilizedSDKs(true);
        dilog?.SetActive(false);
    }

    public void No()
    {
        Prefs.WriteInt(PrefKeys.ConsentAccepted, 0);
        InitilizedSDKs(false);
        dilog?.SetActive(false);
    }

    public void InitilizedSDKs(bool consent) => AdStartup.Start(this, consent, OnAdServiceInitialized);

    public void OnAdServiceInitialized() => World.Ads.LoadRewardedVideo(AdStartup.RewardedPlacement);
}
